using System.Numerics;
using Brickshot.Engine;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Field;

/// <summary>
/// The ball pool: balls are recycled so that none is created or destroyed while balls fly.
/// Waiting balls stay active, parked off the canvas.
/// </summary>
public sealed class ObjectPool : Singleton<ObjectPool>
{
    /// <summary>The ball that is copied when the pool is empty.</summary>
    public Func<BallScript>? ball;

    /// <summary>The game panel of the running mode screen.</summary>
    public Node? parent;

    /// <summary>Balls waiting in the pool, oldest first.</summary>
    public readonly List<BallScript> ballList = new();

    public ObjectPool() => Persistent = true;

    /// <summary>Makes the pool object the profile load asks for: with its ball template.</summary>
    public static ObjectPool CreateFromResource() => new() { Name = "ObjectPool", ball = BallScript.Create };

    /// <summary>Binds the pool to the screen that is starting; the last screen's balls went with it.</summary>
    public void init()
    {
        var live = Vars.Live;
        if (live != null) parent = live.gamePanel;
        ballList.Clear();
    }

    public BallScript popBall()
    {
        if (ballList.Count == 0) ballList.Add(createBall());
        var b = ballList[0];
        ballList.RemoveAt(0);
        b.SetParent(parent);
        return b;
    }

    public void pushBall(BallScript b)
    {
        b.LocalPosition = new Vector3(BallScript.ParkedX, 0, 0);
        b.SetParent(Parent);
        ballList.Add(b);
    }

    public BallScript createBall()
    {
        var b = (ball ?? BallScript.Create)();
        b.SetParent(parent);
        b.LocalPosition = new Vector3(BallScript.ParkedX, 0, 0);
        return b;
    }
}

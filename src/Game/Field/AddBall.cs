using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Field;

/// <summary>The extra-ball flyer: it drops from its pickup to the launch line, and at the turn
/// end flies to the launch marker and adds one ball.</summary>
public sealed class AddBall : Node
{
    public const float DropPerFrame = 20f;

    public bool isMove = true;
    public bool isGet;

    public AddBall(Node parent, Vector3 position) : base("addBall", parent)
    {
        LocalPosition = position;
        _ = new Sprite("img", "flyer", this) { Width = 30, Height = 30, Color = ColorManager.ballColor[ColorManager.Theme] };
        _ = new Label("plus", "+1", 22, this) { LocalPosition = new Vector3(0, 28, 0) };
    }

    /// <summary>The drop is per displayed frame, not per physics step.</summary>
    protected override void Update()
    {
        if (!isMove) return;
        var p = LocalPosition - new Vector3(0, DropPerFrame, 0);
        if (p.Y < Grid.LaunchY)
        {
            isMove = false;
            p.Y = Grid.LaunchY;
        }
        LocalPosition = p;
    }

    public void getMove(Vector3 pos)
    {
        float seconds = Vector3.Distance(LocalPosition, pos) / 1000f;
        World!.Animations.MoveLocal(this, pos, seconds, add);
    }

    public void add()
    {
        if (isGet) return;
        isGet = true;
        Vars.Live?.ballAdd();
        Destroy();
    }
}

using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Scheduling;
using Brickshot.Engine.Widgets;

namespace Brickshot.Game.Field;

/// <summary>The floating label of a broken brick's points, in a light shade of the theme's
/// score colour: it rises, stays solid for the first half of its life, then fades, and never
/// rises past the top wall into the header.</summary>
public sealed class scoreEffect : Node
{
    public const float FontSize = 38, Rise = 50, Life = 0.8f;

    /// <summary>How much white the label takes on over the theme's score colour, so it reads on
    /// the bricks and the field alike.</summary>
    private const float Lightening = 0.55f;

    public readonly Label txt;

    public scoreEffect(Node parent, Vector3 position) : base("scoreEff", parent)
    {
        LocalPosition = position;
        txt = new Label("txt", "", FontSize, this);
    }

    /// <summary>Shows the points, then rises and fades.</summary>
    public void setScore(int score)
    {
        txt.Text = NumberText.Of(score);
        var theme = ColorManager.scoreColor[ColorManager.Theme];
        var colour = Color.Lerp(theme, Color.White, Lightening).WithAlpha(1);
        txt.Color = colour;
        var start = LocalPosition;
        float top = Math.Max(start.Y, Math.Min(start.Y + Rise, Turn.Grid.TopWall - FontSize / 2));
        World!.Animations.Add(this, Life, t =>
        {
            LocalPosition = start with { Y = start.Y + (top - start.Y) * Tween.Evaluate(Ease.OutQuad, t) };
            txt.Color = colour.WithAlpha(t < 0.5f ? 1 : 2 - 2 * t);
        }, Destroy, Ease.Linear);
    }
}

/// <summary>An effect that deletes its object one second of game time after it is made.</summary>
public class ItemEffect : Node
{
    public ItemEffect(string name, Node parent) : base(name, parent) => Invoke(remove, 1f);

    public void remove() => Destroy();
}

/// <summary>The break effect of a destroyed brick; it removes itself after one second.</summary>
public class ClearEffect : Node
{
    public ClearEffect(string name, Node parent) : base(name, parent) => Invoke(remove, 1f);

    public void remove() => Destroy();
}

/// <summary>A burst of shards in the theme's colours: each theme its own shard shape.</summary>
public sealed class BreakBurst : ClearEffect
{
    private static readonly string[] ShardSprites =
        { "shard_square", "shard_circle", "shard_diamond", "shard_star", "shard_square", "shard_circle", "shard_diamond", "shard_star" };

    private const int Shards = 8;
    private readonly Sprite[] shards = new Sprite[Shards];
    private readonly Vector2[] directions = new Vector2[Shards];
    private float age;

    public BreakBurst(int theme, Node parent, Vector3 position) : base("popEffect", parent)
    {
        LocalPosition = position;
        int t = (uint)theme < ShardSprites.Length ? theme : 0;
        var light = ColorManager.minColor[t];
        var dark = ColorManager.maxColor[t];
        for (int i = 0; i < Shards; i++)
        {
            float angle = (i * 45 + 22.5f) * BallScript.DegToRad;
            directions[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (i % 2 == 0 ? 90 : 60);
            shards[i] = new Sprite($"shard_{i}", ShardSprites[t], this)
            {
                Width = 14,
                Height = 14,
                Color = i % 2 == 0 ? light : dark,
                RotationZ = i * 45,
            };
        }
    }

    protected override void Update()
    {
        age += World!.Time.unscaledDeltaTime;
        float t = Math.Min(1, age / 0.45f);
        float k = Tween.Evaluate(Ease.OutQuad, t);
        for (int i = 0; i < Shards; i++)
        {
            shards[i].LocalPosition = new Vector3(directions[i] * k, 0);
            shards[i].Alpha = 1 - t;
            float s = 1 - 0.6f * t;
            shards[i].LocalScale = new Vector3(s, s, 1);
        }
    }
}

using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Scheduling;
using Brickshot.Engine.Widgets;

namespace Brickshot.Game.Field;

/// <summary>The named animation clips of a cell: a hit, the entry of a new row, the beams, the
/// blast and the hole.</summary>
public static class BrickClips
{
    public const string Hit = "HIT";
    public const string BrickIn = "BRICK_IN";
    public const string Razer = "RAZER";
    public const string Bomb = "BOMB";
    public const string Holl = "HOLL";

    private static readonly AnimationClip HitClip = new(Hit, 0.12f, static (node, t) =>
    {
        float s = 1 - 0.1f * MathF.Sin(MathF.PI * t);
        node.LocalScale = new Vector3(s, s, 1);
    });

    private static readonly AnimationClip BrickInClip = new(BrickIn, 0.35f, static (node, t) =>
    {
        float s = 0.2f + 0.8f * Tween.Evaluate(Ease.OutBack, t);
        node.LocalScale = new Vector3(s, s, 1);
    });

    // A beam flashes open and closes again: full thickness a third of the way in.
    private static readonly AnimationClip RazerClip = new(Razer, 0.3f, static (node, t) =>
    {
        float k = t < 0.33f ? t / 0.33f : 1 - (t - 0.33f) / 0.67f;
        node.LocalScale = new Vector3(1, Math.Max(0, k), 1);
        if (node is Widget w) w.Alpha = 0.9f;
    });

    // The blast grows over the 3 x 3 block and fades.
    private static readonly AnimationClip BombClip = new(Bomb, 0.35f, static (node, t) =>
    {
        float s = t >= 1 ? 0 : 3f * Tween.Evaluate(Ease.OutQuad, Math.Min(1, t * 1.6f));
        node.LocalScale = new Vector3(s, s, 1);
        if (node is Widget w) w.Alpha = 1 - t;
    });

    private static readonly AnimationClip HollClip = new(Holl, 0.4f, static (node, t) =>
    {
        node.RotationZ = -360 * t;
        float s = 1 + 0.25f * MathF.Sin(MathF.PI * t);
        node.LocalScale = new Vector3(s, s, 1);
    });

    public static void AddCellClips(AnimationPlayer player) => player.AddClip(HitClip).AddClip(BrickInClip);

    public static void AddLaserClip(AnimationPlayer player, BRICK cell) => player.AddClip(RazerClip);

    public static void AddBombClip(AnimationPlayer player, BRICK cell)
    {
        player.Target = cell.lazer;
        player.AddClip(BombClip);
    }

    public static void AddHoleClip(AnimationPlayer player, BRICK cell) => player.AddClip(HollClip);
}

using Brickshot.Engine;

namespace Brickshot.Desktop.Rendering.Sprites;

/// <summary>Faces that stand out from what lies behind them: the face is lifted a little and a
/// darker lip of the same shape shows beneath it. Bricks, buttons and stage buttons share it.</summary>
internal static class Raised
{
    /// <summary>How much of the face's colour the lip keeps.</summary>
    public static readonly Color Lip = new(0.7f, 0.7f, 0.74f, 1);

    /// <summary>How far the face is lifted, as a share of the height; the lip shows twice that.</summary>
    public const float Lift = 0.05f;

    public static Color LipOf(Color face) => new(face.r * Lip.r, face.g * Lip.g, face.b * Lip.b, face.a);

    public static void RoundRect(Pen p, float w, float h, float radius, Color face)
    {
        p.RoundRect(0, 0, w, h, radius, LipOf(face));
        p.RoundRect(0, h * Lift, w, h * (1 - 2 * Lift), radius, face);
    }

    public static void Circle(Pen p, float diameter, Color face)
    {
        p.Circle(0, 0, diameter / 2, LipOf(face));
        p.Circle(0, diameter * Lift * 0.6f, diameter * (0.5f - Lift * 0.6f), face);
    }
}

/*
 * Holds fixed colours as shared read-only values, built from red, green and blue bytes with an
 * optional opacity from 0 to 1. Several byte values also stand in SpriteColors, for example Gold,
 * Beam and CardEdge (GaugeEdge there), so editing one here leaves the other as it was. Passed to a
 * Pen, a colour is multiplied by the current tint, and so shows as written only under white.
 */
using Brickshot.Engine;

namespace Brickshot.Desktop.Rendering;

/// <summary>The colours of the game's look, shared by every drawing.</summary>
public static class Palette
{
    /// <summary>Deep night blue behind everything, and the letterbox bars.</summary>
    public static readonly Color Backdrop = Color.FromBytes(14, 19, 40);
    public static readonly Color BackdropLow = Color.FromBytes(9, 12, 28);

    /// <summary>The play field: a shade lighter than the backdrop.</summary>
    public static readonly Color Field = Color.FromBytes(22, 30, 60);
    public static readonly Color FieldLine = Color.FromBytes(104, 126, 196);

    /// <summary>
    /// At 0.97 opacity, about 3% of whatever is beneath still shows through.
    /// </summary>
    public static readonly Color Card = Color.FromBytes(24, 31, 62, 0.97f);
    public static readonly Color CardEdge = Color.FromBytes(76, 92, 150);

    public static readonly Color Ink = Color.FromBytes(12, 16, 34);
    public static readonly Color Steel = Color.FromBytes(120, 132, 160);
    public static readonly Color SteelDark = Color.FromBytes(70, 80, 106);

    public static readonly Color Gold = Color.FromBytes(255, 200, 64);
    public static readonly Color GoldDark = Color.FromBytes(214, 142, 20);
    public static readonly Color StarOff = Color.FromBytes(70, 80, 112);

    public static readonly Color Danger = Color.FromBytes(240, 72, 84);
    public static readonly Color Beam = Color.FromBytes(130, 220, 255);
    public static readonly Color Fire = Color.FromBytes(255, 150, 40);
    public static readonly Color Spark = Color.FromBytes(255, 236, 140);
    public static readonly Color Good = Color.FromBytes(90, 210, 130);
}

using Brickshot.Engine;

namespace Brickshot.Desktop.Rendering;

/// <summary>The colours pictures keep of their own, whatever their tint: ink for holes and
/// marks, steel for doors, gold for coins and stars, fire and light for the effects.</summary>
public static class SpriteColors
{
    public static readonly Color Ink = Color.FromBytes(12, 16, 34);
    public static readonly Color SteelDark = Color.FromBytes(70, 80, 106);
    public static readonly Color GaugeEdge = Color.FromBytes(76, 92, 150);

    public static readonly Color Gold = Color.FromBytes(255, 200, 64);
    public static readonly Color GoldDark = Color.FromBytes(214, 142, 20);
    public static readonly Color StarOff = Color.FromBytes(70, 80, 112);

    public static readonly Color Beam = Color.FromBytes(130, 220, 255);
    public static readonly Color Fire = Color.FromBytes(255, 150, 40);
    public static readonly Color Spark = Color.FromBytes(255, 236, 140);
    public static readonly Color Good = Color.FromBytes(90, 210, 130);
}

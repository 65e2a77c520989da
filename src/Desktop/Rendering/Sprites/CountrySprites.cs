/*
 * Draws three badges, each by laying a card through the shared helper and then placing its emblem
 * on the origin. The order matters, since the card's face would cover an emblem drawn first. Round
 * emblems take their size from the height alone, so a wider sprite doesn't stretch them.
 */
using Brickshot.Engine;

namespace Brickshot.Desktop.Rendering.Sprites;

/// <summary>The small country badges of the versus players' panels ("kr-hd", "jp-hd", "en-hd").</summary>
internal static class CountrySprites
{
    private static readonly Color Red = Color.FromBytes(205, 46, 58);
    private static readonly Color Blue = Color.FromBytes(0, 71, 160);
    private static readonly Color Navy = Color.FromBytes(20, 45, 110);

    private static void Card(Pen p, float w, float h, Color face)
    {
        // The dark plate fills the sprite and the smaller face leaves a rim of it: at 60 by 40 the
        // face is 55.2 by 34.4, leaving 2.4 at each side and 2.8 above and below.
        p.RoundRect(0, 0, w, h, h * 0.2f, Pen.Shade(0.35f));
        p.RoundRect(0, 0, w * 0.92f, h * 0.86f, h * 0.16f, face);
    }

    [Sprite("kr-hd")]
    public static void Korea(Pen p, float w, float h)
    {
        Card(p, w, h, Pen.White());
        float r = h * 0.26f;
        // An inner radius of zero turns each ring into a half disc; with y up, 0 to 180 degrees is
        // the upper half.
        p.Ring(0, 0, 0, r, 0, 180, Red);
        p.Ring(0, 0, 0, r, 180, 360, Blue);
    }

    [Sprite("jp-hd")]
    public static void Japan(Pen p, float w, float h)
    {
        Card(p, w, h, Pen.White());
        p.Circle(0, 0, h * 0.26f, Red);
    }

    [Sprite("en-hd")]
    public static void English(Pen p, float w, float h)
    {
        Card(p, w, h, Navy);
        p.TextFit("EN", w * 0.8f, h * 0.7f, h * 0.6f, Pen.White());
    }
}

using System.Runtime.CompilerServices;
using Brickshot.Engine;

namespace Brickshot.Game.Field;

/// <summary>The eight colour themes and the tint step of the current board.</summary>
public static class ColorManager
{
    /// <summary>The highest hit points found by the last colour check; 0 before the first.</summary>
    public static int endNum;

    /// <summary>Per theme: the face of a brick with 0 hit points.</summary>
    public static readonly Color[] minColor =
    {
        Color.FromBytes(144, 157, 183), Color.FromBytes(140, 193, 218), Color.FromBytes(232, 184, 240), Color.FromBytes(193, 206, 73),
        Color.FromBytes(168, 168, 168), Color.FromBytes(144, 182, 171), Color.FromBytes(255, 159, 170), Color.FromBytes(147, 154, 116),
    };

    /// <summary>Per theme: the face of a brick with <see cref="endNum"/> hit points.</summary>
    public static readonly Color[] maxColor =
    {
        Color.FromBytes(53, 79, 130), Color.FromBytes(40, 74, 88), Color.FromBytes(144, 39, 133), Color.FromBytes(73, 81, 60),
        Color.FromBytes(68, 68, 68), Color.FromBytes(13, 73, 56), Color.FromBytes(92, 5, 14), Color.FromBytes(66, 54, 6),
    };

    /// <summary>Per theme: balls, the launch marker and the guide dots.</summary>
    public static readonly Color[] ballColor = Enumerable.Repeat(Color.FromBytes(255, 176, 0, 0.85f), 8).ToArray();

    /// <summary>Per theme: score pop-up text.</summary>
    public static readonly Color[] scoreColor = (Color[])minColor.Clone();

    /// <summary>The tint added per hit point, for the current theme and board.</summary>
    public static Color stepColor = new(0, 0, 0, 1);

    public static int ThemeCount => minColor.Length;

    /// <summary>Computes <see cref="stepColor"/> for the current theme and <see cref="endNum"/>.</summary>
    public static void makeColor()
    {
        int c = Theme;
        // A board whose considered cells all have 0 hit points has no range to spread a tint
        // over; every brick then shows the light colour instead of a division by zero.
        if (endNum == 0)
        {
            stepColor = new Color(0, 0, 0, 1);
            return;
        }
        float n = endNum;
        stepColor = new Color((maxColor[c].r - minColor[c].r) / n, (maxColor[c].g - minColor[c].g) / n, (maxColor[c].b - minColor[c].b) / n, 1);
    }

    /// <summary>The face colour of a brick with <paramref name="hp"/> hit points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color Tint(int hp)
    {
        var min = minColor[Theme];
        return new Color(min.r + stepColor.r * hp, min.g + stepColor.g * hp, min.b + stepColor.b * hp, 1);
    }

    /// <summary>The current theme index, kept inside the table whatever the profile holds.</summary>
    public static int Theme => (uint)Turn.Vars.colorNum < (uint)ThemeCount ? Turn.Vars.colorNum : 0;

    public static void ResetToDefaults()
    {
        endNum = 0;
        stepColor = new Color(0, 0, 0, 1);
    }
}

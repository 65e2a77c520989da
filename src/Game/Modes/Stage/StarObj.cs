using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Modes.Levels;

namespace Brickshot.Game.Modes.Stage;

/// <summary>The score gauge: a fill 234 units wide with a star at each of the level's three thresholds.</summary>
public sealed class StarObj : Node
{
    public const float GaugeWidth = 234f;
    private static readonly Color Unreached = new(0.45f, 0.5f, 0.6f, 1);

    public readonly Sprite fillGuage;
    public readonly Sprite starImg_1, starImg_2, starImg_3;

    public StarObj(Node parent, Vector3 position) : base("starObj", parent)
    {
        LocalPosition = position;
        _ = new Sprite("gaugeBg", "gauge_bg", this) { Width = GaugeWidth + 8, Height = 22 };
        fillGuage = new Sprite("fillGuage", "gauge_fill", this) { Width = GaugeWidth, Height = 14, FillAmount = 0 };
        starImg_1 = Star(1);
        starImg_2 = Star(2);
        starImg_3 = Star(3);
    }

    private Sprite Star(int k) => new($"starImg_{k}", "star_on", this) { Width = 34, Height = 34, Color = Unreached };

    /// <summary>The thresholds of the level being played.</summary>
    private LevelData level = LevelData.None;

    /// <summary>Resets the gauge for a new game on <paramref name="played"/> and places the stars
    /// for its thresholds.</summary>
    public void set(LevelData played)
    {
        level = played;
        fillGuage.FillAmount = 0;
        foreach (var s in new[] { starImg_1, starImg_2, starImg_3 }) s.Color = Unreached;
        starImg_1.LocalPosition = new Vector3(Place(level.Star1, level.Star3), 32, 0);
        starImg_2.LocalPosition = new Vector3(Place(level.Star2, level.Star3), 32, 0);
        starImg_3.LocalPosition = new Vector3(GaugeWidth / 2, 32, 0);
    }

    // A level without a three-star threshold has no scale: its stars gather at the left.
    private static float Place(int threshold, int top) =>
        top > 0 ? threshold / (float)top * GaugeWidth - GaugeWidth / 2 : -GaugeWidth / 2;

    /// <summary>Shows a new score: every reached threshold's star turns white.</summary>
    public void getScore(int _score)
    {
        Light(starImg_1, level.Star1, _score);
        Light(starImg_2, level.Star2, _score);
        Light(starImg_3, level.Star3, _score);
        fillGuage.FillAmount = level.Star3 > 0 ? _score / (float)level.Star3 : 0;
    }

    private static void Light(Sprite star, int threshold, int score)
    {
        if (threshold > 0 && score >= threshold) star.Color = Color.White;
    }

    /// <summary>The stars a score earns against the level's thresholds, 0 to 3.</summary>
    public int getStar(int score)
    {
        if (score >= level.Star3) return 3;
        if (score >= level.Star2) return 2;
        if (score >= level.Star1) return 1;
        return 0;
    }
}

namespace Brickshot.Desktop.Rendering.Sprites;

/// <summary>
/// Sprites that show words are drawn as text in the bundled font. A regional variant
/// (name + "_kr", "_jp" or "_en") shows its base name's caption until it has one of its own;
/// a name starting "txt_" without an entry shows the rest of its name in capitals.
/// </summary>
public static class TextImages
{
    private static readonly string[] RegionSuffixes = { "_kr", "_jp", "_en" };

    /// <summary>The words each text image shows.</summary>
    public static readonly IReadOnlyDictionary<string, string> Captions = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["title"] = "BRICKSHOT",
        ["watchad"] = "WATCH AD",
        ["win"] = "WIN",
        ["lose"] = "LOSE",
        ["draw"] = "DRAW",
        ["txt_stage"] = "STAGE",
        ["txt_classic"] = "CLASSIC",
        ["txt_oneshot"] = "ONE SHOT",
        ["txt_versus"] = "VERSUS",
        ["txt_clear"] = "CLEAR!",
        ["txt_gameover"] = "GAME OVER",
        ["txt_continue"] = "CONTINUE?",
        ["txt_best"] = "BEST",
        ["txt_score"] = "SCORE",
        ["txt_locked"] = "LOCKED",
        ["txt_daily"] = "DAILY REWARD",
        ["txt_pause"] = "PAUSED",
    };

    /// <summary>The caption of a text image, or none when the name is not one.</summary>
    public static string? CaptionFor(string name)
    {
        if (Captions.TryGetValue(name, out var caption)) return caption;
        if (WithoutRegion(name) is { } baseName && Captions.TryGetValue(baseName, out caption)) return caption;
        var bare = WithoutRegion(name) ?? name;
        if (bare.StartsWith("txt_", StringComparison.Ordinal) && bare.Length > 4)
            return bare[4..].Replace('_', ' ').ToUpperInvariant();
        return null;
    }

    /// <summary>The name without its region suffix, or none when it has none.</summary>
    public static string? WithoutRegion(string name)
    {
        foreach (var suffix in RegionSuffixes)
            if (name.Length > suffix.Length && name.EndsWith(suffix, StringComparison.Ordinal))
                return name[..^suffix.Length];
        return null;
    }

    /// <summary>A caption in bold white, as large as the sprite's rectangle allows.</summary>
    public static void Draw(Pen pen, string caption, float w, float h) =>
        pen.TextFit(caption, w * 0.94f, h * 0.9f, h * 0.8f, Pen.White());
}

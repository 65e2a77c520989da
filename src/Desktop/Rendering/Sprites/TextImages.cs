using System.Text.Json;

namespace Brickshot.Desktop.Rendering.Sprites;

/// <summary>
/// Sprites that show words, drawn as text in the bundled fonts. Every text image exists in
/// three versions, read from assets/text-images.json: the base name shows the English words,
/// the name with "_kr" or "_jp" the Korean or Japanese ones. An entry whose name ends in "_en"
/// is a sprite that swaps its last two letters for the region, so its versions end in "en",
/// "kr" and "jp".
/// </summary>
public static class TextImages
{
    /// <summary>The regions every text image is written for, base region first.</summary>
    public static readonly IReadOnlyList<string> Regions = new[] { "en", "kr", "jp" };

    private const string ResourceName = "text-images.json";

    private static readonly Lazy<IReadOnlyDictionary<string, string>> Loaded = new(Load);

    /// <summary>The words of every text image, by sprite name, in all three versions.</summary>
    public static IReadOnlyDictionary<string, string> Captions => Loaded.Value;

    /// <summary>The caption of a text image, or none when the name is not one.</summary>
    public static string? CaptionFor(string name) => Captions.GetValueOrDefault(name);

    /// <summary>The sprite name of entry <paramref name="entry"/> in <paramref name="region"/>.</summary>
    public static string NameIn(string entry, string region)
    {
        if (entry.EndsWith("_en", StringComparison.Ordinal)) return entry[..^2] + region;
        return region == "en" ? entry : entry + "_" + region;
    }

    /// <summary>Reads the captions table: entry name, then its words in each region.</summary>
    public static IReadOnlyDictionary<string, string> Parse(string json)
    {
        var captions = new Dictionary<string, string>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(json);
        foreach (var entry in doc.RootElement.EnumerateObject())
            foreach (var region in Regions)
            {
                if (!entry.Value.TryGetProperty(region, out var words) || words.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"text image \"{entry.Name}\" has no {region} words");
                captions[NameIn(entry.Name, region)] = words.GetString()!;
            }
        return captions;
    }

    private static IReadOnlyDictionary<string, string> Load()
    {
        using var stream = typeof(TextImages).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"{ResourceName} is not built into the game");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>A caption in bold white, as large as the sprite's rectangle allows.</summary>
    public static void Draw(Pen pen, string caption, float w, float h) =>
        pen.TextFit(caption, w * 0.94f, h * 0.9f, h * 0.8f, Pen.White());
}

using System.Text.Json;
using Brickshot.Engine;
using Brickshot.Engine.Platform;

namespace Brickshot.Game.App;

/// <summary>
/// Values that depend on the publishing account (store addresses, advert units, the test-mode
/// map server), read from the asset "settings.json" and overridden by environment variables
/// named BRICKSHOT_ followed by the key in capitals (storeReviewUrl: BRICKSHOT_STOREREVIEWURL).
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public const string StoreReviewUrl = "storeReviewUrl";
    public const string MoreGamesUrl = "moreGamesUrl";
    public const string PromotionUrl = "promotionUrl";
    public const string DeveloperPageUrl = "developerPageUrl";
    public const string MapServerUrl = "mapServerUrl";
    public const string ServicesPort = "servicesPort";
    public const string ServicesDir = "servicesDir";
    /// <summary>How many replays the data folder keeps; the oldest go past it.</summary>
    public const string ReplayLimit = "replayLimit";

    public static Settings Current { get; set; } = new();

    /// <summary>The value of a setting, or the empty text when it is not set.</summary>
    public string Get(string key) => values.GetValueOrDefault(key, "");

    public void Set(string key, string value) => values[key] = value;

    /// <summary>A setting that is a whole number of at least 1; <paramref name="fallback"/> when it is
    /// not set, and also, with a warning, when it is not such a number.</summary>
    public int GetInt(string key, int fallback, Log log)
    {
        var text = Get(key);
        if (text.Length == 0) return fallback;
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
        log.Warning($"settings: {key} \"{text}\" is not a whole number of at least 1; {fallback} is used");
        return fallback;
    }

    /// <summary>Reads the settings asset and the environment; a broken asset is logged and skipped.</summary>
    public static Settings Load(IAssets assets, Log log, IDictionary<string, string?>? environment = null)
    {
        var settings = new Settings();
        if (ReadFile(assets, settings.values) is { } problem)
        {
            settings.values.Clear();
            log.Error($"settings.json could not be read ({problem}); using the built-in empty settings");
        }
        var env = environment ?? Environment.GetEnvironmentVariables()
            .Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value);
        foreach (var key in settings.values.Keys.ToList().Concat(KnownKeys).Distinct())
            if (env.TryGetValue("BRICKSHOT_" + key.ToUpperInvariant(), out var v) && v != null)
                settings.values[key] = v;
        return settings;
    }

    /// <summary>Reads the text members of the settings asset into <paramref name="values"/>; the
    /// reason when it is there but unreadable or not a JSON object.</summary>
    private static string? ReadFile(IAssets assets, Dictionary<string, string> values)
    {
        string? text;
        try
        {
            text = assets.LoadText("settings");
        }
        catch (IOException e)
        {
            return e.Message;
        }
        if (text == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return $"it holds a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object";
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    private static readonly string[] KnownKeys = { StoreReviewUrl, MoreGamesUrl, PromotionUrl, DeveloperPageUrl, MapServerUrl, ServicesPort, ServicesDir, ReplayLimit };
}

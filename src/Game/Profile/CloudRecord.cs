using System.Globalization;
using System.Text;
using System.Text.Json;
using Brickshot.Engine.Platform;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Profile;

/// <summary>
/// The cloud copy of the profile: one JSON object of thirteen members in a fixed order, every
/// value a string, written without spaces and saved as UTF-16 little-endian without a byte-order mark.
/// </summary>
public static class CloudRecord
{
    /// <summary>The members in their order; all but "star" hold a decimal integer.</summary>
    public static readonly string[] Members =
    {
        "snd", "colorNum", "day", "coin", "addBall", "powerUp", "hpDown", "undo", "oneShotBest", "classicBest", "multiPoint", "firstUndo", "star",
    };

    /// <summary>The members restored into <see cref="Vars"/> as well as the store, in the order they are applied.</summary>
    public static readonly string[] VarsMembers =
    {
        "snd", "colorNum", "coin", "addBall", "powerUp", "hpDown", "undo", "oneShotBest", "classicBest", "multiPoint",
    };

    /// <summary>The record text of the profile as it stands: most values from <see cref="Vars"/>,
    /// "day", "firstUndo" and "star" from the store.</summary>
    public static string Build(IPreferenceStore prefs)
    {
        var text = new StringBuilder("{");
        foreach (var member in Members)
        {
            if (text.Length > 1) text.Append(',');
            string value = member switch
            {
                "day" or "firstUndo" => prefs.GetInt(member).ToString(CultureInfo.InvariantCulture),
                "star" => prefs.GetString("star"),
                _ => VarsValue(member).ToString(CultureInfo.InvariantCulture),
            };
            // The star list holds only digits and commas, so no value needs escaping.
            text.Append('"').Append(member).Append("\":\"").Append(value).Append('"');
        }
        return text.Append('}').ToString();
    }

    /// <summary>The saved bytes: two per character, low byte first.</summary>
    public static byte[] Encode(string text)
    {
        var bytes = new byte[text.Length * 2];
        for (int i = 0; i < text.Length; i++)
        {
            bytes[2 * i] = (byte)text[i];
            bytes[2 * i + 1] = (byte)(text[i] >> 8);
        }
        return bytes;
    }

    /// <summary>Each pair of bytes back into one character; an odd last byte is a character of its own.</summary>
    public static string Decode(byte[] bytes)
    {
        var text = new StringBuilder((bytes.Length + 1) / 2);
        for (int i = 0; i < bytes.Length; i += 2)
            text.Append((char)(bytes[i] | (i + 1 < bytes.Length ? bytes[i + 1] << 8 : 0)));
        return text.ToString();
    }

    /// <summary>Reads a record; false with a reason when it is not JSON, lacks a member or holds
    /// a value that is not a decimal integer (or, for "star", not a star list).</summary>
    public static bool TryRead(string text, out Dictionary<string, string> values, out string? problem)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return Fail("it is not a JSON object", out problem);
            foreach (var member in Members)
            {
                if (!doc.RootElement.TryGetProperty(member, out var value)) return Fail($"the member \"{member}\" is missing", out problem);
                if (value.ValueKind != JsonValueKind.String) return Fail($"the member \"{member}\" is not a string", out problem);
                var s = value.GetString()!;
                bool ok = member == "star" ? IsStarList(s) : int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
                if (!ok) return Fail($"the member \"{member}\" holds \"{Shorten(s)}\", not {(member == "star" ? "a star list" : "a decimal integer")}", out problem);
                values[member] = s;
            }
            return true;
        }
        // Bytes that decode to a lone surrogate are refused by the parser before it reads them (ArgumentException).
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return Fail($"it is not JSON ({e.Message})", out problem);
        }
    }

    /// <summary>Writes a record read by <see cref="TryRead"/> over the profile: the fields into
    /// <see cref="Vars"/> and the store, then "day", "firstUndo" and the star list into the store.</summary>
    public static void Apply(IReadOnlyDictionary<string, string> values, IPreferenceStore prefs)
    {
        foreach (var member in VarsMembers)
        {
            int value = int.Parse(values[member], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            SetVarsValue(member, value);
            prefs.SetInt(member, value);
        }
        prefs.SetInt("day", int.Parse(values["day"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
        prefs.SetInt("firstUndo", int.Parse(values["firstUndo"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
        prefs.SetString("star", values["star"]);
    }

    private static bool Fail(string reason, out string? problem)
    {
        problem = reason;
        return false;
    }

    private static bool IsStarList(string s) => s.All(c => c == ',' || char.IsAsciiDigit(c));

    private static string Shorten(string s) => s.Length <= 24 ? s : s[..24] + "...";

    internal static int VarsValue(string member) => member switch
    {
        "snd" => Vars.snd,
        "colorNum" => Vars.colorNum,
        "coin" => Vars.coin,
        "addBall" => Vars.addBall,
        "powerUp" => Vars.powerUp,
        "hpDown" => Vars.hpDown,
        "undo" => Vars.undo,
        "oneShotBest" => Vars.oneShotBest,
        "classicBest" => Vars.classicBest,
        "multiPoint" => Vars.multiPoint,
        _ => throw new ArgumentOutOfRangeException(nameof(member), member, "not a field of the record"),
    };

    internal static void SetVarsValue(string member, int value)
    {
        switch (member)
        {
            case "snd": Vars.snd = value; break;
            case "colorNum": Vars.colorNum = value; break;
            case "coin": Vars.coin = value; break;
            case "addBall": Vars.addBall = value; break;
            case "powerUp": Vars.powerUp = value; break;
            case "hpDown": Vars.hpDown = value; break;
            case "undo": Vars.undo = value; break;
            case "oneShotBest": Vars.oneShotBest = value; break;
            case "classicBest": Vars.classicBest = value; break;
            case "multiPoint": Vars.multiPoint = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(member), member, "not a field of the record");
        }
    }
}

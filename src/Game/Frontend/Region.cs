using Brickshot.Engine;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Services.GameServices;

namespace Brickshot.Game.Frontend;

/// <summary>The region whose text images a screen shows: Korea, Japan, or the base images.</summary>
public static class Region
{
    /// <summary>"kr" or "jp" for a country code that names Korea or Japan, none for the base region.</summary>
    public static string? Of(string? countryCode)
    {
        var code = (countryCode ?? "").ToLowerInvariant();
        return code.Contains("kr", StringComparison.Ordinal) ? "kr" : code.Contains("jp", StringComparison.Ordinal) ? "jp" : null;
    }

    /// <summary>The region of the device's country code.</summary>
    public static string? Current => Of(NativeManager.Instance?.countryCode);

    /// <summary>The suffix regional sprites carry: "_kr", "_jp", or nothing in the base region.</summary>
    public static string Suffix(string? region) => region == null ? "" : "_" + region;

    /// <summary>Gives a sprite a new name and the pixel size of that sprite.</summary>
    public static void Rename(Sprite sprite, string spriteName)
    {
        sprite.SpriteName = spriteName;
        sprite.SetNativeSize();
    }

    /// <summary>Writes the line that says which region's images a screen took.</summary>
    public static void LogApplied(World world, string region) => world.Log.Debug(region == "kr" ? "SET KR" : "SET JP");
}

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

    /// <summary>The scale a region gives the text images its screens draw larger.</summary>
    public static readonly System.Numerics.Vector3 EnlargedScale = new(1.2f, 1.2f, 1);

    /// <summary>The list positions a play screen draws larger in a region: its three result titles.</summary>
    public static bool IsResultTitle(int index) => index <= 2;

    /// <summary>Gives every image of a screen's list its regional picture, in list order, each
    /// entry <paramref name="enlarged"/> picks taking the larger scale right after its rename.</summary>
    public static void SwapList(IReadOnlyList<Sprite> images, string region, Func<int, bool> enlarged)
    {
        for (int i = 0; i < images.Count; i++)
        {
            Rename(images[i], images[i].SpriteName + Suffix(region));
            if (enlarged(i)) images[i].LocalScale = EnlargedScale;
        }
    }

    /// <summary>Writes the line that says which region's images a screen took.</summary>
    public static void LogApplied(World world, string region) => world.Log.Debug(region == "kr" ? "SET KR" : "SET JP");
}

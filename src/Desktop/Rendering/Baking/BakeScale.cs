namespace Brickshot.Desktop.Rendering.Baking;

/// <summary>
/// The pixel scale a sprite's texture is made at. A sprite shown at a few sizes gets a texture at
/// each exact size (to a quarter pixel), so at rest it is drawn texel for pixel. One that keeps
/// changing size (a pop, a beam opening) soon has too many: from then on its sizes are rounded
/// to steps of 1/32 of an octave counted from the window's own scale, so an animation through
/// every size makes a bounded set of textures.
/// </summary>
public sealed class BakeScale
{
    /// <summary>Exact sizes one sprite may have before its sizes are rounded to steps.</summary>
    public const int ExactSizes = 8;

    /// <summary>Steps per doubling once a sprite's sizes are rounded.</summary>
    public const int StepsPerOctave = 32;

    private readonly Dictionary<(string Name, float Width, float Height), HashSet<(int, int)>> exact = new();

    /// <summary>Clears what was seen, as when the window's scale changes.</summary>
    public void Clear() => exact.Clear();

    /// <summary>The pixels per unit along x and y a sprite of <paramref name="width"/> x
    /// <paramref name="height"/> units shown at <paramref name="scaleX"/> x <paramref name="scaleY"/>
    /// pixels per unit is made at, and whether that is its exact size; none when it is too small to see. <paramref name="windowScale"/>,
    /// the window's pixels per canvas unit, is where the steps are counted from.</summary>
    public (float X, float Y, bool Exact)? For(string name, float width, float height, float scaleX, float scaleY, float windowScale)
    {
        int quarterX = (int)MathF.Round(width * scaleX * 4), quarterY = (int)MathF.Round(height * scaleY * 4);
        if (quarterX <= 0 || quarterY <= 0) return null;
        var key = (name, width, height);
        if (!exact.TryGetValue(key, out var sizes)) exact[key] = sizes = new HashSet<(int, int)>();
        if (sizes.Contains((quarterX, quarterY)) || sizes.Count < ExactSizes)
        {
            sizes.Add((quarterX, quarterY));
            return (quarterX / (4 * width), quarterY / (4 * height), true);
        }
        return (Stepped(scaleX, windowScale), Stepped(scaleY, windowScale), false);
    }

    private static float Stepped(float scale, float windowScale)
    {
        float steps = MathF.Round(MathF.Log2(scale / windowScale) * StepsPerOctave);
        return windowScale * MathF.Pow(2, steps / StepsPerOctave);
    }
}

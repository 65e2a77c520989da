using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;

namespace Brickshot.Game.Frontend;

/// <summary>
/// Sits on a sprite whose name ends in a region code ("en", "kr" or "jp"): on its first frame
/// the sprite takes the device's region in place of the last two letters, and its size.
/// </summary>
public sealed class Img_local : Node
{
    /// <remarks>The sprite takes its region at once as well, so a panel opened later never shows
    /// the base words for a frame; the first frame's rename then changes nothing.</remarks>
    public Img_local(Sprite sprite) : base("Img_local", sprite) => Apply();

    /// <summary>A text image named with the base region's ending that follows the device's region.</summary>
    public static Sprite On(Node parent, string name, string spriteEndingInEn, Vector2 position, Color? color = null)
    {
        var sprite = new Sprite(name, spriteEndingInEn, parent) { LocalPosition = new Vector3(position, 0), Color = color ?? Color.White };
        sprite.SetNativeSize();
        _ = new Img_local(sprite);
        return sprite;
    }

    protected override void Start() => Apply();

    /// <summary>A marked sprite that says nothing yet, hidden; <see cref="Say"/> gives it its lines.</summary>
    public static Sprite Quiet(Node parent, string name, Vector2 position, Color? color = null)
    {
        var sprite = On(parent, name, "", position, color);
        sprite.SetActive(false);
        return sprite;
    }

    /// <summary>Makes a marked sprite say another of its fixed lines (an entry ending in "en") in
    /// the device's region, or hides it for none.</summary>
    public static void Say(Sprite sprite, string? spriteEndingInEn)
    {
        sprite.SetActive(!string.IsNullOrEmpty(spriteEndingInEn));
        if (string.IsNullOrEmpty(spriteEndingInEn)) return;
        sprite.SpriteName = spriteEndingInEn;
        Localise(sprite);
    }

    /// <summary>The line a sprite made by <see cref="Say"/> says, in its base name, or "" while hidden.</summary>
    public static string Said(Sprite sprite) => sprite.ActiveSelf && sprite.SpriteName.Length >= 2 ? sprite.SpriteName[..^2] + "en" : "";

    /// <summary>Applies the region to every marked sprite under <paramref name="root"/>, shown or not.</summary>
    public static void ApplyAll(Node root)
    {
        foreach (var mark in root.Descendants<Img_local>()) mark.Apply();
    }

    private void Apply()
    {
        if (Parent is Sprite sprite) Localise(sprite);
    }

    private static void Localise(Sprite sprite)
    {
        if (sprite.SpriteName.Length < 2) return;
        Region.Rename(sprite, sprite.SpriteName[..^2] + (Region.Current ?? "en"));
    }
}

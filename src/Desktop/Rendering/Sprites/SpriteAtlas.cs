using System.Reflection;

namespace Brickshot.Desktop.Rendering.Sprites;

/// <summary>Draws one sprite centred on the origin in a <paramref name="width"/> by
/// <paramref name="height"/> rectangle, in the pen's tint.</summary>
public delegate void SpriteDrawing(Pen pen, float width, float height);

/// <summary>Marks a static <see cref="SpriteDrawing"/> method as the picture of a sprite name.
/// Adding a sprite is writing one such method.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class SpriteAttribute(string name) : Attribute
{
    public string Name { get; } = name;

    /// <summary>The drawing is upright rectangles only: unrotated, it needs no smoothing, so it is
    /// drawn as shapes straight into the frame rather than made into a texture.</summary>
    public bool Flat { get; init; }

    /// <summary>The drawing first fills its whole rectangle in the tint: in an opaque tint it
    /// hides everything drawn under it.</summary>
    public bool Fills { get; init; }
}

/// <summary>
/// The procedural sprite atlas: every sprite name the game uses mapped to the code that draws
/// it. The tint multiplies every drawing, so faces that screens colour themselves (bricks,
/// buttons, the backdrop, the field, cards, the dimmer, gauges, single stars) are drawn in
/// white and greys, while pictures with colours of their own (coins, rows of stars, stage
/// buttons, beams, blasts, locks and doors) are drawn in those. A text image is drawn as its
/// caption; a name with no drawing at all shows as a neutral rounded rectangle (logged once).
/// </summary>
public sealed class SpriteAtlas
{
    private static readonly Lazy<IReadOnlyDictionary<string, SpriteDrawing>> Registered = new(Discover);
    private static readonly Lazy<IReadOnlySet<string>> FlatNames = new(() => NamesMarked(m => m.Flat));
    private static readonly Lazy<IReadOnlySet<string>> FillingNames = new(() => NamesMarked(m => m.Fills));

    private readonly Dictionary<string, SpriteDrawing> resolved = new();
    private readonly Action<string>? warn;

    public SpriteAtlas(Action<string>? warn = null) => this.warn = warn;

    /// <summary>Every name that has a drawing of its own.</summary>
    public static IReadOnlyDictionary<string, SpriteDrawing> Drawings => Registered.Value;

    public void Draw(Pen pen, string name, float width, float height) => Resolve(name)(pen, width, height);

    /// <summary>Whether a name has a picture or a caption of its own, rather than the placeholder.</summary>
    public static bool Knows(string name) => Drawings.ContainsKey(name) || TextImages.CaptionFor(name) != null;

    /// <summary>The drawing a name ends up with.</summary>
    public SpriteDrawing Resolve(string name)
    {
        if (resolved.TryGetValue(name, out var drawing)) return drawing;
        drawing = Find(name);
        resolved[name] = drawing;
        return drawing;
    }

    private SpriteDrawing Find(string name)
    {
        if (Drawings.TryGetValue(name, out var own)) return own;
        if (TextImages.CaptionFor(name) is { } caption) return (pen, w, h) => TextImages.Draw(pen, caption, w, h);
        warn?.Invoke($"sprite \"{name}\" has no drawing; it shows as a plain rounded rectangle");
        return Placeholder;
    }

    /// <summary>What a sprite without a drawing looks like: a rounded rectangle in its tint.</summary>
    public static void Placeholder(Pen pen, float w, float h) =>
        pen.RoundRect(0, 0, w, h, Math.Min(w, h) * 0.18f, Pen.White(0.85f));

    /// <summary>Whether the sprite's own drawing is marked flat: upright rectangles only.</summary>
    public static bool IsFlat(string name) => FlatNames.Value.Contains(name);

    /// <summary>Whether the sprite's own drawing is marked as filling its rectangle in the tint.</summary>
    public static bool Fills(string name) => FillingNames.Value.Contains(name);

    private static IEnumerable<(MethodInfo Method, SpriteAttribute Mark)> Marked() =>
        from type in typeof(SpriteAtlas).Assembly.GetTypes()
        from method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
        from mark in method.GetCustomAttributes<SpriteAttribute>()
        select (method, mark);

    private static IReadOnlyDictionary<string, SpriteDrawing> Discover()
    {
        var found = new Dictionary<string, SpriteDrawing>(StringComparer.Ordinal);
        foreach (var (method, mark) in Marked())
        {
            if (found.ContainsKey(mark.Name))
                throw new InvalidOperationException($"sprite \"{mark.Name}\" is drawn twice ({method.DeclaringType?.Name}.{method.Name})");
            found[mark.Name] = method.CreateDelegate<SpriteDrawing>();
        }
        return found;
    }

    private static IReadOnlySet<string> NamesMarked(Func<SpriteAttribute, bool> marked) =>
        Marked().Where(m => marked(m.Mark)).Select(m => m.Mark.Name).ToHashSet(StringComparer.Ordinal);
}

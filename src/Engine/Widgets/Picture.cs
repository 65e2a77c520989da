namespace Brickshot.Engine.Widgets;

/// <summary>A picture made at run time (a cover of a saved game), given as PNG bytes and
/// stretched to the widget's size. Hosts without a window draw nothing.</summary>
public sealed class Picture : Widget
{
    public Picture(string name = "picture", Node? parent = null) : base(name, parent) { }

    /// <summary>The picture's PNG bytes; a new array is a new picture.</summary>
    public byte[]? Png { get; set; }
}

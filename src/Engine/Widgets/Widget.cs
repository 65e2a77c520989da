using System.Numerics;

namespace Brickshot.Engine.Widgets;

/// <summary>A node that draws something in a rectangle centred on its origin.</summary>
public abstract class Widget : Node
{
    protected Widget(string name, Node? parent) : base(name, parent) { }

    public float Width { get; set; } = 100;

    public float Height { get; set; } = 100;

    /// <summary>Tint and opacity.</summary>
    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.a;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>The point of the rectangle that sits on the node's origin: (0.5, 0.5) is the
    /// centre, (0, 0.5) the middle of the left edge.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The rectangle in the node's own space: lower-left corner and size.</summary>
    public (Vector2 Min, Vector2 Size) LocalRect => (new Vector2(-Pivot.X * Width, -Pivot.Y * Height), new Vector2(Width, Height));

    /// <summary>Takes pointer presses: the pointer does not reach what lies beneath it.</summary>
    public bool BlocksPointer { get; set; }

    public Vector2 Size
    {
        get => new(Width, Height);
        set
        {
            Width = value.X;
            Height = value.Y;
        }
    }

    /// <summary>Whether a canvas point lies inside the widget's rectangle.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inverse)) return false;
        var local = Vector2.Transform(canvasPoint, inverse);
        var (min, size) = LocalRect;
        return local.X >= min.X && local.X <= min.X + size.X && local.Y >= min.Y && local.Y <= min.Y + size.Y;
    }
}

public enum FillDirection { LeftToRight, BottomToTop }

/// <summary>A picture named by its sprite; the desktop draws each name in its own way.</summary>
public class Sprite : Widget
{
    public Sprite(string name = "sprite", string spriteName = "", Node? parent = null) : base(name, parent) =>
        SpriteName = spriteName;

    public string SpriteName { get; set; }

    /// <summary>How much of the sprite is drawn, 0 to 1, for gauges.</summary>
    public float FillAmount
    {
        get => fill;
        set => fill = Math.Clamp(value, 0f, 1f);
    }

    private float fill = 1f;

    public FillDirection FillDirection { get; set; } = FillDirection.LeftToRight;

    /// <summary>Resizes to the sprite's pixel size from the sprite manifest, if it knows the sprite.</summary>
    public void SetNativeSize()
    {
        if (World?.Sprites.TryGetSize(SpriteName, out var size) == true) Size = size;
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line (or lines) of text in the bundled font.</summary>
public class Label : Widget
{
    public Label(string name = "label", string text = "", float fontSize = 40, Node? parent = null) : base(name, parent)
    {
        Text = text;
        FontSize = fontSize;
        Height = fontSize;
    }

    public string Text { get; set; }

    /// <summary>Height of the font in canvas units.</summary>
    public float FontSize { get; set; }

    public bool Bold { get; set; } = true;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>The width the text needs, measured the same way it is drawn.</summary>
    public float PreferredWidth => World?.TextMeasurer.Measure(Text, FontSize, Bold) ?? ApproximateTextMeasurer.Instance.Measure(Text, FontSize, Bold);
}

/// <summary>A pressable sprite.</summary>
public class Button : Sprite
{
    public Button(string name = "button", string spriteName = "button", Node? parent = null) : base(name, spriteName, parent) =>
        BlocksPointer = true;

    /// <summary>What a press does.</summary>
    public Action? OnClick { get; set; }

    /// <summary>A disabled button still takes the press but does nothing with it.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False removes the press area: the pointer passes through to what is beneath.</summary>
    public bool RaycastTarget
    {
        get => BlocksPointer;
        set => BlocksPointer = value;
    }

    /// <summary>The pointer went down on the button and is still held on it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Lets go of a press held on the button, so releasing the pointer clicks nothing.</summary>
    public void CancelPress() => World?.Pointer.Cancel(this);

    /// <summary>Presses the button as a player would.</summary>
    public void Click()
    {
        if (Interactable && ActiveInHierarchy && !IsDestroyed) OnClick?.Invoke();
    }
}

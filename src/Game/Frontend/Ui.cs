using System.Globalization;
using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;

namespace Brickshot.Game.Frontend;

/// <summary>The colours of the game's one visual language.</summary>
public static class Palette
{
    public static readonly Color Backdrop = Color.FromBytes(14, 22, 48);
    public static readonly Color Field = Color.FromBytes(22, 33, 74);
    public static readonly Color Card = Color.FromBytes(27, 39, 80);
    public static readonly Color Button = Color.FromBytes(46, 64, 120);
    public static readonly Color Accent = Color.FromBytes(255, 176, 0);
    public static readonly Color Good = Color.FromBytes(61, 220, 151);
    public static readonly Color Danger = Color.FromBytes(255, 77, 94);
    public static readonly Color Text = Color.White;
    public static readonly Color Muted = Color.FromBytes(143, 160, 200);
    public static readonly Color Dim = new(0.02f, 0.03f, 0.08f, 0.72f);
}

/// <summary>Building blocks of every screen: buttons, cards, labels and icons in the house look.</summary>
public static class Ui
{
    /// <summary>Type sizes, smallest first; nothing smaller is used.</summary>
    public const float Small = 26, Body = 32, Large = 44, Title = 60, Huge = 84;

    public static Label Text(Node parent, string name, string text, float size, Vector2 position, Color? color = null, TextAlign align = TextAlign.Center) =>
        new(name, text, size, parent) { LocalPosition = new Vector3(position, 0), Color = color ?? Palette.Text, Align = align };

    /// <summary>Shortens a one-line label to at most <paramref name="maxWidth"/> wide, ending it
    /// in "..." when it had to lose characters (a long player name in a narrow column).</summary>
    public static Label FitWidth(Label label, float maxWidth)
    {
        if (label.PreferredWidth <= maxWidth) return label;
        string whole = label.Text;
        // Whole characters only: a cut through a surrogate pair or before a combining mark draws a broken glyph.
        int[] starts = StringInfo.ParseCombiningCharacters(whole);
        for (int kept = starts.Length - 1; kept > 0; kept--)
        {
            label.Text = whole[..starts[kept]].TrimEnd() + "...";
            if (label.PreferredWidth <= maxWidth) return label;
        }
        label.Text = "...";
        return label;
    }

    public static Sprite Icon(Node parent, string name, string sprite, Vector2 position, float size, Color? color = null) =>
        new(name, sprite, parent) { LocalPosition = new Vector3(position, 0), Width = size, Height = size, Color = color ?? Color.White };

    /// <summary>A rounded pill with an icon and a short word.</summary>
    public static Button Pill(Node parent, string name, Vector2 position, Vector2 size, string icon, string caption, Action onClick, Color? face = null)
    {
        var button = PillFace(parent, name, position, size, onClick, face);
        bool hasIcon = icon.Length > 0, hasCaption = caption.Length > 0;
        if (hasIcon)
            Icon(button, "icon", icon, hasCaption ? PillIconCentre(size) : Vector2.Zero, PillIconSize(size));
        if (hasCaption)
            Text(button, "caption", caption, Math.Min(Body, size.Y * 0.42f), hasIcon ? PillCaptionCentre(size) : Vector2.Zero);
        return button;
    }

    /// <summary>A pill whose words are a picture (a text image): the icon stands at the left and
    /// the picture is centred where a caption would be; without an icon the picture is centred.</summary>
    public static Button Pill(Node parent, string name, Vector2 position, Vector2 size, string icon, Sprite textImage, Action onClick, Color? face = null)
    {
        var button = PillFace(parent, name, position, size, onClick, face);
        bool hasIcon = icon.Length > 0;
        if (hasIcon) Icon(button, "icon", icon, PillIconCentre(size), PillIconSize(size));
        textImage.SetParent(button);
        textImage.LocalPosition = new Vector3(hasIcon ? PillCaptionCentre(size) : Vector2.Zero, 0);
        return button;
    }

    private static Button PillFace(Node parent, string name, Vector2 position, Vector2 size, Action onClick, Color? face) =>
        new(name, "pill", parent)
        {
            LocalPosition = new Vector3(position, 0),
            Size = size,
            Color = face ?? Palette.Button,
            OnClick = onClick,
        };

    private static float PillIconSize(Vector2 size) => Math.Min(size.Y * 0.55f, 52);

    private static Vector2 PillIconCentre(Vector2 size) => new(-size.X / 2 + PillIconSize(size) * 0.5f + 22, 0);

    private static Vector2 PillCaptionCentre(Vector2 size) => new(PillIconSize(size) * 0.5f + 8, 0);

    /// <summary>A round button with an icon.</summary>
    public static Button Circle(Node parent, string name, Vector2 position, float diameter, string icon, Action onClick, Color? face = null)
    {
        var button = new Button(name, "circle_btn", parent)
        {
            LocalPosition = new Vector3(position, 0),
            Width = diameter,
            Height = diameter,
            Color = face ?? Palette.Button,
            OnClick = onClick,
        };
        Icon(button, "icon", icon, Vector2.Zero, diameter * 0.56f);
        return button;
    }

    /// <summary>Opacity of a button that cannot be pressed.</summary>
    public const float DisabledAlpha = 0.4f;

    /// <summary>A sprite that shows words (its name starts with "txt_"), sized by the layout.</summary>
    public static Sprite TextImage(Node parent, string name, string sprite, Vector2 position, Vector2 size) =>
        new(name, sprite, parent) { LocalPosition = new Vector3(position, 0), Size = size };

    /// <summary>Places a text image by the middle of its left edge (its right edge when aligned right),
    /// so words of any region's width start (or end) at the same place.</summary>
    public static Sprite PinEdge(Sprite image, Vector2 edge, TextAlign align = TextAlign.Left)
    {
        image.Pivot = new Vector2(align == TextAlign.Right ? 1 : 0, 0.5f);
        image.LocalPosition = new Vector3(edge, 0);
        return image;
    }

    /// <summary>A label that goes on where a text image pinned by its left edge ends: the value after its word.</summary>
    public static Label TextAfter(Sprite word, string name, string text, float size, Color? color = null) =>
        Text(word.Parent!, name, text, size, new Vector2(word.LocalPosition.X + word.Width + 12, word.LocalPosition.Y), color, TextAlign.Left);

    /// <summary>Sets the opacity of a widget and of every widget drawn on it.</summary>
    public static void Fade(Node node, float alpha)
    {
        if (node is Widget w) w.Alpha = alpha;
        foreach (var child in node.Children) Fade(child, alpha);
    }

    /// <summary>Makes a button pressable at full opacity, or dims it and lets presses do nothing.</summary>
    public static void SetEnabled(Button button, bool enabled)
    {
        button.Interactable = enabled;
        Fade(button, enabled ? 1f : DisabledAlpha);
    }

    /// <summary>A dark rounded card.</summary>
    public static Sprite Card(Node parent, string name, Vector2 position, Vector2 size) =>
        new(name, "panel", parent) { LocalPosition = new Vector3(position, 0), Size = size, Color = Palette.Card, BlocksPointer = true };

    /// <summary>A screen-covering dimmer that keeps presses from what lies beneath.</summary>
    public static Sprite Dim(Node parent) =>
        new("dim", "dim", parent) { Width = 2400, Height = 1400, Color = Palette.Dim, BlocksPointer = true };

    /// <summary>A panel shown over a dimmed screen: the dimmer, a card, and a node to hang contents on.</summary>
    public static Node Overlay(Node parent, string name, Vector2 cardSize, Vector2? cardPosition = null)
    {
        var overlay = new Node(name, parent);
        Dim(overlay);
        Card(overlay, "card", cardPosition ?? Vector2.Zero, cardSize);
        overlay.SetActive(false);
        return overlay;
    }
}

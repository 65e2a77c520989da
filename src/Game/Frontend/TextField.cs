using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Input;
using Brickshot.Engine.Widgets;

namespace Brickshot.Game.Frontend;

/// <summary>A one-line text box: a press gives it the keyboard, typed characters go in,
/// Backspace takes the last one out. A secret field shows stars in place of its text.</summary>
public sealed class TextField : Button
{
    private readonly Label shown;
    private bool focused;

    public TextField(string name, Node parent, Vector2 position, Vector2 size, int maxLength, bool secret = false) : base(name, "panel", parent)
    {
        LocalPosition = new Vector3(position, 0);
        Size = size;
        MaxLength = maxLength;
        Secret = secret;
        Color = Palette.Backdrop;
        shown = new Label("text", "", Ui.Body, this) { LocalPosition = new Vector3(-size.X / 2 + 20, 0, 0), Align = TextAlign.Left, Bold = false };
        OnClick = Focus;
    }

    public string Text { get; set; } = "";

    public int MaxLength { get; }

    public bool Secret { get; }

    public bool IsFocused => focused;

    /// <summary>Raised when Enter is pressed in the field.</summary>
    public Action? OnSubmit { get; set; }

    /// <summary>Raised when Tab is pressed in the field.</summary>
    public Action? OnTab { get; set; }

    public void Focus()
    {
        foreach (var other in World!.FindAll<TextField>()) other.focused = false;
        focused = true;
    }

    protected override void Update()
    {
        var input = World!.Input;
        if (focused)
        {
            foreach (char c in input.TypedText)
                if (!char.IsControl(c) && Text.Length < MaxLength) Text += c;
            if (input.GetKeyDown(Key.Backspace) && Text.Length > 0) Text = Text[..^1];
            if (input.GetKeyDown(Key.Enter)) OnSubmit?.Invoke();
            else if (input.GetKeyDown(Key.Tab)) OnTab?.Invoke();
        }
        bool caret = focused && (int)(World.Time.realtime * 2) % 2 == 0;
        shown.Text = (Secret ? new string('*', Text.Length) : Text) + (caret ? "|" : "");
        Color = focused ? Palette.Field : Palette.Backdrop;
        // Whichever field has the keyboard keeps the typing keys from the game's shortcuts.
        input.TextCaptured = World.FindAll<TextField>().Any(f => f.focused);
    }

    protected override void OnDestroy()
    {
        if (focused && World != null) World.Input.TextCaptured = false;
        base.OnDestroy();
    }
}

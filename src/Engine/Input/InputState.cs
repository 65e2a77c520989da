using System.Numerics;

namespace Brickshot.Engine.Input;

/// <summary>Keys the game reads. Escape doubles as the back key.</summary>
public enum Key
{
    Escape,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Backspace, Tab,
    Left, Right, Up, Down,
    /// <summary>Either shift key.</summary>
    Shift,
    F,
}

/// <summary>
/// Pointer and key state for the current frame. Hosts queue raw events as they happen; at the
/// start of each frame they are folded into the state that every callback of the frame reads.
/// Pointer positions are in pixels from the bottom-left corner of the screen.
/// </summary>
public sealed class InputState
{
    private enum PointerAction { Down, Move, Up }

    private readonly List<(PointerAction Action, Vector2 Position)> queuedPointer = new();
    private readonly HashSet<Key> queuedKeys = new();
    private readonly HashSet<Key> keysDown = new();
    private readonly HashSet<Key> keysHeld = new();
    private readonly HashSet<Key> queuedKeyReleases = new();
    private float queuedWheel;
    private readonly System.Text.StringBuilder queuedText = new();

    // Keys that type characters: while a text field has the keyboard they reach it as text only,
    // so typing a digit in a name never fires the digit shortcuts.
    private static readonly HashSet<Key> TypingKeys = new()
    {
        Key.Digit0, Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9, Key.Space,
    };

    /// <summary>Characters typed in this frame, in order.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Set while a text field has the keyboard: typing keys then report no key presses.</summary>
    public bool TextCaptured { get; set; }

    /// <summary>The primary pointer went down in this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The primary pointer is held at the end of this frame's events.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The primary pointer was released in this frame.</summary>
    public bool PointerUp { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Wheel movement in this frame, in notches; positive away from the user.</summary>
    public float WheelDelta { get; private set; }

    public bool GetKeyDown(Key key) => !KeysMuted && keysDown.Contains(key);

    public bool GetKey(Key key) => !KeysMuted && HeldOrDown(key);

    /// <summary>While set, the game reads no keys (a replay plays itself); they go on being kept,
    /// for <see cref="GetKeyDownUnmuted"/> and <see cref="GetKeyUnmuted"/>.</summary>
    public bool KeysMuted { get; set; }

    /// <summary>The key went down in this frame, whether or not the input is muted.</summary>
    public bool GetKeyDownUnmuted(Key key) => keysDown.Contains(key);

    /// <summary>The key is held, whether or not the input is muted.</summary>
    public bool GetKeyUnmuted(Key key) => HeldOrDown(key);

    private bool HeldOrDown(Key key) => keysHeld.Contains(key) || keysDown.Contains(key);

    // ---- what hosts call ----

    public void QueuePointerDown(Vector2 pixels) => queuedPointer.Add((PointerAction.Down, pixels));

    public void QueuePointerMove(Vector2 pixels) => queuedPointer.Add((PointerAction.Move, pixels));

    public void QueuePointerUp(Vector2 pixels) => queuedPointer.Add((PointerAction.Up, pixels));

    public void QueueKeyDown(Key key) => queuedKeys.Add(key);

    public void QueueKeyUp(Key key) => queuedKeyReleases.Add(key);

    public void QueueWheel(float notches) => queuedWheel += notches;

    public void QueueText(char c) => queuedText.Append(c);

    internal void Latch()
    {
        PointerDown = false;
        PointerUp = false;
        foreach (var (action, position) in queuedPointer)
        {
            PointerPosition = position;
            switch (action)
            {
                case PointerAction.Down:
                    if (!PointerHeld) PointerDown = true;
                    PointerHeld = true;
                    break;
                case PointerAction.Up:
                    if (PointerHeld) PointerUp = true;
                    PointerHeld = false;
                    break;
            }
        }
        queuedPointer.Clear();
        keysDown.Clear();
        foreach (var k in queuedKeys)
        {
            if (TextCaptured && TypingKeys.Contains(k)) continue;
            keysDown.Add(k);
            keysHeld.Add(k);
        }
        queuedKeys.Clear();
        foreach (var k in queuedKeyReleases) keysHeld.Remove(k);
        queuedKeyReleases.Clear();
        WheelDelta = queuedWheel;
        queuedWheel = 0;
        TypedText = queuedText.ToString();
        queuedText.Clear();
    }
}

using System.Numerics;

namespace Brickshot.Engine.Input;

/// <summary>Keys the game reads. Escape doubles as the back key.</summary>
public enum Key
{
    Escape,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter,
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
            keysDown.Add(k);
            keysHeld.Add(k);
        }
        queuedKeys.Clear();
        foreach (var k in queuedKeyReleases) keysHeld.Remove(k);
        queuedKeyReleases.Clear();
        WheelDelta = queuedWheel;
        queuedWheel = 0;
    }
}

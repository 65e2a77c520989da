using System.Numerics;
using Brickshot.Engine.Input;
using Raylib_cs;

namespace Brickshot.Desktop.Window;

/// <summary>Hands the window's mouse and keys to the world's input queue once per frame.</summary>
public sealed class InputPump
{
    private static readonly (KeyboardKey Raylib, Key Game)[] Keys = BuildKeys();

    private Vector2 lastMouse = new(float.NaN, float.NaN);

    public void Pump(InputState input, Viewport viewport)
    {
        var mouse = Raylib.GetMousePosition();
        var at = viewport.WindowToViewport(mouse);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.QueuePointerDown(at);
        if (mouse != lastMouse) input.QueuePointerMove(at);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.QueuePointerUp(at);
        lastMouse = mouse;

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.QueueWheel(wheel);

        pressed.Clear();
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed()) pressed.Add((KeyboardKey)code);
        bool altDown = WindowKeys.AltDown(pressed, Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
        FullscreenAsked = WindowKeys.AsksFullscreen(pressed, altDown);
        if (altDown) WindowKeys.KeepFromGame(pressed);
        QueueKeys(input, pressed, static k => Raylib.IsKeyDown(k), static k => Raylib.IsKeyReleased(k));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= char.MaxValue) input.QueueText((char)c);
    }

    private readonly List<KeyboardKey> pressed = new();

    /// <summary>The player asked in this frame to switch fullscreen on or off.</summary>
    public bool FullscreenAsked { get; private set; }

    /// <summary>
    /// Key presses come from the window's queue of presses rather than from the key's state at
    /// the frame's start and end: a quick tap can go down and up between two frames, and the
    /// state alone would never show it. Such a tap reaches the game as a press and a release in
    /// the same frame.
    /// </summary>
    public static void QueueKeys(InputState input, IReadOnlyList<KeyboardKey> pressedThisFrame,
        Func<KeyboardKey, bool> isDown, Func<KeyboardKey, bool> wasReleased)
    {
        foreach (var (key, game) in Keys)
        {
            bool wentDown = pressedThisFrame.Contains(key);
            if (wentDown) input.QueueKeyDown(game);
            if (wasReleased(key) || (wentDown && !isDown(key))) input.QueueKeyUp(game);
        }
    }

    /// <summary>Forgets the last pointer position, so the next frame reports it again (after a resize).</summary>
    public void Invalidate() => lastMouse = new Vector2(float.NaN, float.NaN);

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up),
            (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.Shift),
            (KeyboardKey.RightShift, Key.Shift),
            (KeyboardKey.F, Key.F),
            (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Tab, Key.Tab),
        };
        for (int d = 0; d <= 9; d++)
        {
            keys.Add((KeyboardKey.Zero + d, Key.Digit0 + d));
            keys.Add((KeyboardKey.Kp0 + d, Key.Digit0 + d));
        }
        return keys.ToArray();
    }
}

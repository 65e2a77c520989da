using Raylib_cs;

namespace Brickshot.Desktop.Window;

/// <summary>The keys that belong to the window rather than to the game.</summary>
public static class WindowKeys
{
    /// <summary>Whether Alt counts as held: down now, or pressed in this frame (a quick Alt+Enter
    /// can go down and up again between two frames).</summary>
    public static bool AltDown(IReadOnlyList<KeyboardKey> pressedThisFrame, bool altDownNow) =>
        altDownNow || pressedThisFrame.Contains(KeyboardKey.LeftAlt) || pressedThisFrame.Contains(KeyboardKey.RightAlt);

    /// <summary>F11, or Enter with Alt held, switches fullscreen.</summary>
    public static bool AsksFullscreen(IReadOnlyList<KeyboardKey> pressedThisFrame, bool altDown) =>
        pressedThisFrame.Contains(KeyboardKey.F11)
        || (altDown && (pressedThisFrame.Contains(KeyboardKey.Enter) || pressedThisFrame.Contains(KeyboardKey.KpEnter)));

    /// <summary>Takes the Enter of Alt+Enter out of the frame's presses, so it does not also shoot.</summary>
    public static void KeepFromGame(List<KeyboardKey> pressedWithAltDown) =>
        pressedWithAltDown.RemoveAll(k => k is KeyboardKey.Enter or KeyboardKey.KpEnter);
}

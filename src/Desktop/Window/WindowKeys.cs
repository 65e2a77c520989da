using Raylib_cs;

namespace Brickshot.Desktop.Window;

/// <summary>The keys that belong to the window rather than to the game.</summary>
public static class WindowKeys
{
    /// <summary>F11, or Enter with Alt held, switches fullscreen.</summary>
    public static bool AsksFullscreen(IReadOnlyList<KeyboardKey> pressedThisFrame, bool altDown) =>
        pressedThisFrame.Contains(KeyboardKey.F11)
        || (altDown && (pressedThisFrame.Contains(KeyboardKey.Enter) || pressedThisFrame.Contains(KeyboardKey.KpEnter)));

    /// <summary>Takes the Enter of Alt+Enter out of the frame's presses, so it does not also shoot.</summary>
    public static void KeepFromGame(List<KeyboardKey> pressedWithAltDown) =>
        pressedWithAltDown.RemoveAll(k => k is KeyboardKey.Enter or KeyboardKey.KpEnter);
}

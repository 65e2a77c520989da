using Brickshot.Engine.Input;

namespace Brickshot.Game.Turn;

/// <summary>
/// Aiming from the keyboard. Left and Right (Up and Down too) turn the aim about the launch
/// marker, a step a press and steadily while held; Shift makes both finer. Space or Enter fires.
/// The keys move a pointer the player does not see and hand it to the pointer's own aim and
/// release, so the guide, the clamp and the accepted zone are exactly those of a drag.
/// </summary>
public sealed class KeyboardAim
{
    /// <summary>Degrees one press turns the aim; the fine step is with Shift held.</summary>
    public const float Step = 1f, FineStep = 0.2f;
    /// <summary>Degrees a second while a key is held past <see cref="RepeatDelay"/>.</summary>
    public const float TurnRate = 45f, FineTurnRate = 9f;
    /// <summary>Seconds a key is held before the aim turns steadily.</summary>
    public const float RepeatDelay = 0.3f;
    /// <summary>Where the pointer stands from the marker: well inside the zone an aim is accepted in.</summary>
    public const float Reach = 300f;
    /// <summary>The heading of the first keyboard aim, when nothing has been aimed yet.</summary>
    public const float StraightUp = 90f;

    private float heldFor;

    /// <summary>Reads the keys of this frame and aims or fires through <paramref name="controller"/>.</summary>
    public void Handle(TurnController controller, InputState input, float realDelta)
    {
        if (controller.isShot) return;
        bool fire = input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter);
        int turn = (input.GetKey(Key.Left) || input.GetKey(Key.Up) ? 1 : 0) - (input.GetKey(Key.Right) || input.GetKey(Key.Down) ? 1 : 0);
        if (turn == 0 && !fire)
        {
            heldFor = 0;
            return;
        }
        float heading = controller.shotAngle > 0 ? controller.shotAngle : StraightUp;
        if (turn != 0)
        {
            bool fine = input.GetKey(Key.Shift);
            bool pressed = input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down);
            if (pressed)
            {
                heading += turn * (fine ? FineStep : Step);
                heldFor = 0;
            }
            else if ((heldFor += realDelta) > RepeatDelay)
            {
                heading += turn * (fine ? FineTurnRate : TurnRate) * realDelta;
            }
        }
        var pointer = controller.AimPixel(heading, Reach);
        controller.touchMove(pointer);
        if (fire) controller.touchEnd(pointer);
    }
}

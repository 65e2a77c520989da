using System.Numerics;
using Brickshot.Engine;
using Brickshot.Game.Turn;

namespace Brickshot.Desktop.Window;

/// <summary>Fires one shot through the pointer, as a player would, once the play screen waits for an aim.</summary>
public sealed class ScriptedAim
{
    private const float Reach = 300f;
    private readonly float degrees;
    private Vector2? pressedAt;
    private bool done;

    public ScriptedAim(float degrees) => this.degrees = degrees;

    /// <summary>Called each frame before the world runs: a press in one frame, the release in the next.</summary>
    public void Pump(World world)
    {
        if (done) return;
        if (pressedAt is Vector2 pixel)
        {
            world.Input.QueuePointerUp(pixel);
            done = true;
            return;
        }
        if (Vars.Live is not { isShot: false, gameEnd: false, BoardReady: true } live || !live.Started) return;
        var at = live.AimPixel(degrees, Reach);
        world.Input.QueuePointerDown(at);
        pressedAt = at;
    }
}

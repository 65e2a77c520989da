namespace Brickshot.Engine.Scheduling;

/// <summary>
/// Sends continuations to the frame loop: work posted from any thread runs on the main thread
/// at the start of the next frame. The world installs it while a frame runs, so an <c>await</c>
/// begun by game code comes back to the main thread between frames and no frame ever waits.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly World world;

    public FrameSynchronizationContext(World world) => this.world = world;

    public override void Post(SendOrPostCallback d, object? state) => world.Post(() => d(state));

    /// <summary>Runs at once on the main thread; from another thread it waits for the next frame to run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Current == this)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        world.Post(() =>
        {
            try { d(state); }
            finally { done.Set(); }
        });
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;
}

using System.Threading.Channels;

namespace Brickshot.Services.Security;

/// <summary>
/// Runs password hashing on threads of its own, a few at a time, so a burst of sign-ins waits
/// its turn instead of taking every core and thread the rooms and the other requests need.
/// Past a bounded queue a sign-in is turned away at once (the caller answers "busy").
/// </summary>
public sealed class PasswordWork : IDisposable
{
    private readonly Channel<Action> queue;
    private readonly Thread[] workers;

    /// <param name="workers">Hashes computed at the same time.</param>
    /// <param name="waiting">Hashes that may wait for a worker before more are turned away.</param>
    public PasswordWork(int workers, int waiting)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(waiting, 1);
        queue = Channel.CreateBounded<Action>(new BoundedChannelOptions(waiting));
        this.workers = new Thread[workers];
        for (int i = 0; i < workers; i++)
        {
            this.workers[i] = new Thread(Work) { IsBackground = true, Name = "password hashing " + (i + 1) };
            this.workers[i].Start();
        }
    }

    /// <summary>Half the cores hash; the other half stay with the rooms and the rest of the server.</summary>
    public static int DefaultWorkers => Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Computes <paramref name="hash"/> on a hashing thread; null when the queue is full.</summary>
    public Task<T>? TryRun<T>(Func<T> hash)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        bool queued = queue.Writer.TryWrite(() =>
        {
            try { done.SetResult(hash()); }
            catch (Exception e) { done.SetException(e); }
        });
        return queued ? done.Task : null;
    }

    private void Work()
    {
        var reader = queue.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            while (reader.TryRead(out var item)) item();
    }

    /// <summary>Lets the workers finish what was queued and stop.</summary>
    public void Dispose() => queue.Writer.TryComplete();
}

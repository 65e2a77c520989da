using System.Diagnostics;

namespace Brickshot.Engine.Physics;

/// <summary>Work split into numbered blocks that may run on any thread, in any order, and a part
/// of its own for the calling thread, which it does before it joins in with the blocks.</summary>
internal interface IBlockWork
{
    void RunBlock(int block);

    /// <summary>The calling thread's own part, done while the helpers start on the blocks.</summary>
    void Lead() { }
}

/// <summary>
/// A few background threads that share out the blocks of one piece of work with the calling
/// thread, which waits until every block is done. The threads are made on first use and sleep
/// between calls; a caller that knows work is coming can wake them ahead of it
/// (<see cref="Prepare"/>), so they are running when it arrives. Nothing is allocated per call,
/// so a physics step can use them.
/// </summary>
internal sealed class WorkerPool
{
    private static readonly Lazy<WorkerPool> shared = new(() => new WorkerPool(Math.Min(Environment.ProcessorCount, 8) - 1));

    private readonly SemaphoreSlim go = new(0);
    // A semaphore, not a reset event: the event makes its lock object the first time it has to
    // block, so a step on a busy machine would allocate.
    private readonly SemaphoreSlim done = new(0);
    private readonly object oneCallAtATime = new();
    private IBlockWork? work;
    private int blockCount;
    private int nextBlock;
    private int running;
    /// <summary>Counts the times the helpers were woken; <see cref="handedOut"/> catches up with
    /// it when that round's work is handed out, which woken helpers wait for.</summary>
    private int round, handedOut;
    private bool awake;
    private Exception? failure;
    /// <summary>Each helper's allocated bytes as of its last round, a cache line apart.</summary>
    private readonly long[] allocatedByHelper;
    private const int LineOfLongs = 8;
    /// <summary>How long woken helpers wait for their work without sleeping: far longer than the
    /// balls of the largest scene take to move.</summary>
    private static readonly TimeSpan EagerWait = TimeSpan.FromMilliseconds(20);

    private WorkerPool(int helpers)
    {
        Helpers = Math.Max(0, helpers);
        allocatedByHelper = new long[Helpers * LineOfLongs];
        if (Helpers == 0) return;
        // A thread's first wait that has to block makes the thread's waiting state (about 0.5 to
        // 2 KB): have every helper's and the caller's happen now, not in some later step.
        using var warm = new SemaphoreSlim(0);
        running = Helpers;
        for (int i = 0; i < Helpers; i++)
        {
            int helper = i;
            new Thread(() => Serve(helper, warm)) { IsBackground = true, Name = $"sensor worker {i + 1}" }.Start();
        }
        Thread.Sleep(5);
        warm.Release(Helpers);
        done.Wait();
    }

    /// <summary>The pool of the process, one thread fewer than the cores it uses (at most 8).</summary>
    public static WorkerPool Shared => shared.Value;

    /// <summary>Threads besides the caller's.</summary>
    public int Helpers { get; }

    /// <summary>Whether the pool of the process has been made.</summary>
    public static bool Started => shared.IsValueCreated;

    /// <summary>Bytes the helpers have allocated, as of the end of their last round of work.</summary>
    public long AllocatedBytes
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < Helpers; i++) sum += Volatile.Read(ref allocatedByHelper[i * LineOfLongs]);
            return sum;
        }
    }

    /// <summary>Wakes the helpers for the next <see cref="Run"/>, which the caller promises to
    /// make (with no blocks if it turns out there is nothing to share); until then they wait
    /// awake, yielding to other threads, and after a while sleeping between looks.</summary>
    public void Prepare()
    {
        lock (oneCallAtATime)
        {
            if (awake || Helpers == 0) return;
            awake = true;
            Wake();
        }
    }

    /// <summary>Sends helpers woken by <see cref="Prepare"/> back to sleep with nothing to do.</summary>
    public void Dismiss() => Run(NoWork.Instance, 0);

    private sealed class NoWork : IBlockWork
    {
        public static readonly NoWork Instance = new();

        public void RunBlock(int block) { }
    }

    /// <summary>Runs every block of <paramref name="blocks"/> on this thread and the helpers and
    /// returns when all are done.</summary>
    public void Run(IBlockWork blocks, int count)
    {
        lock (oneCallAtATime)
        {
            if (!awake && Helpers > 0) Wake();
            awake = false;
            work = blocks;
            blockCount = count;
            nextBlock = 0;
            Volatile.Write(ref handedOut, round);
            try
            {
                blocks.Lead();
                TakeBlocks(blocks, count);
            }
            finally
            {
                if (Helpers > 0) done.Wait();
                work = null;
            }
            if (failure is { } e)
            {
                failure = null;
                throw new InvalidOperationException("a block of work failed on a helper thread", e);
            }
        }
    }

    private void Wake()
    {
        running = Helpers;
        round++;
        go.Release(Helpers);
    }

    private void TakeBlocks(IBlockWork blocks, int count)
    {
        for (int b = Interlocked.Increment(ref nextBlock) - 1; b < count; b = Interlocked.Increment(ref nextBlock) - 1)
            blocks.RunBlock(b);
    }

    private void Serve(int helper, SemaphoreSlim warm)
    {
        warm.Wait();
        // Long enough that the caller's wait for the last of them blocks too.
        Thread.Sleep(5);
        if (Interlocked.Decrement(ref running) == 0) done.Release();
        while (true)
        {
            go.Wait();
            var spin = new SpinWait();
            long woken = Stopwatch.GetTimestamp();
            // Yield only, for the moments a caller takes between waking the helpers and handing
            // out the work; past that, sleep between looks, so work that never comes (a world
            // dropped after waking them) does not keep the cores busy.
            while (Volatile.Read(ref handedOut) != Volatile.Read(ref round))
                spin.SpinOnce(sleep1Threshold: Stopwatch.GetElapsedTime(woken) < EagerWait ? -1 : 0);
            try { TakeBlocks(work!, blockCount); }
            catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
            finally
            {
                Volatile.Write(ref allocatedByHelper[helper * LineOfLongs], GC.GetAllocatedBytesForCurrentThread());
                if (Interlocked.Decrement(ref running) == 0) done.Release();
            }
        }
    }
}

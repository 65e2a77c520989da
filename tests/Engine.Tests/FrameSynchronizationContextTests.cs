using Brickshot.Engine.Hosting;

namespace Brickshot.Engine.Tests;

public class FrameSynchronizationContextTests
{
    [Fact]
    public void Work_awaited_in_a_frame_comes_back_on_the_main_thread_at_a_later_frame_start()
    {
        var host = new HeadlessHost();
        var world = host.World;
        int mainThread = Environment.CurrentManagedThreadId;
        var resumed = new List<(int Thread, int Frame)>();
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        async Task AskAndWait()
        {
            await answer.Task;
            resumed.Add((Environment.CurrentManagedThreadId, host.FramesRun));
        }

        world.Post(() => _ = AskAndWait());
        host.RunFrame();
        // The answer arrives on a worker thread between frames; nothing runs until the next frame.
        var worker = new Thread(() => answer.SetResult());
        worker.Start();
        worker.Join();
        Thread.Sleep(20);
        Assert.Empty(resumed);
        host.RunFrame();
        Assert.Equal(new[] { (mainThread, 1) }, resumed);
        // Outside a frame the caller's own context is back in place.
        Assert.NotSame(world.FrameContext, SynchronizationContext.Current);
    }
}

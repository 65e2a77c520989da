using Brickshot.Services.Security;

namespace Brickshot.Services.Tests;

public sealed class PasswordWorkTests
{
    [Fact]
    public async Task A_burst_past_the_workers_and_the_queue_is_turned_away_and_the_rest_is_done_off_the_callers_thread()
    {
        using var work = new PasswordWork(workers: 1, waiting: 2);
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int caller = Environment.CurrentManagedThreadId;

        var first = work.TryRun(() =>
        {
            started.Set();
            release.Wait();
            return Environment.CurrentManagedThreadId;
        });
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        // The one worker is busy: two may wait, the next is refused at once.
        var waiting = new[] { work.TryRun(() => 2), work.TryRun(() => 3) };
        Assert.Null(work.TryRun(() => 4));

        release.Set();
        Assert.NotEqual(caller, await first!);
        Assert.Equal(new[] { 2, 3 }, await Task.WhenAll(waiting.Select(t => t!)));
        // With the queue empty again, work is taken.
        Assert.Equal(5, await work.TryRun(() => 5)!);
    }

    [Fact]
    public async Task A_failing_hash_fails_only_its_own_sign_in()
    {
        using var work = new PasswordWork(workers: 1, waiting: 4);
        var failing = work.TryRun<bool>(() => throw new FormatException("damaged hash"));
        var fine = work.TryRun(() => true);
        await Assert.ThrowsAsync<FormatException>(() => failing!);
        Assert.True(await fine!);
    }
}

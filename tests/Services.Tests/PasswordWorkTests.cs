/*
 * Checks how password work is bounded and run off the calling thread. Two tests drive PasswordWork
 * directly with a single worker, so the order of jobs is in the test's hands: one fills the worker
 * and its queue, the other lets a job throw. The last test goes through ServicesServer.StartAsync
 * and expects sizes below one to stop the start.
 */
using Brickshot.Services.Hosting;
using Brickshot.Services.Security;
using Microsoft.Extensions.Logging;

namespace Brickshot.Services.Tests;

public sealed class PasswordWorkTests
{
    [Fact]
    public async Task A_burst_past_the_workers_and_the_queue_is_turned_away_and_the_rest_is_done_off_the_callers_thread()
    {
        // One job running plus two waiting makes three accepted; TryRun answers the fourth with
        // null instead of a task.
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
        // Without this wait the first job might still sit in the queue and use one of the two
        // places, so the job returning 3 could be refused.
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
        // The exception comes out of the returned task, not out of TryRun, and the same lone
        // worker must survive it to run the next job.
        var failing = work.TryRun<bool>(() => throw new FormatException("damaged hash"));
        var fine = work.TryRun(() => true);
        await Assert.ThrowsAsync<FormatException>(() => failing!);
        Assert.True(await fine!);
    }

    [Theory]
    [InlineData(0, 256)]
    [InlineData(-1, 256)]
    [InlineData(4, 0)]
    [InlineData(4, -5)]
    public async Task A_server_told_to_hash_on_no_threads_or_with_no_queue_does_not_start(int workers, int waiting)
    {
        var options = new ServicesOptions
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "brickshot-services-" + Guid.NewGuid().ToString("N")),
            Urls = new[] { "http://127.0.0.1:0" }, PasswordHashWorkers = workers, PasswordHashQueue = waiting,
        };
        try
        {
            // Started anyway, it would answer every password sign-in with a server error.
            var refused = await Record.ExceptionAsync(async () => await (await ServicesServer.StartAsync(options, l => l.ClearProviders())).DisposeAsync());
            // A start that succeeds leaves null here and fails the test; types derived from
            // ArgumentException are accepted.
            Assert.IsAssignableFrom<ArgumentException>(refused);
        }
        finally
        {
            if (Directory.Exists(options.DataFolder)) Directory.Delete(options.DataFolder, recursive: true);
        }
    }
}

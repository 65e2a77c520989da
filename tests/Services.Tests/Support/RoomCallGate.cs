using Brickshot.Services.Rooms.Cluster;
using Microsoft.Extensions.DependencyInjection;

namespace Brickshot.Services.Tests.Support;

/// <summary>Stands between the nodes and the rooms: while closed it holds every player's call
/// to a room (a slow room), it can lose the next push from a room to a player (a one-way
/// call that never arrived) or hold up the next news of a match, and it tells when players
/// enter the queue. One gate serves all nodes of a test.</summary>
public sealed class RoomCallGate : IOutgoingGrainCallFilter
{
    private readonly object lockObject = new();
    private TaskCompletionSource open = Opened();
    private readonly TaskCompletionSource held = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int pushesToLose;
    private int seatingsToHold;
    private TaskCompletionSource seatingReleased = Opened();
    private int entriesAwaited;
    private TaskCompletionSource entered = Opened();

    /// <summary>Adds the gate to a node's services.</summary>
    public void AddTo(IServiceCollection services) => services.AddSingleton<IOutgoingGrainCallFilter>(this);

    /// <summary>Completes once a call to a room is being held.</summary>
    public Task Holding => held.Task;

    public void Close()
    {
        lock (lockObject) open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void Open()
    {
        lock (lockObject) open.TrySetResult();
    }

    /// <summary>The next push of messages from a room to a player is lost on the way.</summary>
    public void LoseNextPush()
    {
        lock (lockObject) pushesToLose = 1;
    }

    /// <summary>The next news of a match to a player waits until <see cref="ReleaseSeating"/>.</summary>
    public void HoldNextSeating()
    {
        lock (lockObject)
        {
            seatingsToHold = 1;
            seatingReleased = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    public void ReleaseSeating()
    {
        lock (lockObject) seatingReleased.TrySetResult();
    }

    /// <summary>Completes once the queue has answered <paramref name="count"/> more entries.</summary>
    public Task QueueEntries(int count)
    {
        lock (lockObject)
        {
            entriesAwaited = count;
            entered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return entered.Task;
        }
    }

    public async Task Invoke(IOutgoingGrainCallContext context)
    {
        if (context.InterfaceMethod.DeclaringType == typeof(ISeatObserver) && context.MethodName == nameof(ISeatObserver.Matched))
        {
            Task? wait = null;
            lock (lockObject)
            {
                if (seatingsToHold > 0)
                {
                    seatingsToHold--;
                    wait = seatingReleased.Task;
                }
            }
            if (wait != null) await wait;
        }
        if (context.InterfaceMethod.DeclaringType == typeof(IRoomGrain) && context.MethodName == nameof(IRoomGrain.Send))
        {
            Task wait;
            lock (lockObject) wait = open.Task;
            if (!wait.IsCompleted) held.TrySetResult();
            await wait;
        }
        if (context.InterfaceMethod.DeclaringType == typeof(ISeatObserver) && context.MethodName == nameof(ISeatObserver.Deliver))
        {
            lock (lockObject)
            {
                if (pushesToLose > 0)
                {
                    pushesToLose--;
                    return;
                }
            }
        }
        await context.Invoke();
        if (context.InterfaceMethod.DeclaringType == typeof(IMatchmakerGrain) && context.MethodName == nameof(IMatchmakerGrain.Enter))
        {
            lock (lockObject)
                if (entriesAwaited > 0 && --entriesAwaited == 0) entered.TrySetResult();
        }
    }

    private static TaskCompletionSource Opened()
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        source.SetResult();
        return source;
    }
}

using Brickshot.Services.Rooms.Cluster;
using Microsoft.Extensions.DependencyInjection;

namespace Brickshot.Services.Tests.Support;

/// <summary>Stands between the nodes and the rooms: while closed it holds every player's call
/// to a room (a slow room), it can lose the next push from a room to a player (a one-way
/// call that never arrived) or hold up the next news of a match or entry into the queue, and it
/// tells when players enter the queue. One gate serves all nodes of a test.</summary>
public sealed class RoomCallGate : IOutgoingGrainCallFilter
{
    private readonly object lockObject = new();
    private TaskCompletionSource open = Opened();
    private readonly TaskCompletionSource held = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int pushesToLose;
    private readonly List<(Type Interface, string Method, HeldCall Call)> holds = new();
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

    /// <summary>The next news of a match to a player not held yet waits until it is released;
    /// holds taken one after another hold the news in the order sent.</summary>
    public HeldCall HoldNextSeating() => HoldNext(typeof(ISeatObserver), nameof(ISeatObserver.Matched));

    /// <summary>The next entry into the queue waits on its node until it is released.</summary>
    public HeldCall HoldNextQueueEntry() => HoldNext(typeof(IMatchmakerGrain), nameof(IMatchmakerGrain.Enter));

    private HeldCall HoldNext(Type grainInterface, string method)
    {
        var call = new HeldCall();
        lock (lockObject) holds.Add((grainInterface, method, call));
        return call;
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
        HeldCall? heldCall = null;
        lock (lockObject)
        {
            int index = holds.FindIndex(h => h.Interface == context.InterfaceMethod.DeclaringType && h.Method == context.MethodName);
            if (index >= 0)
            {
                heldCall = holds[index].Call;
                holds.RemoveAt(index);
            }
        }
        if (heldCall != null) await heldCall.HoldAsync();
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

/// <summary>A call the gate holds: <see cref="Reached"/> completes once the call is waiting.</summary>
public sealed class HeldCall
{
    private readonly TaskCompletionSource reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task Reached => reached.Task;

    public void Release() => released.TrySetResult();

    internal Task HoldAsync()
    {
        reached.TrySetResult();
        return released.Task;
    }
}

using Brickshot.Services.Rooms.Cluster;
using Microsoft.Extensions.DependencyInjection;

namespace Brickshot.Services.Tests.Support;

/// <summary>Stands between the nodes and the rooms: while closed it holds every player's call
/// to a room (a slow room), and it can lose the next push from a room to a player (a one-way
/// call that never arrived). One gate serves all nodes of a test.</summary>
public sealed class RoomCallGate : IOutgoingGrainCallFilter
{
    private readonly object lockObject = new();
    private TaskCompletionSource open = Opened();
    private readonly TaskCompletionSource held = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int pushesToLose;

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

    public async Task Invoke(IOutgoingGrainCallContext context)
    {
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
    }

    private static TaskCompletionSource Opened()
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        source.SetResult();
        return source;
    }
}

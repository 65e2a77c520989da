using System.Runtime.CompilerServices;

namespace Brickshot.Engine;

/// <summary>A loop that calls game code item by item and stands at the item it calls, so that an
/// item whose call throws can be logged and the loop taken up again after it.</summary>
internal interface IResumableLoop
{
    /// <summary>Runs the loop from where it stands to its end; should a call throw, the loop
    /// stands at the item of that call.</summary>
    void RunOn();

    /// <summary>The log line for the item the loop stands at, whose call threw
    /// <paramref name="error"/>; the loop then stands at the next item.</summary>
    string PassFailed(Exception error);
}

/// <summary>Runs resumable loops with their failures logged.</summary>
internal static class ResumableLoop
{
    /// <summary>Runs <paramref name="loop"/> to its end, logging each call that throws and going
    /// on with the next item.</summary>
    public static void RunLogged<TLoop>(ref TLoop loop, Log log) where TLoop : struct, IResumableLoop
    {
        while (true)
        {
            try
            {
                RunOn(ref loop);
                return;
            }
            catch (Exception e)
            {
                log.Error(loop.PassFailed(e));
            }
        }
    }

    // Kept out of the try block above, not inlined into it: the calls inlined into a loop keep
    // their values in registers, which a try block around them would keep in memory.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunOn<TLoop>(ref TLoop loop) where TLoop : struct, IResumableLoop => loop.RunOn();
}

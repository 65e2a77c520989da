namespace Brickshot.Services.Rooms;

/// <summary>The players waiting for a quick match, longest-waiting first. A player is matched
/// only with another account: the second game window of one account waits on beside the first,
/// so every entry waiting at one time belongs to the same account.</summary>
internal sealed class WaitingLine<T> where T : class
{
    private readonly List<T> waiting = new();
    private readonly Func<T, long> account;

    /// <summary>A line whose entries belong to the accounts <paramref name="account"/> names.</summary>
    public WaitingLine(Func<T, long> account) => this.account = account;

    /// <summary>Takes the longest-waiting entry of another account for <paramref name="arriving"/>;
    /// when there is none, <paramref name="arriving"/> waits at the end of the line and null is
    /// returned.</summary>
    public T? MatchOrWait(T arriving)
    {
        long arrivingAccount = account(arriving);
        int index = waiting.FindIndex(entry => account(entry) != arrivingAccount);
        if (index < 0)
        {
            waiting.Add(arriving);
            return null;
        }
        var opponent = waiting[index];
        waiting.RemoveAt(index);
        return opponent;
    }

    /// <summary>Puts <paramref name="entry"/> in the place of the waiting entry that
    /// <paramref name="which"/> picks; false when none waits.</summary>
    public bool Replace(Predicate<T> which, T entry)
    {
        int index = waiting.FindIndex(which);
        if (index < 0) return false;
        waiting[index] = entry;
        return true;
    }

    /// <summary>Takes every waiting entry <paramref name="which"/> picks out of the line; false when none waited.</summary>
    public bool Remove(Predicate<T> which) => waiting.RemoveAll(which) > 0;
}

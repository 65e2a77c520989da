using System.Globalization;
using Brickshot.Sim.Snapshots;

namespace Brickshot.Sim.Solving;

/// <summary>Snapshots of the games that lines of shots reached, the most recently used kept.</summary>
public sealed class SnapshotShelf(int capacity)
{
    private readonly Dictionary<string, LinkedListNode<(string Line, GameSnapshot Snapshot)>> byLine = new(StringComparer.Ordinal);
    private readonly LinkedList<(string Line, GameSnapshot Snapshot)> recent = new();

    public int Count => byLine.Count;

    /// <summary>Keeps the game <paramref name="session"/> reached through <paramref name="shots"/>.</summary>
    public void Keep(IReadOnlyList<float> shots, SimSession session)
    {
        string line = Key(shots, shots.Count);
        if (byLine.TryGetValue(line, out var known))
        {
            recent.Remove(known);
            recent.AddFirst(known);
            return;
        }
        byLine[line] = recent.AddFirst((line, GameSnapshot.Take(session)));
        if (byLine.Count <= capacity) return;
        byLine.Remove(recent.Last!.Value.Line);
        recent.RemoveLast();
    }

    /// <summary>The snapshot of the longest start of <paramref name="shots"/> kept, and its length.</summary>
    public (GameSnapshot Snapshot, int Shots)? Longest(IReadOnlyList<float> shots)
    {
        for (int length = shots.Count; length >= 0; length--)
            if (byLine.TryGetValue(Key(shots, length), out var found))
            {
                recent.Remove(found);
                recent.AddFirst(found);
                return (found.Value.Snapshot, length);
            }
        return null;
    }

    private static string Key(IReadOnlyList<float> shots, int length) =>
        string.Join(' ', shots.Take(length).Select(s => s.ToString("R", CultureInfo.InvariantCulture)));
}

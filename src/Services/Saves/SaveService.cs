using Brickshot.Services.Protocol;
using Brickshot.Services.Storage;

namespace Brickshot.Services.Saves;

/// <summary>
/// Writes saved games with a version check. A write that names the version it replaces goes
/// in. One that lost a race (another write came first) is a conflict, settled the way the game
/// asks for: whichever version has the longer played time stays; a tie keeps the stored one.
/// </summary>
public sealed class SaveService
{
    // Every failed attempt means another write went in first, so this bounds only a crowd of writers.
    private const int Attempts = 64;

    private readonly IServicesStore store;
    private readonly TimeProvider clock;

    public SaveService(IServicesStore store, TimeProvider clock)
    {
        this.store = store;
        this.clock = clock;
    }

    public async Task<(string Outcome, SavedGameRecord Saved)> WriteAsync(long playerId, string slot, long expectedVersion,
        string description, long playedTimeMs, byte[]? cover, byte[] data)
    {
        long expected = expectedVersion;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var current = await store.FindSaveAsync(playerId, slot, withContent: false);
            long currentVersion = current?.Version ?? 0;
            if (current != null && currentVersion != expected && current.PlayedTimeMs >= playedTimeMs)
                return (SaveOutcomes.Kept, current);
            // Either the writer saw the latest version, or it lost the race with a longer game: it goes in over what is there now.
            var next = new SavedGameRecord(slot, currentVersion + 1, description, playedTimeMs, clock.GetUtcNow(), cover, data, cover != null);
            if (await store.TryReplaceSaveAsync(playerId, currentVersion, next)) return (SaveOutcomes.Written, next);
            expected = -1;
        }
        var stored = await store.FindSaveAsync(playerId, slot, withContent: false);
        return (SaveOutcomes.Kept, stored!);
    }
}

using Brickshot.Game.App;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Profile;

/// <summary>Why a profile value changed.</summary>
public enum ProfileChangeKind
{
    /// <summary>Coins were paid for an item, a continue or a stage.</summary>
    Spent,
    /// <summary>Coins were won: a gift, an advert's reward.</summary>
    Earned,
    /// <summary>A held item was used up by one.</summary>
    ItemUsed,
    /// <summary>Items were given: the daily gift.</summary>
    ItemGranted,
    /// <summary>A mode's best score was beaten.</summary>
    Best,
    /// <summary>A stage was cleared with more stars than before ("star" holds the list; the value
    /// is the new total).</summary>
    Stars,
    /// <summary>A versus match was won ("multiPoint" counts them).</summary>
    Won,
}

/// <summary>One change of a profile value, announced after its key has been written.</summary>
/// <param name="Key">The preference key ("coin", "undo", "classicBest", …).</param>
/// <param name="Value">The value now held in <see cref="Vars"/> and in the store.</param>
/// <param name="Delta">The value minus the one before.</param>
/// <param name="Kind">Why it changed.</param>
public readonly record struct ProfileChange(string Key, int Value, int Delta, ProfileChangeKind Kind);

/// <summary>
/// The one write path of the player's wallet, items, best scores and stars. Every change updates the
/// <see cref="Vars"/> field, writes its preference key at once and then raises
/// <see cref="Changed"/> exactly once. The live mode controller is told first (its coin labels);
/// whatever else has to follow the profile (the cloud save) listens to <see cref="Changed"/>
/// instead of writing keys itself.
/// </summary>
public static class PlayerProfile
{
    /// <summary>Raised on the main thread after a value changed and its key was written; never
    /// for a change that was not made (too few coins, a score that does not beat the best).</summary>
    public static event Action<ProfileChange>? Changed;

    /// <summary>Pays <paramref name="coins"/> from the wallet; false, and nothing taken, when the
    /// wallet holds fewer.</summary>
    public static bool TrySpend(int coins)
    {
        if (coins < 0) throw new ArgumentOutOfRangeException(nameof(coins), coins, "a price is never negative");
        if (Vars.coin < coins) return false;
        Write(ref Vars.coin, "coin", Vars.coin - coins, ProfileChangeKind.Spent);
        return true;
    }

    /// <summary>Adds <paramref name="coins"/> to the wallet.</summary>
    public static void Earn(int coins) => Write(ref Vars.coin, "coin", Vars.coin + coins, ProfileChangeKind.Earned);

    /// <summary>Uses one of the items counted in <paramref name="held"/> (a field of
    /// <see cref="Vars"/>, stored under <paramref name="key"/>); false when none is held.</summary>
    public static bool TryUseItem(ref int held, string key)
    {
        if (held <= 0) return false;
        Write(ref held, key, held - 1, ProfileChangeKind.ItemUsed);
        return true;
    }

    /// <summary>Gives <paramref name="count"/> more of an item.</summary>
    public static void GrantItem(ref int held, string key, int count) => Write(ref held, key, held + count, ProfileChangeKind.ItemGranted);

    /// <summary>Makes <paramref name="score"/> the best under <paramref name="key"/> if it beats
    /// it; an equal score changes nothing and writes nothing.</summary>
    public static bool TrySetBest(ref int best, string key, int score)
    {
        if (score <= best) return false;
        Write(ref best, key, score, ProfileChangeKind.Best);
        return true;
    }

    /// <summary>Counts one more versus win.</summary>
    public static void CountVersusWin() => Write(ref Vars.multiPoint, "multiPoint", Vars.multiPoint + 1, ProfileChangeKind.Won);

    /// <summary>Writes the star list of <see cref="Vars.starArr"/> under "star" and recounts
    /// <see cref="Vars.starCount"/>; announced, with the new total, when a stage's stars
    /// <paramref name="improved"/>.</summary>
    public static void WriteStars(bool improved)
    {
        int before = Vars.starCount;
        Runtime.World.Prefs.SetString("star", LoadVars.WriteStars(Vars.starArr, out Vars.starCount));
        if (improved) Announce(new ProfileChange("star", Vars.starCount, Vars.starCount - before, ProfileChangeKind.Stars));
    }

    private static void Write(ref int field, string key, int value, ProfileChangeKind kind)
    {
        int before = field;
        field = value;
        Runtime.World.Prefs.SetInt(key, value);
        Announce(new ProfileChange(key, value, value - before, kind));
    }

    private static void Announce(ProfileChange change)
    {
        Vars.Live?.OnProfileChanged(change);
        Changed?.Invoke(change);
    }
}

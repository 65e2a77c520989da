/*
 * Checks what PlayerProfile and LoadVars do to the preference store and to the Changed event when
 * coins, items, a best score and stars change. Each test builds a fresh world, gives it an empty
 * memory store, sets the starting values straight into Vars and listens while it makes its calls.
 * The event is static, so each test takes its listener off in a finally block and leaves none
 * behind for the next.
 */
using Brickshot.Engine.Platform;
using Brickshot.Game.Profile;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Tests.Support;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Profile;

public class PlayerProfileTests
{
    /// <summary>Every change writes its key before it is announced, is announced once, and only
    /// spending asks for a cloud copy; a change that is not made writes and announces nothing.</summary>
    [Fact]
    public void EachChangeIsWrittenThenAnnouncedOnce()
    {
        var (host, _) = Fresh.World();
        var prefs = new MemoryPreferenceStore();
        host.World.Prefs = prefs;
        var heard = new List<(ProfileChange Change, int Stored)>();
        // Reads the store inside the handler, so each pair holds what was stored at the moment of
        // the announcement; a write that came later would show the old value here.
        void Listen(ProfileChange c) => heard.Add((c, prefs.GetInt(c.Key)));
        PlayerProfile.Changed += Listen;
        try
        {
            Vars.coin = 150;
            int saves = NativeManager.Instance!.SaveRequests;
            Assert.True(PlayerProfile.TrySpend(100));
            Assert.False(PlayerProfile.TrySpend(100));
            // From 150 the first 100 leaves 50, which cannot pay the second, so just one request
            // is added.
            Assert.Equal(saves + 1, NativeManager.Instance.SaveRequests);
            PlayerProfile.Earn(30);
            Vars.undo = 1;
            Assert.True(PlayerProfile.TryUseItem(ref Vars.undo, "undo"));
            Assert.False(PlayerProfile.TryUseItem(ref Vars.undo, "undo"));
            PlayerProfile.GrantItem(ref Vars.hpDown, "hpDown", 2);
            Vars.classicBest = 700;
            Assert.True(PlayerProfile.TrySetBest(ref Vars.classicBest, "classicBest", 780));
            Assert.False(PlayerProfile.TrySetBest(ref Vars.classicBest, "classicBest", 780));

            Assert.Equal(
                new[]
                {
                    (new ProfileChange("coin", 50, -100, ProfileChangeKind.Spent), 50),
                    (new ProfileChange("coin", 80, 30, ProfileChangeKind.Earned), 80),
                    (new ProfileChange("undo", 0, -1, ProfileChangeKind.ItemUsed), 0),
                    (new ProfileChange("hpDown", 2, 2, ProfileChangeKind.ItemGranted), 2),
                    (new ProfileChange("classicBest", 780, 80, ProfileChangeKind.Best), 780),
                },
                heard);
            // Still one more than at the start: earning, items and the new best asked for no save.
            Assert.Equal(NativeManager.Instance.SaveRequests, saves + 1);
        }
        finally
        {
            PlayerProfile.Changed -= Listen;
        }
    }

    /// <summary>The star list is written at every clear, and announced only when it improved.</summary>
    [Fact]
    public void BetterStarsAreAnnouncedWithTheNewTotal()
    {
        var (host, _) = Fresh.World();
        var prefs = new MemoryPreferenceStore();
        host.World.Prefs = prefs;
        Vars.starArr = [3, 0, 0];
        Vars.starCount = 3;
        var heard = new List<ProfileChange>();
        void Listen(ProfileChange c) => heard.Add(c);
        PlayerProfile.Changed += Listen;
        try
        {
            LoadVars.Instance!.saveStar(2, 2);
            // Stage 2 rose from 0 to 2, which takes the total from 3 to 5. Stage 1 already has 3
            // stars, so a 2 changes nothing and raises no second event.
            LoadVars.Instance.saveStar(1, 2);
            Assert.Equal("3,2,0,", prefs.GetString("star"));
            Assert.Equal([new ProfileChange("star", 5, 2, ProfileChangeKind.Stars)], heard);
        }
        finally
        {
            PlayerProfile.Changed -= Listen;
        }
    }
}

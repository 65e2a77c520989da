/*
 * Builds the game's screens and panels in a headless host for the countries us, kr and jp, and
 * inspects the sprites and labels in their node trees. Open does the shared set-up: it resets
 * static state, configures the app for a country and loads a screen. The theories then pass the
 * roots to ShowsItsOwnWords, which judges sprites, and HasNoEnglishButton, which judges captions.
 * Panels maps a name to a function that builds a panel over the opened title screen, so panels go
 * through the same checks. A null from Region.Of means the base region, where English is expected.
 */
using Brickshot.Desktop.Rendering.Sprites;
using Brickshot.Engine;
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Platform;
using Brickshot.Engine.Widgets;
using Brickshot.Game.App;
using Brickshot.Game.Field;
using Brickshot.Game.Frontend;
using Brickshot.Game.Services.Ads;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Modes;
using Brickshot.Game.Replays;
using Brickshot.Game.Services.GameServices.Panels;
using Brickshot.Game.Turn;
using Brickshot.Services.Protocol;

namespace Brickshot.Desktop.Tests;

/// <summary>Every screen, built as a player in each region opens it, names only sprites the atlas
/// draws and the manifest sizes.</summary>
public class RegionalScreenTests
{
    private static readonly string[] AllScreens = { Screens.Title, Screens.Stage, Screens.Game, Screens.Classic, Screens.OneShot, Screens.Multi };

    /// <summary>
    /// Six screens in three countries give 18 cases.
    /// </summary>
    public static TheoryData<string, string> ScreensAndCountries() => InEachCountry(AllScreens);

    /// <summary>Every item in the base region, Korea and Japan.</summary>
    private static TheoryData<string, string> InEachCountry(IEnumerable<string> items)
    {
        var data = new TheoryData<string, string>();
        foreach (var item in items)
            foreach (var country in new[] { "us", "kr", "jp" })
                data.Add(item, country);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensAndCountries))]
    public void Every_sprite_of_a_screen_has_its_own_drawing_and_size(string screen, string country)
    {
        var host = Open(screen, country, out bool exists);
        // A screen that is not registered for this country has nothing to check, so the case
        // passes.
        if (!exists) return;
        ShowsItsOwnWords(host, host.World.Roots, screen, country);
    }

    [Theory]
    [MemberData(nameof(ScreensAndCountries))]
    public void A_button_in_a_region_carries_no_english_word(string screen, string country)
    {
        // English is right in the base region, so such a case ends before a host is built.
        if (Region.Of(country) == null) return;
        var host = Open(screen, country, out bool exists);
        if (!exists) return;
        HasNoEnglishButton(host.World.Roots, screen, country);
    }

    // The "LINE : n" line keeps the game's own words and "VS" reads the same in every region.
    private static readonly string[] LabelsInEveryRegion = { "remailLine", "vsTxt" };

    [Theory]
    [MemberData(nameof(ScreensAndCountries))]
    public void A_word_beside_the_buttons_is_not_an_english_label_in_a_region(string screen, string country)
    {
        if (Region.Of(country) == null) return;
        var host = Open(screen, country, out bool exists);
        if (!exists) return;
        // A label the screen hid itself (a rule's record under its text image) is not seen.
        var english = host.World.Roots.SelectMany(r => r.Descendants<Label>())
            .Where(l => l.ActiveSelf && !LabelsInEveryRegion.Contains(l.Name) && System.Text.RegularExpressions.Regex.IsMatch(l.Text, "[A-Za-z]{2,}"))
            .Select(l => $"{l.Parent?.Name}/{l.Name} \"{l.Text}\"").ToList();
        // The pattern needs two Latin letters in a row, so "x3" passes while "LINE" is reported.
        // The message gives the parent, name and text to find the label by.
        Assert.True(english.Count == 0, $"{screen} in {country} shows English labels: {string.Join(", ", english)}");
    }

    /// <summary>
    /// Each country is the starting point once and the target once, so entering, leaving and
    /// swapping a region are covered.
    /// </summary>
    [Theory]
    [InlineData("kr", "jp")]
    [InlineData("jp", "us")]
    [InlineData("us", "kr")]
    public void A_country_changed_while_the_game_runs_takes_effect_on_every_word_at_the_next_screen(string first, string then)
    {
        var host = Open(Screens.Title, first, out _);
        // Open has to come first, because Instance is relied on to exist here. The new code is set
        // with no further call, and the screens loaded below must pick it up.
        NativeManager.Instance!.countryCode = then;
        host.World.Scenes.LoadNow(Screens.Stage);
        host.RunFrames(3);
        // Going by way of the stage screen makes the title load again after the change, so its
        // words can be compared with the new country.
        host.World.Scenes.LoadNow(Screens.Title);
        host.RunFrames(3);
        foreach (var root in host.World.Roots) Img_local.ApplyAll(root);

        var shown = host.World.Roots.SelectMany(r => r.Descendants<Sprite>()).Where(s => s.ActiveSelf && TextImages.CaptionFor(s.SpriteName) != null)
            .Select(s => s.SpriteName).Distinct().ToList();
        // DoesNotContain passes on an empty list, so this makes sure there were words to judge.
        Assert.NotEmpty(shown);
        // With a region, a name must carry that region's ending. Without one it may not keep a
        // foreign ending: after jp to us, "title" passes and "title_jp" fails.
        Assert.DoesNotContain(shown, name => Region.Of(then) is { } region ? !name.EndsWith(region, StringComparison.Ordinal) : name.EndsWith("_kr", StringComparison.Ordinal) || name.EndsWith("_jp", StringComparison.Ordinal));
    }

    /// <summary>Panels drawn over a screen: the platform's screens with their contents, the
    /// replay list with a row of each kind and the replay's overlay with its end card.</summary>
    private static readonly Dictionary<string, Func<HeadlessHost, Node>> Panels = new()
    {
        ["sign-in"] = _ => new SignInPanel(),
        ["leaderboards"] = _ =>
        {
            // The entry passed apart from the page has 2 as its second value, matching playerId.
            // The two rows of the page have 1 and 3 there, so the player's own entry is not among
            // them.
            var panel = new LeaderboardPanel(playerId: 2);
            panel.Show(new LeaderboardPage(Catalog.StarBoard, 12, new[] { new LeaderboardEntry(1, 1, "민지", 120), new LeaderboardEntry(2, 3, "さくら", 90) }),
                new LeaderboardEntry(12, 2, "ann", 4));
            return panel;
        },
        ["leaderboards, empty"] = _ =>
        {
            var panel = new LeaderboardPanel(playerId: 2);
            // No rows and no entry for the player, so the words shown for an empty board are
            // checked too.
            panel.Show(new LeaderboardPage(Catalog.StarBoard, 0, Array.Empty<LeaderboardEntry>()), null);
            return panel;
        },
        ["achievements"] = _ =>
        {
            var panel = new AchievementsPanel();
            panel.Show(new AchievementList(new[] { new AchievementState(Catalog.ClearStage10, true, DateTimeOffset.UnixEpoch) }));
            return panel;
        },
        ["saved games"] = _ =>
        {
            var panel = new SavedGamePicker(NativeManager.LoadGameTitle, 1);
            // The second array has one slot for the one saved game, and that slot is null, which
            // covers a game that comes without those bytes.
            panel.Show(new[] { new SavedGame("SAVE_GAME", 1, "Stars 12", TimeSpan.FromMinutes(5), DateTimeOffset.UnixEpoch, false) }, new byte[]?[] { null });
            return panel;
        },
        ["saved games, empty"] = _ =>
        {
            var panel = new SavedGamePicker(NativeManager.LoadGameTitle, 1);
            panel.Show(Array.Empty<SavedGame>(), Array.Empty<byte[]?>());
            return panel;
        },
        ["recent games"] = host =>
        {
            // The shelf needs a real folder, so each call makes its own. The finally block deletes
            // it before the panel is returned, which is why Show is called inside the try.
            var folder = Path.Combine(Path.GetTempPath(), $"brickshot-regional-{Guid.NewGuid():N}");
            try
            {
                var shelf = new ReplayShelf(folder, 10, new Log());
                // Stage appears twice, once with no board and once with a custom one, since the
                // two may be worded differently in the list.
                foreach (var (mode, board) in new[] { (GameMode.Stage, false), (GameMode.Stage, true), (GameMode.Classic, false), (GameMode.OneShot, false), (GameMode.Versus, false) })
                    shelf.Keep(KeptGame(mode, board));
                // Its version is set by hand instead of taken from Replay.CurrentVersion, to give
                // the list a row from another version.
                shelf.Keep(KeptGame(GameMode.Classic, false, version: "0.1"));
                var panel = new ReplayListPanel(host.World.Roots[0], () => { });
                panel.Show(shelf);
                return panel;
            }
            finally
            {
                Directory.Delete(folder, true);
            }
        },
        ["recent games, none"] = host =>
        {
            var panel = new ReplayListPanel(host.World.Roots[0], () => { });
            // A null shelf stands for having no kept games to list.
            panel.Show(null);
            return panel;
        },
        ["replay"] = host =>
        {
            // The replay runs on a live classic game. Loading that screen and running frames must
            // come before Vars.classicManager is read, as the next lines rely on it being set.
            host.World.Scenes.LoadNow(Screens.Classic);
            host.RunFrames(3);
            var controller = Vars.classicManager!;
            return ReplayOverlay.Show(controller, new ReplayPlayer(host.World, controller, KeptGame(GameMode.Classic, false)));
        },
    };

    /// <summary>
    /// Hands over the names alone; the test looks up the function and runs it once its own host
    /// exists.
    /// </summary>
    public static TheoryData<string, string> PanelsAndCountries() => InEachCountry(Panels.Keys);

    [Theory]
    [MemberData(nameof(PanelsAndCountries))]
    public void A_panel_over_a_screen_shows_its_own_words_in_each_region(string panel, string country)
    {
        var host = Open(Screens.Title, country, out _);
        var root = Panels[panel](host);
        host.RunFrames(2);
        // Just the panel's own tree is passed, so words on the title screen behind it cannot pass
        // or fail the case.
        ShowsItsOwnWords(host, new[] { root }, panel, country);
        if (Region.Of(country) != null) HasNoEnglishButton(new[] { root }, panel, country);
    }

    /// <summary>
    /// Builds a replay from fixed values so that each run shows the same rows. Stage is 12 for a
    /// stage game and 0 for other modes, and Board stays null unless a custom one is asked for.
    /// </summary>
    private static Replay KeptGame(GameMode mode, bool customBoard, string? version = null) => new()
    {
        Version = version ?? Replay.CurrentVersion, Mode = mode, Stage = mode == GameMode.Stage ? 12 : 0, Board = customBoard ? new[] { new BoardCell(5, 3, 1001) } : null,
        Balls = 3, Seed = 5, FrameRate = 120, Wallet = default, Played = new DateTime(2026, 3, 1, 20, 15, 0), Frames = 400,
    };

    /// <summary>
    /// Checks sprites in two steps: each name needs a drawing and a size in any country, then in a
    /// region each text image needs the regional ending. The root is prepended because it may be a
    /// sprite itself; when it is not, the cast gives null and OfType drops it.
    /// </summary>
    private static void ShowsItsOwnWords(HeadlessHost host, IEnumerable<Node> roots, string what, string country)
    {
        // Panels not open yet count; a sprite the screen hid itself (the base logo in a region) does not.
        var sprites = roots.SelectMany(r => r.Descendants<Sprite>().Prepend(r as Sprite)).OfType<Sprite>()
            .Where(s => s.ActiveSelf && !string.IsNullOrEmpty(s.SpriteName)).ToList();

        // The atlas and the manifest are separate sources, so a name missing from either one is
        // reported.
        var unknown = sprites.Select(s => s.SpriteName).Distinct().Where(name => !SpriteAtlas.Knows(name) || !host.World.Sprites.TryGetSize(name, out _)).ToList();
        Assert.True(unknown.Count == 0, $"{what} in {country} names sprites with no drawing or size: {string.Join(", ", unknown)}");

        // A region shows its own words: every text image carries the region's ending.
        var region = Region.Of(country);
        if (region == null) return;
        var words = sprites.Where(s => TextImages.CaptionFor(s.SpriteName) != null).Select(s => s.SpriteName).Distinct().ToList();
        // Assert.All accepts an empty list, so a screen or panel without any text image must fail
        // here instead of passing unseen.
        Assert.NotEmpty(words);
        Assert.All(words, name => Assert.True(name.EndsWith(region, StringComparison.Ordinal), $"{what} in {country} shows \"{name}\""));
    }

    // What the player or the platform wrote stands as written: the saved game's description.
    private static readonly string[] DataLabels = { "description" };

    /// <summary>
    /// Looks at labels beneath buttons and reports those with two Latin letters in a row. It does
    /// not ask which region is in use, so callers must skip the base region. Without the DataLabels
    /// exception, a description such as "Stars 12" would be reported.
    /// </summary>
    private static void HasNoEnglishButton(IEnumerable<Node> roots, string what, string country)
    {
        var english = roots.SelectMany(r => r.Descendants<Button>())
            .SelectMany(b => b.Descendants<Label>().Where(l => !DataLabels.Contains(l.Name)).Select(l => (b.Name, l.Text)))
            .Where(caption => System.Text.RegularExpressions.Regex.IsMatch(caption.Text, "[A-Za-z]{2,}"))
            .ToList();
        Assert.True(english.Count == 0, $"{what} in {country} has buttons in English: {string.Join(", ", english)}");
    }

    /// <summary>
    /// Returns a host with the screen loaded and a few frames run. When the screen is not
    /// registered, exists is false and the host comes back with no screen loaded, so callers must
    /// test it before looking at the roots.
    /// </summary>
    private static HeadlessHost Open(string screen, string country, out bool exists)
    {
        // These settings are static and outlive a host, so they are reset or replaced before
        // Configure to keep one case from colouring the next.
        Vars.ResetToDefaults();
        ColorManager.ResetToDefaults();
        NativeManager.Backend = new OfflineGameServices();
        AdMobManager.NetworkFactory = () => new HouseAdNetwork();
        var host = new HeadlessHost(5);
        // Preferences live in memory, so a case starts without saved settings and leaves none
        // behind.
        BrickshotApp.Configure(host.World, new GameOptions { Assets = FolderAssets.Locate(), Prefs = new MemoryPreferenceStore(), Country = country });
        exists = host.World.Scenes.IsRegistered(screen);
        if (!exists) return host;
        host.World.Scenes.LoadNow(screen);
        host.RunFrames(3);
        // A panel not opened yet takes its region on its first frame on screen; take it now.
        foreach (var root in host.World.Roots) Img_local.ApplyAll(root);
        return host;
    }
}

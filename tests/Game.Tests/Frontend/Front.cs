using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Platform;
using Brickshot.Engine.Widgets;
using Brickshot.Game.App;
using Brickshot.Game.Frontend;
using Brickshot.Game.Services.Ads;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Tests.Support;

namespace Brickshot.Game.Tests.Frontend;

/// <summary>The game opened headless at the title or the stage-select screen, on a clock and a
/// profile of the test's choosing, played through presses and keys.</summary>
public sealed class Front
{
    /// <summary>The day most tests play on.</summary>
    public static readonly DateTime March1 = new(2026, 3, 1, 10, 0, 0);

    private const string SpriteSizes = """{"star_1": [60, 30], "star_2": [90, 30], "star_3": [120, 30], "title": [560, 120]}""";

    public Front(string screen = Screens.Title, IPreferenceStore? prefs = null, DateTime? today = null, string? country = null,
        string settings = "{}", Action<World>? beforeFirstFrame = null, IGameServices? services = null)
    {
        Fresh.Reset();
        Today = today ?? March1;
        DailyClock.Now = () => Today;
        NativeManager.Backend = services ?? new OfflineGameServices();
        AdMobManager.NetworkFactory = () => new HouseAdNetwork();
        Host = new HeadlessHost(7);
        Prefs = prefs ?? new MemoryPreferenceStore();
        var assets = new MemoryAssets();
        assets.Texts["sprites"] = SpriteSizes;
        assets.Texts["settings"] = settings;
        BrickshotApp.Configure(World, new GameOptions { Assets = assets, Prefs = Prefs, Country = country });
        beforeFirstFrame?.Invoke(World);
        World.Scenes.LoadNow(screen);
        Host.RunFrames(2);
    }

    /// <summary>A profile that already had today's gift, so the title opens bare.</summary>
    public static MemoryPreferenceStore GiftTakenOn(DateTime day, string stars = "")
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("day", DailyClock.DayNumber(day));
        prefs.SetString("star", stars);
        return prefs;
    }

    public HeadlessHost Host { get; }
    public IPreferenceStore Prefs { get; }
    public World World => Host.World;
    public DateTime Today { get; set; }

    public TitleManager Title => World.FindFirst<TitleManager>()!;
    public SelectStagePanel Stages => World.FindFirst<SelectStagePanel>()!;
    public AdMobManager Ads => AdMobManager.Instance!;
    public HouseAdNetwork AdNetwork => (HouseAdNetwork)Ads.Network;

    /// <summary>Presses and releases a button where it is drawn.</summary>
    public void Press(Button button) => Host.Tap(button.WorldPosition);

    public void Back() => Host.PressKey(Engine.Input.Key.Escape);

    /// <summary>Runs the frame in which a requested screen is loaded and its first frame.</summary>
    public void Settle() => Host.RunFrames(2);

    public string Screen => World.Scenes.ActiveScene;
}

using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Platform;
using Brickshot.Engine.Widgets;
using Brickshot.Game.App;
using Brickshot.Game.Field;
using Brickshot.Game.Frontend;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Services.GameServices.Online;
using Brickshot.Game.Services.GameServices.Panels;
using Brickshot.Game.Turn;

namespace Brickshot.Services.Tests.Support;

/// <summary>The game headless at its title screen, its services the real server at
/// <paramref name="address"/>, on a profile of the test's choosing. Frames run on a manual
/// clock; waits for the server's answers sleep a little between frames, as a window would.</summary>
public sealed class GameSession : IDisposable
{
    public GameSession(Uri address, IPreferenceStore? prefs = null, string screen = Screens.Title, IReadOnlyList<BoardCell>? board = null, int stage = 1, IAssets? assets = null)
    {
        Vars.ResetToDefaults();
        ColorManager.ResetToDefaults();
        GameOptions.Current = new GameOptions();
        DailyClock.Now = () => new DateTime(2026, 3, 1, 10, 0, 0);
        Host = new HeadlessHost(7);
        Prefs = prefs ?? new MemoryPreferenceStore();
        // The day's gift was taken, so the title opens bare.
        if (Prefs.GetInt("day") == 0) Prefs.SetInt("day", DailyClock.Today);
        Services = new OnlineGameServices(Host.World, new ServicesClient(address));
        NativeManager.Backend = Services;
        Vars.selectStage = stage;
        BrickshotApp.Start(Host.World, new GameOptions { Assets = assets ?? new MemoryAssets(), Prefs = Prefs, StartScreen = screen, CustomBoard = board, CustomBalls = board == null ? null : 5 });
        Host.RunFrames(2);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public IPreferenceStore Prefs { get; }
    public OnlineGameServices Services { get; }
    public NativeManager Native => NativeManager.Instance!;
    public TitleManager Title => World.FindFirst<TitleManager>()!;

    public T? Panel<T>() where T : PlatformPanel => World.FindFirst<T>();

    /// <summary>Runs frames until the condition holds, for at most ten seconds of real time.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting until {what}");
            Host.RunFrame();
            Thread.Sleep(2);
        }
    }

    public void Press(Button button)
    {
        Host.Tap(button.WorldPosition);
        Host.RunFrame();
    }

    public void Type(string text)
    {
        foreach (char c in text) World.Input.QueueText(c);
        Host.RunFrame();
    }

    /// <summary>Fills the sign-in panel and sends it.</summary>
    public void SignInThroughPanel(string name, string password)
    {
        var panel = Panel<SignInPanel>() ?? throw new InvalidOperationException("no sign-in panel");
        Press(panel.NameField);
        Type(name);
        Press(panel.PasswordField);
        Type(password);
        Press(panel.SignInButton);
    }

    /// <summary>Fires one turn straight up from the launch marker and plays it out.</summary>
    public void ShootUp()
    {
        var gm = Vars.gameManager!;
        var marker = gm.ballPos.LocalPosition;
        var point = new Vector2(marker.X, marker.Y + 300);
        Host.Press(point);
        Host.RunFrame();
        Host.Release(point);
        Host.RunFrame();
        Host.RunUntil(() => !gm.isShot || gm.gameEnd, 120 * 120);
    }

    public void Dispose() => Services.Dispose();
}

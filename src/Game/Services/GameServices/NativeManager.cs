using Brickshot.Game.App;
using Brickshot.Game.Field;
using Brickshot.Game.Profile;
using Brickshot.Game.Turn;
using Brickshot.Services.Protocol;

namespace Brickshot.Game.Services.GameServices;

/// <summary>Identifiers the game-services console gave this game; the services know them by the same names.</summary>
public static class GPGSIds
{
    public const string leaderboard_star_ranking = Catalog.StarBoard;
    public const string leaderboard_arcade_ranking = Catalog.ClassicBoard;
    public const string achievement_clear_level_10 = Catalog.ClearStage10;
    public const string achievement_clear_level_30 = Catalog.ClearStage30;
    public const string achievement_clear_level_100 = Catalog.ClearStage100;
    public const string achievement_clear_level_150 = Catalog.ClearStage150;
    public const string achievement_clear_level_200 = Catalog.ClearStage200;
}

/// <summary>
/// The one facade between the game and the game-services platform: sign-in, leaderboards,
/// achievements, the cloud copy of the profile and the country code.
/// </summary>
public sealed class NativeManager : Singleton<NativeManager>
{
    /// <summary>The platform behind the facade; replaced by the desktop and by tests.</summary>
    public static IGameServices Backend { get; set; } = new OfflineGameServices();

    public int autoLogin;
    public string countryCode = "en";
    public bool isFirst;
    public bool isLogin;
    public string[] achivementIds =
    {
        GPGSIds.achievement_clear_level_10, GPGSIds.achievement_clear_level_30, GPGSIds.achievement_clear_level_100,
        GPGSIds.achievement_clear_level_150, GPGSIds.achievement_clear_level_200,
    };

    /// <summary>The locale's country as given on the command line or by the system; none for unknown.</summary>
    public static string? DeviceCountry { get; set; }

    /// <summary>The facade of this run; from then on the profile's changes ask it for cloud copies.</summary>
    public NativeManager()
    {
        // The profile's one write path tells every change; the cloud copy follows it from here
        // alone. Static and added once, so no run's manager outlives its world through the event.
        PlayerProfile.Changed -= AskForCloudCopyAfter;
        PlayerProfile.Changed += AskForCloudCopyAfter;
    }

    /// <summary>Asks for a cloud copy after stars improve (the star list is written by then) or
    /// coins are spent; never for the sandboxed profile of a replay.</summary>
    private static void AskForCloudCopyAfter(ProfileChange change)
    {
        if (change.Kind is not (ProfileChangeKind.Spent or ProfileChangeKind.Stars)) return;
        if (Replays.ReplayHub.InSandbox) return;
        Instance?.gameSave();
    }

    public void Init()
    {
        autoLogin = World!.Prefs.GetInt("autoLogin");
        World.Log.Debug($"{autoLogin},{isLogin}");
        if (autoLogin == 1 && !isLogin) login();
        getCountryCode();
    }

    public void login()
    {
        World?.Log.Debug("login");
        if (Backend.IsAuthenticated) return;
        Backend.Authenticate(success =>
        {
            if (success) logedIn();
        });
    }

    public void logedIn()
    {
        autoLogin = 1;
        World!.Prefs.SetInt("autoLogin", 1);
        isLogin = true;
        if (!isFirst)
        {
            isFirst = true;
            sendStar(Vars.starCount);
            sendClassicScore(Vars.classicBest);
            if (World.Prefs.GetInt("loadGame") < 1)
            {
                World.Prefs.SetInt("loadGame", 1);
                gameLoad();
            }
        }
    }

    public void logedOut()
    {
        autoLogin = 0;
        World!.Prefs.SetInt("autoLogin", 0);
        isLogin = false;
    }

    /// <summary>Signed in, and no replay playing: a replay's clear and coins are not the player's now,
    /// so it reports nothing and asks for no cloud copy.</summary>
    public bool isConnected() => Backend.IsAuthenticated && isLogin && Replays.ReplayHub.Playing == null;

    /// <summary>Whether the game has a platform to sign in to (rankings, awards, cloud copies).</summary>
    public static bool HasServices => Backend.IsAvailable;

    public void sendStar(int starCount)
    {
        if (isConnected()) Backend.ReportScore(GPGSIds.leaderboard_star_ranking, starCount);
    }

    public void sendClassicScore(int score)
    {
        if (isConnected()) Backend.ReportScore(GPGSIds.leaderboard_arcade_ranking, score);
    }

    public void achivementComplete(int idx)
    {
        if (isConnected() && idx >= 0 && idx < achivementIds.Length) Backend.ReportAchievement(achivementIds[idx], 100.0);
    }

    public void openLeaderBoard()
    {
        if (isConnected()) Backend.ShowLeaderboards();
        else login();
    }

    public void openAchivement()
    {
        if (isConnected()) Backend.ShowAchievements();
        else login();
    }

    // ---- the cloud copy of the profile ----

    /// <summary>The one saved game, and the description written with it.</summary>
    public const string SaveName = "SAVE_GAME";

    /// <summary>The size of a saved game's cover picture.</summary>
    public const int CoverWidth = 1024, CoverHeight = 700;

    /// <summary>The last record read from the cloud; empty until a restore.</summary>
    public string loadData = "";

    /// <summary>Asks for a cloud copy of the profile; the record is built once the saved game is open.</summary>
    public void gameSave()
    {
        SaveRequests++;
        if (isConnected()) Backend.OpenSavedGame(SaveName, OnSavedGameOpened);
    }

    /// <summary>How many cloud copies were asked for in this run.</summary>
    public int SaveRequests { get; private set; }

    public void OnSavedGameOpened(SavedGameStatus status, SavedGame? game)
    {
        if (status != SavedGameStatus.Success || game == null) return;
        Backend.CommitSavedGame(game, new SavedGameUpdate(SaveName, getScreenshot()), GetBytes(), OnSavedGameWritten);
    }

    public void OnSavedGameWritten(SavedGameStatus status, SavedGame? game) { }

    /// <summary>The window as a 1024 x 700 PNG, or none where there is no window.</summary>
    public byte[]? getScreenshot() => World!.ScreenCapture.CapturePng(CoverWidth, CoverHeight);

    /// <summary>The record of the profile as it stands, in its saved encoding.</summary>
    public byte[] GetBytes() => CloudRecord.Encode(CloudRecord.Build(Replays.ReplayHub.PlayerPrefs(World!)));

    public static string GetString(byte[] bytes) => CloudRecord.Decode(bytes);

    /// <summary>The title of the saved-game picker the cloud load offers.</summary>
    public const string LoadGameTitle = "CONTINUE GAME?";

    /// <summary>Offers the saved-game picker.</summary>
    public void gameLoad()
    {
        if (isConnected()) Backend.ShowSelectSavedGameUI(LoadGameTitle, 1, false, false, OnSavedGameSelected);
    }

    public void OnSavedGameSelected(SelectStatus status, SavedGame? game)
    {
        if (status == SelectStatus.Selected && game != null) Backend.OpenSavedGame(game.Filename, OnLoadGameOpened);
    }

    public void OnLoadGameOpened(SavedGameStatus status, SavedGame? game)
    {
        if (status != SavedGameStatus.Success || game == null) return;
        World!.Log.Info(game.Filename);
        Backend.ReadBinaryData(game, OnSavedGameDataRead);
    }

    public void OnSavedGameDataRead(SavedGameStatus status, byte[]? bytes)
    {
        if (status != SavedGameStatus.Success || bytes == null) return;
        loadData = GetString(bytes);
        setLoadData();
    }

    /// <summary>Replaces the profile with <see cref="loadData"/>, reloads it and shows the title
    /// screen. A record that lacks a member or holds a non-number restores nothing.</summary>
    public void setLoadData()
    {
        var world = World!;
        if (!CloudRecord.TryRead(loadData, out var values, out var problem))
        {
            world.Log.Warning($"cloud save: the saved game cannot be restored ({problem}); the profile on this device is unchanged");
            return;
        }
        CloudRecord.Apply(values, world.Prefs);
        LoadVars.Instance?.Init();
        world.Scenes.Load(Screens.Title);
    }

    public void getCountryCode()
    {
        var country = DeviceCountry?.ToLowerInvariant();
        if (string.IsNullOrEmpty(country)) return;
        countryCode = country is "kr" or "jp" ? country : "en";
    }

    protected override void Update()
    {
        bool authenticated = Backend.IsAuthenticated;
        if (authenticated && !isLogin) logedIn();
        else if (!authenticated && isLogin) logedOut();
    }
}

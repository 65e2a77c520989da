using Brickshot.Game.Field;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Services.GameServices;

/// <summary>Identifiers the game-services console gave this game (settings of the build).</summary>
public static class GPGSIds
{
    public const string leaderboard_star_ranking = "leaderboard_star_ranking";
    public const string leaderboard_arcade_ranking = "leaderboard_arcade_ranking";
    public const string achievement_clear_level_10 = "achievement_clear_level_10";
    public const string achievement_clear_level_30 = "achievement_clear_level_30";
    public const string achievement_clear_level_100 = "achievement_clear_level_100";
    public const string achievement_clear_level_150 = "achievement_clear_level_150";
    public const string achievement_clear_level_200 = "achievement_clear_level_200";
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

    public bool isConnected() => Backend.IsAuthenticated && isLogin;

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

    /// <summary>Asks for a cloud copy of the profile.</summary>
    public void gameSave()
    {
        SaveRequests++;
        if (isConnected()) Backend.SaveGame();
    }

    /// <summary>Offers the saved-game picker.</summary>
    public void gameLoad()
    {
        if (isConnected()) Backend.LoadGame();
    }

    /// <summary>How many cloud copies were asked for in this run.</summary>
    public int SaveRequests { get; private set; }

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

namespace Brickshot.Services.Protocol;

/// <summary>The paths of the API, shared by the server's endpoints and the game's client.</summary>
public static class Routes
{
    /// <summary>Bumped when a route or message changes so that old clients cannot follow.</summary>
    public const int ProtocolVersion = 1;

    /// <summary>What <see cref="HealthAnswer.Service"/> says for this server.</summary>
    public const string ServiceName = "brickshot-services";

    public const string Health = "/v1/health";
    public const string SignIn = "/v1/sign-in";
    public const string DeviceSignIn = "/v1/sign-in/device";
    public const string Refresh = "/v1/sessions/refresh";
    public const string SignOut = "/v1/sessions/current";
    public const string Me = "/v1/me";
    public const string Achievements = "/v1/achievements";
    public const string Saves = "/v1/saves";

    /// <summary>The WebSocket of a quick match with one opponent.</summary>
    public const string QuickMatch = "/v1/rooms/quick-match";

    public static string Scores(string board) => $"/v1/leaderboards/{Uri.EscapeDataString(board)}/scores";

    public static string Top(string board, int offset, int count) =>
        $"/v1/leaderboards/{Uri.EscapeDataString(board)}/top?offset={offset}&count={count}";

    public static string MyRank(string board) => $"/v1/leaderboards/{Uri.EscapeDataString(board)}/me";

    public static string Around(string board, int count) =>
        $"/v1/leaderboards/{Uri.EscapeDataString(board)}/around?count={count}";

    public static string Unlock(string achievement) => $"/v1/achievements/{Uri.EscapeDataString(achievement)}/unlock";

    public static string Save(string slot) => $"{Saves}/{Uri.EscapeDataString(slot)}";

    public static string SaveData(string slot) => $"{Save(slot)}/data";

    public static string SaveCover(string slot) => $"{Save(slot)}/cover";
}

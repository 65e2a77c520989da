using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brickshot.Services.Protocol;

/// <summary>The JSON shape of every message: camel-case members, web defaults.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(SignInRequest))]
[JsonSerializable(typeof(DeviceSignInRequest))]
[JsonSerializable(typeof(RefreshRequest))]
[JsonSerializable(typeof(SessionAnswer))]
[JsonSerializable(typeof(ScoreRequest))]
[JsonSerializable(typeof(ScoreAnswer))]
[JsonSerializable(typeof(LeaderboardEntry))]
[JsonSerializable(typeof(LeaderboardPage))]
[JsonSerializable(typeof(AchievementList))]
[JsonSerializable(typeof(UnlockAnswer))]
[JsonSerializable(typeof(SavedGameInfo))]
[JsonSerializable(typeof(SaveWriteRequest))]
[JsonSerializable(typeof(SaveWriteAnswer))]
[JsonSerializable(typeof(SavedGameData))]
[JsonSerializable(typeof(SavedGameList))]
[JsonSerializable(typeof(HealthAnswer))]
[JsonSerializable(typeof(ErrorAnswer))]
[JsonSerializable(typeof(Rooms.RoomEvent))]
public sealed partial class WireJson : JsonSerializerContext
{
}

/// <summary>The body of every refused request: why, in one sentence.</summary>
public sealed record ErrorAnswer(int Status, string Reason);

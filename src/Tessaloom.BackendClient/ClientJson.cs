using System.Text.Json;
using System.Text.Json.Serialization;

namespace Loom.Backend;

/// <summary>The answer to a login as it comes off the wire, before the session is taken from it.</summary>
internal sealed class LoginWire
{
    public string? SessionTicket { get; set; }
    public string? PlayerId { get; set; }
    public bool NewlyCreated { get; set; }
    public UserAccountInfo? AccountInfo { get; set; }
}

/// <summary>The service's error record.</summary>
internal sealed class ErrorWire
{
    public int Code { get; set; }
    public string? Error { get; set; }
    public int ErrorCode { get; set; }
    public string? ErrorMessage { get; set; }
}

/// <summary>
/// The serialisation code of every record the client sends or reads, made at build time, so the game
/// also talks to the service when it is trimmed or AOT-compiled.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(LoginWire))]
[JsonSerializable(typeof(ErrorWire))]
[JsonSerializable(typeof(LoginWithDeviceIdRequest))]
[JsonSerializable(typeof(GetAccountInfoRequest))]
[JsonSerializable(typeof(GetAccountInfoResult))]
[JsonSerializable(typeof(GetTitleDataRequest))]
[JsonSerializable(typeof(GetTitleDataResult))]
[JsonSerializable(typeof(GetUserDataRequest))]
[JsonSerializable(typeof(GetUserDataResult))]
[JsonSerializable(typeof(UpdateUserDataRequest))]
[JsonSerializable(typeof(UpdateUserDataResult))]
[JsonSerializable(typeof(UpdatePlayerStatisticsRequest))]
[JsonSerializable(typeof(UpdatePlayerStatisticsResult))]
[JsonSerializable(typeof(GetLeaderboardRequest))]
[JsonSerializable(typeof(GetLeaderboardAroundPlayerRequest))]
[JsonSerializable(typeof(GetLeaderboardResult))]
[JsonSerializable(typeof(UpdateUserTitleDisplayNameRequest))]
[JsonSerializable(typeof(UpdateUserTitleDisplayNameResult))]
[JsonSerializable(typeof(UnlinkGameServiceAccountRequest))]
[JsonSerializable(typeof(UnlinkGameServiceAccountResult))]
[JsonSerializable(typeof(StartGameRequest))]
[JsonSerializable(typeof(StartGameResult))]
[JsonSerializable(typeof(FinishGameRequest))]
[JsonSerializable(typeof(FinishGameResult))]
[JsonSerializable(typeof(GetGameReplayRequest))]
[JsonSerializable(typeof(GetGameReplayResult))]
internal sealed partial class ClientJsonContext : JsonSerializerContext
{
}

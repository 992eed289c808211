using System;
using System.Collections.Generic;

namespace Loom.Backend;

// Requests and results of the backend calls. Plain classes: the game writes results to its log as JSON.

public sealed class LoginWithDeviceIdRequest
{
    public string DeviceId { get; set; } = "";
    /// <summary>Create the account when the device has none yet.</summary>
    public bool CreateAccount { get; set; }
    /// <summary>Return the account information with the login result.</summary>
    public bool GetAccountInfo { get; set; }
}

public sealed class LoginResult
{
    public string PlayerId { get; set; } = "";
    public bool NewlyCreated { get; set; }
    /// <summary>Present when the request asked for account information.</summary>
    public InfoResultPayload? InfoResultPayload { get; set; }
}

public sealed class InfoResultPayload
{
    public UserAccountInfo? AccountInfo { get; set; }
}

public sealed class UserAccountInfo
{
    public string PlayerId { get; set; } = "";
    public DateTime Created { get; set; }
    public UserTitleInfo? TitleInfo { get; set; }
}

public sealed class UserTitleInfo
{
    /// <summary>Null or absent until the player has chosen a name.</summary>
    public string? DisplayName { get; set; }
    public DateTime Created { get; set; }
}

public sealed class GetAccountInfoRequest
{
}

public sealed class GetAccountInfoResult
{
    public UserAccountInfo? AccountInfo { get; set; }
}

public sealed class GetTitleDataRequest
{
    /// <summary>Keys wanted; null asks for all.</summary>
    public List<string>? Keys { get; set; }
}

public sealed class GetTitleDataResult
{
    /// <summary>Key to value; keys that are not set are simply absent.</summary>
    public Dictionary<string, string> Data { get; set; } = new();
}

public sealed class GetUserDataRequest
{
    public List<string>? Keys { get; set; }
}

public sealed class UserDataRecord
{
    public string Value { get; set; } = "";
    public DateTime LastUpdated { get; set; }
}

public sealed class GetUserDataResult
{
    public Dictionary<string, UserDataRecord> Data { get; set; } = new();
}

public sealed class UpdateUserDataRequest
{
    /// <summary>Key to new value; a null value deletes the key.</summary>
    public Dictionary<string, string?> Data { get; set; } = new();
}

public sealed class UpdateUserDataResult
{
}

public sealed class StatisticUpdate
{
    public string StatisticName { get; set; } = "";
    public int Value { get; set; }
}

public sealed class UpdatePlayerStatisticsRequest
{
    public List<StatisticUpdate> Statistics { get; set; } = new();
}

public sealed class StatisticValue
{
    public string StatisticName { get; set; } = "";
    public int Version { get; set; }
    public int Value { get; set; }
}

public sealed class UpdatePlayerStatisticsResult
{
    /// <summary>For each posted statistic: the version it went into and the value now stored there.</summary>
    public List<StatisticValue> Statistics { get; set; } = new();
}

public sealed class GetLeaderboardRequest
{
    public string StatisticName { get; set; } = "";
    /// <summary>0-based position of the first entry wanted.</summary>
    public int StartPosition { get; set; }
    public int MaxResultsCount { get; set; } = 10;
}

public sealed class GetLeaderboardAroundPlayerRequest
{
    public string StatisticName { get; set; } = "";
    public int MaxResultsCount { get; set; } = 1;
    /// <summary>The statistic version to read; null reads the current one.</summary>
    public int? Version { get; set; }
}

public sealed class PlayerLeaderboardEntry
{
    public string? DisplayName { get; set; }
    public string PlayerId { get; set; } = "";
    /// <summary>0-based rank.</summary>
    public int Position { get; set; }
    public int StatValue { get; set; }
    /// <summary>A replayed game stands behind the entry: games/replay gives its moves (false from an older service).</summary>
    public bool HasReplay { get; set; }
}

public sealed class GetLeaderboardResult
{
    public List<PlayerLeaderboardEntry> Leaderboard { get; set; } = new();
    /// <summary>The statistic version the entries belong to.</summary>
    public int Version { get; set; }
    /// <summary>Seconds on the service's clock until the current version ends; null for a board that never resets (or an older service).</summary>
    public double? SecondsToReset { get; set; }
}

public sealed class UpdateUserTitleDisplayNameRequest
{
    public string DisplayName { get; set; } = "";
}

public sealed class UpdateUserTitleDisplayNameResult
{
    public string DisplayName { get; set; } = "";
}

public sealed class UnlinkGameServiceAccountRequest
{
}

public sealed class UnlinkGameServiceAccountResult
{
}

public sealed class StartGameRequest
{
}

/// <summary>A seed handed out for one game: the tray's shapes of that game come from it.</summary>
public sealed class StartGameResult
{
    public string GameId { get; set; } = "";
    /// <summary>16 lower-case hex digits.</summary>
    public string Seed { get; set; } = "";
    /// <summary>A game not finished by then is refused.</summary>
    public DateTime Expires { get; set; }
}

public sealed class FinishGameRequest
{
    public string GameId { get; set; } = "";
    /// <summary>The moves as the rules' move list writes them (three characters a move).</summary>
    public string Moves { get; set; } = "";
    /// <summary>The score the game showed; a replay that earns another is refused.</summary>
    public int Score { get; set; }
}

public sealed class FinishGameResult
{
    public string GameId { get; set; } = "";
    /// <summary>The score the service's replay earned: the one posted to the boards.</summary>
    public int Score { get; set; }
    /// <summary>The boards written, as a statistics update answers.</summary>
    public List<StatisticValue> Statistics { get; set; } = new();
}

public sealed class GetGameReplayRequest
{
    public string StatisticName { get; set; } = "";
    /// <summary>The player whose entry on that board is to be watched.</summary>
    public string PlayerId { get; set; } = "";
    /// <summary>Absent: the board's current version.</summary>
    public int? Version { get; set; }
}

public sealed class GetGameReplayResult
{
    public string GameId { get; set; } = "";
    public string PlayerId { get; set; } = "";
    public string? DisplayName { get; set; }
    public string Seed { get; set; } = "";
    public string Moves { get; set; } = "";
    public int Score { get; set; }
    public DateTime Finished { get; set; }
}

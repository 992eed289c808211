using System;
using System.Collections.Generic;

namespace Tessaloom.Backend.Core;

// The bodies and answers of the player calls: what GameService takes and gives. They are written
// on the wire as they stand, member names in camelCase.

public sealed class EmptyResponse
{
}

public sealed class DeviceLoginRequest
{
    public string? DeviceId { get; set; }
    public bool CreateAccount { get; set; }
    public bool GetAccountInfo { get; set; }
}

public sealed class DeviceLoginResponse
{
    public string SessionTicket { get; set; } = "";
    public string PlayerId { get; set; } = "";
    public bool NewlyCreated { get; set; }
    public AccountInfoRecord? AccountInfo { get; set; }
}

public sealed class AccountInfoRecord
{
    public string PlayerId { get; set; } = "";
    public DateTime Created { get; set; }
    public TitleInfoRecord TitleInfo { get; set; } = new();
}

public sealed class TitleInfoRecord
{
    public string? DisplayName { get; set; }
    public DateTime Created { get; set; }
}

public sealed class AccountInfoResponse
{
    public AccountInfoRecord AccountInfo { get; set; } = new();
}

public sealed class KeysRequest
{
    public List<string?>? Keys { get; set; }
}

public sealed class TitleDataResponse
{
    public Dictionary<string, string> Data { get; set; } = new();
}

public sealed class PlayerDataRecord
{
    public string Value { get; set; } = "";
    public DateTime LastUpdated { get; set; }
}

public sealed class PlayerDataResponse
{
    public Dictionary<string, PlayerDataRecord> Data { get; set; } = new();
}

public sealed class PlayerDataUpdateRequest
{
    /// <summary>Key to new value; a null value deletes the key.</summary>
    public Dictionary<string, string?>? Data { get; set; }
}

public sealed class StatisticUpdateRecord
{
    public string? StatisticName { get; set; }
    /// <summary>Absent or null is refused rather than read as 0.</summary>
    public int? Value { get; set; }
}

public sealed class StatisticsUpdateRequest
{
    public List<StatisticUpdateRecord?>? Statistics { get; set; }
}

public sealed class StatisticsUpdateResponse
{
    /// <summary>For each statistic named in the request: the version the value went into and the value now stored.</summary>
    public List<StatisticValueRecord> Statistics { get; set; } = new();
}

public sealed class StatisticValueRecord
{
    public string StatisticName { get; set; } = "";
    public int Version { get; set; }
    public int Value { get; set; }
}

public sealed class LeaderboardRequest
{
    public string? StatisticName { get; set; }
    public int StartPosition { get; set; }
    public int? MaxResultsCount { get; set; }
}

public sealed class LeaderboardAroundPlayerRequest
{
    public string? StatisticName { get; set; }
    public int? MaxResultsCount { get; set; }
    /// <summary>Absent: the current version.</summary>
    public int? Version { get; set; }
}

public sealed class LeaderboardEntryRecord
{
    public string? DisplayName { get; set; }
    public string PlayerId { get; set; } = "";
    public int Position { get; set; }
    public int StatValue { get; set; }
    /// <summary>True where a replayed game stands behind the entry (games/replay gives its moves); absent otherwise.</summary>
    public bool? HasReplay { get; set; }
}

public sealed class LeaderboardResponse
{
    public List<LeaderboardEntryRecord> Leaderboard { get; set; } = new();
    public int Version { get; set; }
    /// <summary>Seconds on the service's clock until the current version ends; absent for a statistic that never resets.</summary>
    public double? SecondsToReset { get; set; }
}

public sealed class DisplayNameRequest
{
    public string? DisplayName { get; set; }
}

public sealed class DisplayNameResponse
{
    public string DisplayName { get; set; } = "";
}

public sealed class StartGameRequest
{
}

public sealed class StartGameResponse
{
    /// <summary>Opaque and unguessable: only its player can finish the game.</summary>
    public string GameId { get; set; } = "";
    /// <summary>The seed of the game's tray shapes, 16 lower-case hex digits.</summary>
    public string Seed { get; set; } = "";
    /// <summary>A game not finished by then is refused.</summary>
    public DateTime Expires { get; set; }
}

public sealed class FinishGameRequest
{
    public string? GameId { get; set; }
    /// <summary>Three characters a move: a placement as slot, column and row digits, the save-me as "s", its first row and column.</summary>
    public string? Moves { get; set; }
    /// <summary>The score the game showed; the replay must earn exactly this.</summary>
    public int? Score { get; set; }
}

public sealed class FinishGameResponse
{
    public string GameId { get; set; } = "";
    /// <summary>The replay's score: the one posted to the score boards.</summary>
    public int Score { get; set; }
    public List<StatisticValueRecord> Statistics { get; set; } = new();
}

public sealed class GameReplayRequest
{
    public string? StatisticName { get; set; }
    public string? PlayerId { get; set; }
    /// <summary>Absent: the current version.</summary>
    public int? Version { get; set; }
}

public sealed class GameReplayResponse
{
    public string GameId { get; set; } = "";
    public string PlayerId { get; set; } = "";
    public string? DisplayName { get; set; }
    public string Seed { get; set; } = "";
    public string Moves { get; set; } = "";
    public int Score { get; set; }
    public DateTime Finished { get; set; }
}

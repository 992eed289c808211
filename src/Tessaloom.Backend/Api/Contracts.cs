using System;
using System.Collections.Generic;

namespace Tessaloom.Backend.Api;

// Wire records of the service. Member names are written in camelCase.

public sealed class ErrorRecord
{
    public int Code { get; set; }
    public string Error { get; set; } = "";
    public int ErrorCode { get; set; }
    public string ErrorMessage { get; set; } = "";
}

public sealed class TitleDataValueRequest
{
    public string? Value { get; set; }
}

public sealed class StatisticDefinitionRecord
{
    public string Name { get; set; } = "";
    public string Aggregation { get; set; } = "";
    public string ResetPeriod { get; set; } = "";
    public int CurrentVersion { get; set; }
}

public sealed class StatisticDefinitionRequest
{
    public string? Aggregation { get; set; }
    public string? ResetPeriod { get; set; }
}

public sealed class StatisticDefinitionsResponse
{
    public List<StatisticDefinitionRecord> Statistics { get; set; } = new();
}

public sealed class TitleResponse
{
    public string TitleId { get; set; } = "";
    public bool NewlyCreated { get; set; }
}

public sealed class TitlesResponse
{
    public List<string> Titles { get; set; } = new();
}

public sealed class AccountFilterRequest
{
    /// <summary>Accounts made at or after this time.</summary>
    public DateTimeOffset? Since { get; set; }
    /// <summary>Accounts made before this time.</summary>
    public DateTimeOffset? Until { get; set; }
    /// <summary>The address an account was made from, as listed (an IPv4 address or an IPv6 "prefix/64").</summary>
    public string? Address { get; set; }
    public List<string?>? PlayerIds { get; set; }
    /// <summary>Listing only: how many accounts to list (1 to 1000, default 100).</summary>
    public int? Limit { get; set; }
}

public sealed class AccountRecord
{
    public string PlayerId { get; set; } = "";
    public DateTime Created { get; set; }
    public string? CreatedAddress { get; set; }
    public string? DisplayName { get; set; }
}

public sealed class AddressCountRecord
{
    public string? Address { get; set; }
    public long Count { get; set; }
}

public sealed class AccountsResponse
{
    /// <summary>The oldest matching accounts, up to the limit.</summary>
    public List<AccountRecord> Accounts { get; set; } = new();
    /// <summary>How many accounts match in all.</summary>
    public long Total { get; set; }
    /// <summary>The addresses that made most of the matching accounts, with their counts.</summary>
    public List<AddressCountRecord> ByAddress { get; set; } = new();
    /// <summary>Bytes of player data the title holds, against its limit.</summary>
    public long TitlePlayerDataBytes { get; set; }
}

public sealed class AccountsRemovedResponse
{
    public int Removed { get; set; }
}

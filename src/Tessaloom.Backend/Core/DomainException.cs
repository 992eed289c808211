using System;

namespace Tessaloom.Backend.Core;

/// <summary>What a refused call did wrong, in the service's own terms.</summary>
public enum DomainError
{
    /// <summary>A value of the call is missing, malformed or out of its range.</summary>
    InvalidRequest,
    InvalidSessionTicket,
    TitleNotFound,
    AccountNotFound,
    InvalidDeviceId,
    AccountNotLinked,
    UnknownStatistic,
    InvalidStatisticVersion,
    DataLimitExceeded,
    InvalidDisplayName,
    NameNotAvailable,
    TooManyRequests,
    /// <summary>A direct post to a score board of a title whose scores come only from replayed games.</summary>
    ScoresAreVerified,
    UnknownGame,
    NotYourGame,
    GameAlreadyFinished,
    GameExpired,
    /// <summary>A move of a finished game breaks the rules, or the move list is malformed.</summary>
    IllegalMove,
    /// <summary>The moves are legal but earn another score than the one reported.</summary>
    ScoreMismatch,
    /// <summary>No replayed game stands behind the board entry asked for.</summary>
    ReplayNotFound,
}

/// <summary>
/// A call the service refuses, with the message its caller is shown. It knows nothing of HTTP: the
/// API edge gives each kind its status, error name and number, in one table.
/// </summary>
public sealed class DomainException : Exception
{
    public DomainException(DomainError error, string message) : base(message) => Error = error;

    public DomainError Error { get; }

    /// <summary>For <see cref="DomainError.TooManyRequests"/>: when the caller may try again.</summary>
    public TimeSpan? RetryAfter { get; init; }

    public static DomainException InvalidRequest(string message) => new(DomainError.InvalidRequest, message);

    public static DomainException InvalidTicket(string message) => new(DomainError.InvalidSessionTicket, message);

    public static DomainException TitleNotFound(string titleId) =>
        new(DomainError.TitleNotFound, $"The title '{titleId}' does not exist on this service.");

    public static DomainException TooManyRequests(string message, TimeSpan retryAfter) =>
        new(DomainError.TooManyRequests, $"{message} Try again in {WholeSeconds(retryAfter)} s.") { RetryAfter = retryAfter };

    /// <summary>A wait as the caller is told it: whole seconds, at least one.</summary>
    public static int WholeSeconds(TimeSpan wait) => Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
}

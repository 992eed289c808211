/*
 * Carries a refusal from where it is thrown to the code that answers the call, with its HTTP
 * status, error name, error number and message. From translates a DomainException through one
 * table, and the short factories for bad requests, tickets, titles and rate limits go through it
 * too, so the same error looks the same wherever it arises. StorageFull, DiskFull and Busy have no
 * entry in that table and set their values directly. ToRecord then makes the body of the answer.
 */
using System;
using Tessaloom.Backend.Core;

namespace Tessaloom.Backend.Api;

/// <summary>A refusal that becomes one error record with the given HTTP status.</summary>
public sealed class ApiException : Exception
{
    /// <summary>
    /// The status alone does not identify a refusal: an unknown title and an unknown account are
    /// both 404, and only the error name and number tell them apart.
    /// </summary>
    public ApiException(int status, string error, int errorCode, string message) : base(message)
    {
        Status = status;
        Error = error;
        ErrorCode = errorCode;
    }

    public int Status { get; }
    public string Error { get; }
    public int ErrorCode { get; }

    /// <summary>For a 429 or a 503: when the caller may try again (sent as Retry-After).</summary>
    public TimeSpan? RetryAfter { get; init; }

    /// <summary>
    /// Code is the HTTP status and ErrorCode the service's own number. The message goes to the
    /// caller as it stands, so it must hold nothing internal. RetryAfter has no member in the
    /// record and has to be sent separately.
    /// </summary>
    public ErrorRecord ToRecord() => new() { Code = Status, Error = Error, ErrorCode = ErrorCode, ErrorMessage = Message };

    /// <summary>The one place where a refusal of the service's core gets its HTTP status, error name and number.</summary>
    public static ApiException From(DomainException e)
    {
        (int status, string error, int code) = e.Error switch
        {
            DomainError.InvalidRequest => (400, "InvalidRequest", ErrorCodes.InvalidRequest),
            DomainError.InvalidSessionTicket => (401, "InvalidSessionTicket", ErrorCodes.InvalidSessionTicket),
            DomainError.TitleNotFound => (404, "TitleNotFound", ErrorCodes.TitleNotFound),
            DomainError.AccountNotFound => (404, "AccountNotFound", ErrorCodes.AccountNotFound),
            DomainError.InvalidDeviceId => (400, "InvalidDeviceId", ErrorCodes.InvalidDeviceId),
            DomainError.AccountNotLinked => (400, "AccountNotLinked", ErrorCodes.AccountNotLinked),
            DomainError.UnknownStatistic => (400, "UnknownStatistic", ErrorCodes.UnknownStatistic),
            DomainError.InvalidStatisticVersion => (400, "InvalidStatisticVersion", ErrorCodes.InvalidStatisticVersion),
            DomainError.DataLimitExceeded => (400, "DataLimitExceeded", ErrorCodes.DataLimitExceeded),
            DomainError.InvalidDisplayName => (400, "InvalidDisplayName", ErrorCodes.InvalidDisplayName),
            DomainError.NameNotAvailable => (409, "NameNotAvailable", ErrorCodes.NameNotAvailable),
            DomainError.TooManyRequests => (429, "TooManyRequests", ErrorCodes.TooManyRequests),
            DomainError.ScoresAreVerified => (403, "ScoresAreVerified", ErrorCodes.ScoresAreVerified),
            DomainError.UnknownGame => (404, "UnknownGame", ErrorCodes.UnknownGame),
            DomainError.NotYourGame => (403, "NotYourGame", ErrorCodes.NotYourGame),
            DomainError.GameAlreadyFinished => (409, "GameAlreadyFinished", ErrorCodes.GameAlreadyFinished),
            DomainError.GameExpired => (410, "GameExpired", ErrorCodes.GameExpired),
            DomainError.IllegalMove => (422, "IllegalMove", ErrorCodes.IllegalMove),
            DomainError.ScoreMismatch => (422, "ScoreMismatch", ErrorCodes.ScoreMismatch),
            DomainError.ReplayNotFound => (404, "ReplayNotFound", ErrorCodes.ReplayNotFound),
            _ => (500, "InternalError", ErrorCodes.InternalError),
        };
        // The message and the wait are carried over whichever arm was chosen. A DomainError
        // without an arm of its own ends as a 500, so a new one needs a line in the table.
        return new ApiException(status, error, code, e.Message) { RetryAfter = e.RetryAfter };
    }

    public static ApiException BadRequest(string message) => From(DomainException.InvalidRequest(message));

    public static ApiException InvalidTicket(string message) => From(DomainException.InvalidTicket(message));

    public static ApiException TitleNotFound(string titleId) => From(DomainException.TitleNotFound(titleId));

    /// <summary>
    /// The wait is a duration counted from now, not a point in time; AdminKeyGuard, for instance,
    /// passes until - now.
    /// </summary>
    public static ApiException TooManyRequests(string message, TimeSpan retryAfter) => From(DomainException.TooManyRequests(message, retryAfter));

    /// <summary>
    /// Shares status 507 with DiskFull, so a client must look at the error name or number to tell a
    /// full title from a full disk.
    /// </summary>
    public static ApiException StorageFull() =>
        new(507, "TitleStorageFull", ErrorCodes.TitleStorageFull,
            "The game service has no room left for more player data in this title; nothing was changed.");

    /// <summary>The service's own disk is full (not a title's data limit): nothing was changed, and it may work again shortly.</summary>
    public static ApiException DiskFull() =>
        new(507, "StorageFull", ErrorCodes.StorageFull,
            "The game service has no room left on its storage; nothing was changed. Please try again later.");

    /// <summary>
    /// Without a known wait RetryAfter stays null, and the caller is told only to try again
    /// shortly.
    /// </summary>
    public static ApiException Busy(TimeSpan? retryAfter = null) =>
        new(503, "ServiceBusy", ErrorCodes.ServiceBusy, "The game service is busy right now; please try again shortly.") { RetryAfter = retryAfter };
}

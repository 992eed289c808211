using System;

namespace Tessaloom.Backend.Api;

/// <summary>A refusal that becomes one error record with the given HTTP status.</summary>
public sealed class ApiException : Exception
{
    public ApiException(int status, string error, int errorCode, string message) : base(message)
    {
        Status = status;
        Error = error;
        ErrorCode = errorCode;
    }

    public int Status { get; }
    public string Error { get; }
    public int ErrorCode { get; }

    /// <summary>For a 429: when the caller may try again (sent as Retry-After).</summary>
    public TimeSpan? RetryAfter { get; init; }

    public ErrorRecord ToRecord() => new() { Code = Status, Error = Error, ErrorCode = ErrorCode, ErrorMessage = Message };

    public static ApiException BadRequest(string message) =>
        new(400, "InvalidRequest", ErrorCodes.InvalidRequest, message);

    public static ApiException InvalidTicket(string message) =>
        new(401, "InvalidSessionTicket", ErrorCodes.InvalidSessionTicket, message);

    public static ApiException TitleNotFound(string titleId) =>
        new(404, "TitleNotFound", ErrorCodes.TitleNotFound, $"The title '{titleId}' does not exist on this service.");

    public static ApiException TooManyRequests(string message, TimeSpan retryAfter) =>
        new(429, "TooManyRequests", ErrorCodes.TooManyRequests,
            $"{message} Try again in {Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds))} s.") { RetryAfter = retryAfter };

    public static ApiException StorageFull() =>
        new(507, "TitleStorageFull", ErrorCodes.TitleStorageFull,
            "The game service has no room left for more player data in this title; nothing was changed.");

    /// <summary>The service's own disk is full (not a title's data limit): nothing was changed, and it may work again shortly.</summary>
    public static ApiException DiskFull() =>
        new(507, "StorageFull", ErrorCodes.StorageFull,
            "The game service has no room left on its storage; nothing was changed. Please try again later.");

    public static ApiException Busy() =>
        new(503, "ServiceBusy", ErrorCodes.ServiceBusy, "The game service is busy right now; please try again shortly.");
}

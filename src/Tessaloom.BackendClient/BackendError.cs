namespace Loom.Backend;

/// <summary>
/// Why a backend call failed. Refusals of the service carry its own status and codes; failures that
/// never reached an answer (no connection, timeout, garbled reply) carry <see cref="HttpStatus"/> 0
/// or the status seen, and a code from <see cref="BackendErrorCodes"/>.
/// </summary>
public sealed class BackendError
{
    public int HttpStatus { get; set; }
    public string Error { get; set; } = "";
    public int ErrorCode { get; set; }
    /// <summary>Text meant for people, e.g. "That name is already taken."</summary>
    public string ErrorMessage { get; set; } = "";

    public override string ToString() => $"{Error} ({ErrorCode}, HTTP {HttpStatus}): {ErrorMessage}";
}

/// <summary>Error codes, shared with the service (2000s) and raised by the client itself (3000s).</summary>
public static class BackendErrorCodes
{
    public const int InvalidRequest = 2000;
    public const int InvalidSessionTicket = 2001;
    public const int AccountNotFound = 2002;
    public const int InvalidDeviceId = 2003;
    public const int UnknownStatistic = 2004;
    public const int InvalidDisplayName = 2005;
    public const int NameNotAvailable = 2006;
    public const int DataLimitExceeded = 2007;
    public const int RequestTooLarge = 2008;
    public const int TooManyRequests = 2009;
    public const int AccountNotLinked = 2010;
    public const int TitleNotFound = 2011;
    public const int InvalidStatisticVersion = 2012;
    public const int NotFound = 2013;
    public const int ServiceBusy = 2016;
    public const int InternalError = 2017;

    public const int NotLoggedIn = 3001;
    public const int ConnectionFailed = 3002;
    public const int Timeout = 3003;
    public const int UnexpectedResponse = 3004;
    public const int ServiceNotStarted = 3005;
    public const int ClientClosed = 3006;
    public const int HttpError = 3007;
}

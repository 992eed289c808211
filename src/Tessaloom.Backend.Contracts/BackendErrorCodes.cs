namespace Loom.Backend;

/// <summary>
/// The error numbers of the backend, the one table that the service and its client both compile
/// against. The service sends the 2000s in its error records ("errorCode"); the client raises the
/// 3000s itself for failures that never got an answer. Numbers are part of the wire format: add new
/// ones at the end of their range, never renumber or reuse one.
/// </summary>
public static class BackendErrorCodes
{
    // Sent by the service.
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
    public const int Forbidden = 2014;
    public const int AdminDisabled = 2015;
    public const int ServiceBusy = 2016;
    public const int InternalError = 2017;
    public const int Conflict = 2018;
    public const int TitleStorageFull = 2019;
    public const int RequestHeadersTooLarge = 2020;
    public const int StorageFull = 2021;
    public const int ScoresAreVerified = 2022;
    public const int UnknownGame = 2023;
    public const int NotYourGame = 2024;
    public const int GameAlreadyFinished = 2025;
    public const int GameExpired = 2026;
    public const int IllegalMove = 2027;
    public const int ScoreMismatch = 2028;
    public const int ReplayNotFound = 2029;

    // Raised by the client for calls that got no answer of the service's own.
    public const int NotLoggedIn = 3001;
    public const int ConnectionFailed = 3002;
    public const int Timeout = 3003;
    public const int UnexpectedResponse = 3004;
    public const int ServiceNotStarted = 3005;
    public const int ClientClosed = 3006;
    public const int HttpError = 3007;
}

namespace Tessaloom.Backend.Api;

/// <summary>
/// The error vocabulary of the service: the short code names travel in error records as "error",
/// the numbers as "errorCode". Numbers are part of the wire format; never renumber.
/// </summary>
public static class ErrorCodes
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
    public const int Forbidden = 2014;
    public const int AdminDisabled = 2015;
    public const int ServiceBusy = 2016;
    public const int InternalError = 2017;
    public const int Conflict = 2018;
}

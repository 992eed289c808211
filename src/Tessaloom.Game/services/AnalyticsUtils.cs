using System;
using Korvel.Playfab;
using Loom;

namespace Tessaloom.Game.Services;

/// <summary>
/// Screen views and named events for the analytics service, every name carrying the player's type (new or
/// returning) as a suffix; the small play history other parts ask about (games played, whether the rate
/// prompt was shown, the day and time of the first open); and the return to the app after a long pause.
/// Nothing here ever fails its caller: a failing analytics service is logged and the game goes on.
/// </summary>
public static class AnalyticsUtils
{
    public enum UserType { User_New = 0, User_Comeback = 1 }

    public enum Screen { Menu = 0, MainGame = 1 }

    public enum Event
    {
        Play = 0,
        HighScore = 1,
        Share = 2,
        Rate = 3,
        UpdateApp = 4,
        ShowInterOk = 5,
        ShowInterFail = 6,
        ShowRewardedVideoSaveMe = 7,
        OpenAppInStore = 8,
    }

    public const string LAST_DAY_PLAY_KEY = "LAST_TIME_PLAY_KEY";
    public const string FIRST_DAY_PLAY_KEY = "FIRST_DAY_PLAY_KEY";
    public const string FIRST_SECOND_PLAY_KEY = "FIRST_SECOND_PLAY_KEY";
    public const string N_PLAY_KEY = "N_PLAY_KEY";
    public const string RATED_KEY = "RATED_KEY";

    /// <summary>Minutes a pause must last before the return counts as a new open.</summary>
    const double OPEN_AFTER_PAUSE_MINUTES = 30;
    /// <summary>Beyond this many minutes past the 30, a return no longer fetches the ads master data again.</summary>
    const double RELOAD_ADS_WITHIN_MINUTES = 10000;

    /// <summary>The run's state, shared by every screen of one engine (a new run starts with these values).</summary>
    sealed class RunState
    {
        public UserType userType = UserType.User_New;
        public bool opened;
        public DateTime pausedTime = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Local);
    }

    static RunState Run => Singleton.RunState<RunState>();

    public static UserType userType { get => Run.userType; set => Run.userType = value; }
    public static bool opened { get => Run.opened; set => Run.opened = value; }
    public static DateTime pausedTime { get => Run.pausedTime; set => Run.pausedTime = value; }

    static Engine Engine => Loom.Engine.Current;
    static PreferenceStore Prefs => Engine.Prefs;
    static IAnalytics Service => Engine.Services.Get<IAnalytics>();
    static DateTime Now => Engine.Clock.Now;

    public static string EventName(Event e) => e.ToString();

    public static string ScreenName(Screen s) => s.ToString();

    static string UserTypeName => userType.ToString();

    /// <summary>Sets the analytics service's current screen: the screen's text followed directly by the user type.</summary>
    public static void LogScreen(Screen screen)
    {
        try
        {
            string name = ScreenName(screen) + UserTypeName;
            Service?.SetCurrentScreen(name, name);
        }
        catch (Exception ex)
        {
            Engine.Log.Error("AnalyticsUtils: log screen failed: " + ex.Message);
        }
    }

    /// <summary>Sends "{event}_{user type}"; a play also counts the game and posts the play counters, an accepted save-me video posts its counter.</summary>
    public static void LogEvent(Event e)
    {
        try
        {
            Service?.LogEvent(string.Format("{0}_{1}", EventName(e), UserTypeName));
            if (e == Event.ShowRewardedVideoSaveMe) PlayfabLeaderboard.PostShowRewardedVideo();
            else if (e == Event.Play)
            {
                UpdateNGamePlay();
                PlayfabLeaderboard.PostPlay();
            }
        }
        catch (Exception ex)
        {
            Engine.Log.Error("AnalyticsUtils: log event failed: " + ex.Message);
        }
    }

    public static void LogOpenAppInStore(int appIdInService)
    {
        try
        {
            Service?.LogEvent(string.Format("{0}_{1}_{2}", EventName(Event.OpenAppInStore), appIdInService.ToString(System.Globalization.CultureInfo.InvariantCulture), UserTypeName));
        }
        catch (Exception ex)
        {
            Engine.Log.Error("AnalyticsUtils: log open app in store failed: " + ex.Message);
        }
    }

    /// <summary>Notes when the app was paused, once an open has been counted in this run.</summary>
    public static void LogPause()
    {
        if (opened) pausedTime = Now;
    }

    /// <summary>
    /// The app came back: after a pause of more than 30 minutes this is a new open; a pause of less than
    /// about a week also fetches the ads master data again, when logged in. The first open of a run always
    /// counts, and never fetches.
    /// </summary>
    public static void LogOpen()
    {
        double minutes = (Now - pausedTime).TotalMinutes;
        if (!(minutes - OPEN_AFTER_PAUSE_MINUTES > 0)) return;
        ProcessLogOpen();
        if (minutes - OPEN_AFTER_PAUSE_MINUTES < RELOAD_ADS_WITHIN_MINUTES && PlayfabLogin.Instance != null && PlayfabLogin.Instance.isLoggedIn)
            Engine.Services.Get<IAdsMasterDataSource>()?.ReloadMasterData();
    }

    /// <summary>Counts an open: classifies the player by the stored days, sends the matching open event and the login event.</summary>
    public static void ProcessLogOpen()
    {
        try
        {
            opened = true;
            CheckFirstSecondPlay();
            int last = GetLastDayPlay_YYYYMMDD();
            if (last == 0)
            {
                int today = Today_YYYYMMDD();
                SaveDayPlay(today);
                SaveFirstDayPlay(today);
                userType = UserType.User_New;
                Service?.LogEvent("OpenGame_NewUser");
            }
            else if (last == GetFirstDayPlay_YYYYMMDD())
            {
                userType = UserType.User_New;
                Service?.LogEvent("OpenGame_Onday");
            }
            else
            {
                userType = UserType.User_Comeback;
                int today = Today_YYYYMMDD();
                if (last < today)
                {
                    SaveDayPlay(today);
                    Service?.LogEvent("OpenGame_ComebackUser");
                }
                else
                {
                    Service?.LogEvent("OpenGame_Onday");
                }
            }
            Service?.LogLogin();
        }
        catch (Exception ex)
        {
            Engine.Log.Error("AnalyticsUtils: log open failed: " + ex.Message);
        }
    }

    public static int nGamePlay => Prefs.GetInt(N_PLAY_KEY, 0);

    public static void UpdateNGamePlay() => Write(N_PLAY_KEY, nGamePlay + 1);

    public static bool isAllowRate => Prefs.GetInt(RATED_KEY, 0) == 0;

    public static void NoteRated() => Write(RATED_KEY, 1);

    public static int Today_YYYYMMDD()
    {
        var now = Now;
        return now.Year * 10000 + now.Month * 100 + now.Day;
    }

    public static int GetLastDayPlay_YYYYMMDD() => Prefs.GetInt(LAST_DAY_PLAY_KEY, 0);

    public static void SaveDayPlay(int day) => Write(LAST_DAY_PLAY_KEY, day);

    public static int GetFirstDayPlay_YYYYMMDD() => Prefs.GetInt(FIRST_DAY_PLAY_KEY, 0);

    public static void SaveFirstDayPlay(int day) => Write(FIRST_DAY_PLAY_KEY, day);

    public static int GetFirstSecondPlay() => Prefs.GetInt(FIRST_SECOND_PLAY_KEY, -1);

    public static void SaveFirstSecondPlay(int second) => Write(FIRST_SECOND_PLAY_KEY, second);

    /// <summary>Keeps the time of day of the first open, once.</summary>
    public static void CheckFirstSecondPlay()
    {
        if (GetFirstSecondPlay() >= 0) return;
        var now = Now;
        SaveFirstSecondPlay(now.Hour * 3600 + now.Minute * 60 + now.Second);
    }

    static void Write(string key, int value)
    {
        Prefs.SetInt(key, value);
        Prefs.Save();
    }
}

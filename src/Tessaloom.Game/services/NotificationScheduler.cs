using System;
using System.Collections.Generic;
using Loom;
using Tessaloom.Platform.Services;

namespace Tessaloom.Game.Services;

/// <summary>A reminder's title and message.</summary>
public class NotifiData
{
    public string title;
    public string message;

    public NotifiData(string title, string message)
    {
        this.title = title;
        this.message = message;
    }
}

/// <summary>
/// Plans the reminders shown while the game is not running: 1, 2, 3, 5, 7 and 15 days after the first open,
/// each at the time of day of that first open, and once all of those are past one a week ahead. The plan is
/// rebuilt from scratch whenever the app is paused or resumed, so the notification service always holds
/// exactly the reminders that lie ahead.
/// <para>
/// Times are the machine's local wall-clock times: a reminder planned across a daylight-saving change still
/// comes at the first open's time of day, and its delay is the real time until then.
/// </para>
/// </summary>
public static class NotificationScheduler
{
    public static readonly int[] dayNotifi = { 1, 2, 3, 5, 7, 15 };

    public static readonly NotifiData[] notifiDatas =
    {
        new NotifiData("Daily Relaxing!", "Ready to relax brain with Tessaloom!"),
        new NotifiData("Just guessing!", "Will you get the new best scores today?"),
        new NotifiData("Hey Guy!", "Now you can get back to Tessaloom!"),
        new NotifiData("Where are you?", "It's time to see you on leaderboard!"),
    };

    /// <summary>The name of the painted app icon the reminders carry as their large icon.</summary>
    public const string APP_ICON = "app_icon";
    public const string TICKER = "Ticker";
    public static readonly Color SMALL_ICON_COLOR = new Color(0f, 0.5f, 0f, 1f);

    static Engine Engine => Loom.Engine.Current;

    public static NotifiData RandomNotifiData => notifiDatas[Engine.Random.Range(0, notifiDatas.Length)];

    /// <summary>The engine's notification service; a game without one keeps its plan in memory.</summary>
    public static LocalNotificationService Service
    {
        get
        {
            var e = Engine;
            var s = e.Services.Get<LocalNotificationService>();
            if (s == null)
            {
                s = new LocalNotificationService(null, e.Log, e.Clock);
                e.Services.Register(s);
            }
            return s;
        }
    }

    public static void Schedule()
    {
        var e = Engine;
        if (e == null) return;
        var service = Service;
        using (service.Batch())
        {
            service.CancelAllNotifications();
            var now = e.Clock.Now;
            int firstDay = AnalyticsUtils.GetFirstDayPlay_YYYYMMDD();
            int firstSecond = AnalyticsUtils.GetFirstSecondPlay();
            if (firstDay <= 0 || firstSecond < 0) return; // the first open is not recorded yet
            DateTime first;
            try { first = BuildDateTime(firstDay, firstSecond); }
            catch (ArgumentException ex)
            {
                e.Log.Error("NotificationScheduler: the stored first open " + firstDay + " " + firstSecond + " is not a date: " + ex.Message);
                return;
            }
            foreach (var t in PlanDates(first, now))
            {
                var data = RandomNotifiData;
                SendNotificationDay(t.Day, Delay(t, now, e.Clock), data.title, data.message);
            }
        }
    }

    /// <summary>The dates Schedule plans for a first open and a current local time, in order.</summary>
    public static List<DateTime> PlanDates(DateTime first, DateTime now)
    {
        var chosen = new List<DateTime>();
        foreach (int d in dayNotifi)
        {
            var t = first.AddDays(d);
            if (t > now) chosen.Add(t);
        }
        if (chosen.Count == 0)
            chosen.Add(now.Date.AddDays(7).Add(first.TimeOfDay));
        return chosen;
    }

    /// <summary>
    /// Real time from now until the wall-clock time t in the clock's zone. A time that the clock skips (the
    /// hour lost when daylight saving starts) is taken as the same time after the change.
    /// </summary>
    public static TimeSpan Delay(DateTime t, DateTime now, IClock clock)
    {
        var zone = Clocks.ZoneOf(clock);
        var wall = DateTime.SpecifyKind(t, DateTimeKind.Unspecified);
        if (zone.IsInvalidTime(wall))
        {
            var rule = zone.GetAdjustmentRules();
            var gap = TimeSpan.FromHours(1);
            foreach (var r in rule) if (r.DateStart <= wall && wall <= r.DateEnd) gap = r.DaylightDelta.Duration();
            wall += gap;
        }
        var dueUtc = TimeZoneInfo.ConvertTimeToUtc(wall, zone);
        return dueUtc - clock.UtcNow;
    }

    public static DateTime BuildDateTime(int day_YYYYMMDD, int second)
    {
        int year = day_YYYYMMDD / 10000, month = day_YYYYMMDD / 100 % 100, dayOfMonth = day_YYYYMMDD % 100;
        int hour = second / 3600, minute = second / 60 % 60, sec = second % 60;
        return new DateTime(year, month, dayOfMonth, hour, minute, sec, DateTimeKind.Local);
    }

    public static void SendNotificationDay(int pId, TimeSpan pDelay, string pTitle, string pMess)
    {
        Engine.Log.Info("SendNotification: " + pTitle + " __ " + pMess + " after: " + pDelay);
        Service.SendNotification(new LocalNotification
        {
            id = pId,
            delay = pDelay,
            title = pTitle,
            message = pMess,
            ticker = TICKER,
            sound = true,
            vibrate = true,
            lights = true,
            smallIcon = LocalNotificationService.BellIcon,
            smallIconColor = SMALL_ICON_COLOR,
            largeIcon = APP_ICON,
        });
    }
}

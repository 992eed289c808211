/*
 * Tests how opens, plays and screens are counted and sent, from direct calls to the static
 * AnalyticsUtils up to the whole app writing to a folder. AnalyticsRun supplies an engine with a
 * hand-driven clock, preferences and a recorder of what was sent. AnalyticsUtils works on the
 * running engine, so a test creates its run first, then sets stored days or the user type, makes
 * the call, and reads both the sent entries and the preferences. The later classes replace the
 * recorder, one with a live test service and one with an event log on disk that outlasts a
 * restart.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.Json;
using Loom;
using Xunit;
using Tessaloom.Game.Content.Screens;
using Tessaloom.Game.Services;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Services
{
    /// <summary>
    /// A run of the analytics utility: a headless engine on a clock that stands still, preferences in
    /// memory (or in a data folder), and what was sent to the analytics service.
    /// </summary>
    public sealed class AnalyticsRun : IDisposable
    {
        /// <summary>Wednesday 4 June 2025, 13:45:10 local time (UTC+2).</summary>
        public static readonly DateTime LocalStart = new DateTime(2025, 6, 4, 13, 45, 10);
        /// <summary>
        /// LocalStart's day in the form in which the day keys are stored: year * 10000 + month *
        /// 100 + day.
        /// </summary>
        public const int Today = 20250604;

        public readonly HeadlessHost Host;
        public readonly ManualClock Clock;

        /// <summary>
        /// Without arguments, a run has empty preferences in memory and starts at LocalStart.
        /// Passing a store lets several runs share one history.
        /// </summary>
        public AnalyticsRun(PreferenceStore prefs = null, DateTime? local = null)
        {
            var offset = TimeSpan.FromHours(2);
            // The clock takes universal time and an offset, so the local time is converted first:
            // 13:45:10 local becomes 11:45:10, and the offset of two hours brings it back wherever
            // the machine running the test is.
            Clock = new ManualClock((local ?? LocalStart) - offset, offset);
            var log = new Logger { WriteToConsole = false };
            // Exceptions are rethrown so that an error inside the engine fails the test instead of
            // ending up only in the log.
            Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, Clock = Clock, Log = log, Prefs = prefs ?? new PreferenceStore(null, log) });
        }

        public Engine Engine => Host.Engine;
        public PreferenceStore Prefs => Engine.Prefs;
        public RecordingAnalytics Sent => Host.Analytics;
        /// <summary>
        /// Names of the plain events in the order sent; logins and screens are of other kinds and
        /// are left out.
        /// </summary>
        public string[] Events => Sent.Names(AnalyticsKinds.Event).ToArray();

        public void Dispose() => Host.Dispose();
    }

    public class AnalyticsTests
    {
        /// <summary>
        /// Far outside any offset used in the table, so it cannot be taken for a real day.
        /// </summary>
        const int NoDay = int.MinValue;

        // days are given as offsets from today; NoDay leaves the key unset
        [Theory]
        [InlineData(NoDay, NoDay, "OpenGame_NewUser", AnalyticsUtils.UserType.User_New, 0, 0)]
        [InlineData(0, 0, "OpenGame_Onday", AnalyticsUtils.UserType.User_New, 0, 0)]
        [InlineData(-5, -5, "OpenGame_Onday", AnalyticsUtils.UserType.User_New, -5, -5)]       // a later day after a first open
        [InlineData(-5, NoDay, "OpenGame_ComebackUser", AnalyticsUtils.UserType.User_Comeback, 0, NoDay)]
        [InlineData(0, NoDay, "OpenGame_Onday", AnalyticsUtils.UserType.User_Comeback, 0, NoDay)] // the second open that day
        [InlineData(-1, -3, "OpenGame_ComebackUser", AnalyticsUtils.UserType.User_Comeback, 0, -3)]
        [InlineData(2, NoDay, "OpenGame_Onday", AnalyticsUtils.UserType.User_Comeback, 2, NoDay)]   // a stored day after today
        public void AnOpenClassifiesThePlayerByTheStoredDays(int lastDay, int firstDay, string sent, AnalyticsUtils.UserType type, int lastAfter, int firstAfter)
        {
            // The table follows from two stored days. Without a last day the player is new and
            // both days become today. When both days are equal the player still counts as new and
            // neither day changes, even five days later. Otherwise the player is a comeback user:
            // a last day before today sends the comeback event and moves to today, while one that
            // is today or later sends the same-day event and stays.
            using var run = new AnalyticsRun();
            if (lastDay != NoDay) run.Prefs.SetInt(AnalyticsUtils.LAST_DAY_PLAY_KEY, Day(lastDay));
            if (firstDay != NoDay) run.Prefs.SetInt(AnalyticsUtils.FIRST_DAY_PLAY_KEY, Day(firstDay));

            AnalyticsUtils.ProcessLogOpen();

            // Compares the complete list, so the order counts as well: the open event goes first,
            // then the login.
            Assert.Equal(new[] { (AnalyticsKinds.Event, sent), (AnalyticsKinds.Login, AnalyticsKinds.Login) }, run.Sent.Entries);
            Assert.Equal(type, AnalyticsUtils.userType);
            Assert.True(AnalyticsUtils.opened);
            // A key that was not set reads as 0, which is what the NoDay cases expect. A missing
            // first day is not filled in for a comeback user.
            Assert.Equal(lastAfter == NoDay ? 0 : Day(lastAfter), run.Prefs.GetInt(AnalyticsUtils.LAST_DAY_PLAY_KEY));
            Assert.Equal(firstAfter == NoDay ? 0 : Day(firstAfter), run.Prefs.GetInt(AnalyticsUtils.FIRST_DAY_PLAY_KEY));
            // Seconds since local midnight, 49510 here. The key was unset in all the cases, so
            // this open writes it whatever the stored days are.
            Assert.Equal(13 * 3600 + 45 * 60 + 10, run.Prefs.GetInt(AnalyticsUtils.FIRST_SECOND_PLAY_KEY));
            // The open must save by itself; nothing else in the test writes the preferences out.
            Assert.False(run.Prefs.HasUnsavedChanges);
        }

        static int Day(int offset)
        {
            // Goes through a real date because the stored number is not a count of days: an offset
            // of -5 from the fourth of a month lands in the month before, which subtracting 5 from
            // the number would miss.
            var d = AnalyticsRun.LocalStart.Date.AddDays(offset);
            return d.Year * 10000 + d.Month * 100 + d.Day;
        }

        [Fact]
        public void TheFirstSecondIsKeptOnceEvenWhenItIsMidnight()
        {
            using var run = new AnalyticsRun(local: new DateTime(2025, 6, 4, 0, 0, 0));
            AnalyticsUtils.ProcessLogOpen();
            // Midnight is stored as 0, the same value an unset key reads as. The second open comes
            // five hours in, at second 18000, and would overwrite the 0 if the code judged by the
            // value and not by whether the key exists.
            Assert.Equal(0, run.Prefs.GetInt(AnalyticsUtils.FIRST_SECOND_PLAY_KEY));
            run.Clock.Advance(TimeSpan.FromHours(5));
            AnalyticsUtils.ProcessLogOpen();
            Assert.Equal(0, run.Prefs.GetInt(AnalyticsUtils.FIRST_SECOND_PLAY_KEY));
        }

        [Theory]
        [InlineData(30.0, false)]
        [InlineData(30.0001, true)]
        [InlineData(10030.0, true)]
        [InlineData(10031.0, true)]
        public void AReturnCountsAsAnOpenOnlyAfterMoreThanHalfAnHour(double pauseMinutes, bool counted)
        {
            using var run = new AnalyticsRun();
            // An open has to come first, since a pause is noted only after one.
            AnalyticsUtils.LogOpen(); // the run's first open
            AnalyticsUtils.LogPause();
            Assert.Equal(run.Clock.Now, AnalyticsUtils.pausedTime);
            // Drops what the first open sent, so only the return is left to check.
            run.Sent.Entries.Clear();
            run.Clock.Advance(TimeSpan.FromMinutes(pauseMinutes));
            AnalyticsUtils.LogOpen();
            // Exactly 30 minutes is still the same visit; 30.0001 minutes, 6 ms more, is a new
            // open. The event is the same-day one even after almost seven days, because the first
            // open stored equal first and last days.
            Assert.Equal(counted ? new[] { "OpenGame_Onday" } : new string[0], run.Events);
            Assert.Equal(counted ? 1 : 0, run.Sent.Names(AnalyticsKinds.Login).Count);
        }

        [Fact]
        public void APauseBeforeAnyOpenIsNotNotedAndTheNextResumeCounts()
        {
            using var run = new AnalyticsRun();
            AnalyticsUtils.LogPause();
            // The paused time keeps its 1970 starting value, so one minute later the gap is still
            // decades long and the resume counts as an open.
            Assert.Equal(1970, AnalyticsUtils.pausedTime.Year);
            run.Clock.Advance(TimeSpan.FromMinutes(1));
            AnalyticsUtils.LogOpen();
            Assert.Equal(new[] { "OpenGame_NewUser" }, run.Events);
        }

        [Theory]
        [InlineData(AnalyticsUtils.Event.Play, AnalyticsUtils.UserType.User_New, "Play_User_New")]
        [InlineData(AnalyticsUtils.Event.Play, AnalyticsUtils.UserType.User_Comeback, "Play_User_Comeback")]
        [InlineData(AnalyticsUtils.Event.HighScore, AnalyticsUtils.UserType.User_New, "HighScore_User_New")]
        [InlineData(AnalyticsUtils.Event.Share, AnalyticsUtils.UserType.User_Comeback, "Share_User_Comeback")]
        [InlineData(AnalyticsUtils.Event.Rate, AnalyticsUtils.UserType.User_New, "Rate_User_New")]
        [InlineData(AnalyticsUtils.Event.UpdateApp, AnalyticsUtils.UserType.User_New, "UpdateApp_User_New")]
        [InlineData(AnalyticsUtils.Event.ShowInterOk, AnalyticsUtils.UserType.User_New, "ShowInterOk_User_New")]
        [InlineData(AnalyticsUtils.Event.ShowInterFail, AnalyticsUtils.UserType.User_Comeback, "ShowInterFail_User_Comeback")]
        [InlineData(AnalyticsUtils.Event.ShowRewardedVideoSaveMe, AnalyticsUtils.UserType.User_New, "ShowRewardedVideoSaveMe_User_New")]
        [InlineData(AnalyticsUtils.Event.OpenAppInStore, AnalyticsUtils.UserType.User_New, "OpenAppInStore_User_New")]
        public void EventNamesCarryTheUserType(AnalyticsUtils.Event e, AnalyticsUtils.UserType type, string sent)
        {
            using var run = new AnalyticsRun();
            // Set by hand, so the name can be tested without an open that would classify the
            // player and send entries of its own.
            AnalyticsUtils.userType = type;
            AnalyticsUtils.LogEvent(e);
            Assert.Equal(new[] { sent }, run.Events);
        }

        [Theory]
        [InlineData(AnalyticsUtils.Screen.Menu, AnalyticsUtils.UserType.User_New, "MenuUser_New")]
        [InlineData(AnalyticsUtils.Screen.MainGame, AnalyticsUtils.UserType.User_New, "MainGameUser_New")]
        [InlineData(AnalyticsUtils.Screen.MainGame, AnalyticsUtils.UserType.User_Comeback, "MainGameUser_Comeback")]
        public void ScreenNamesAreTheScreenFollowedByTheUserType(AnalyticsUtils.Screen s, AnalyticsUtils.UserType type, string sent)
        {
            using var run = new AnalyticsRun();
            AnalyticsUtils.userType = type;
            // Unlike event names, screen names have no underscore between the screen and the user
            // type.
            AnalyticsUtils.LogScreen(s);
            Assert.Equal(new[] { sent }, run.Sent.Names(AnalyticsKinds.Screen));
        }

        [Fact]
        public void AnAppOpenedInTheStoreIsNamedWithItsId()
        {
            using var run = new AnalyticsRun();
            AnalyticsUtils.userType = AnalyticsUtils.UserType.User_Comeback;
            // The id goes between the event name and the user type.
            AnalyticsUtils.LogOpenAppInStore(4);
            Assert.Equal(new[] { "OpenAppInStore_4_User_Comeback" }, run.Events);
        }

        [Fact]
        public void APlayIsCountedAndTheRatePromptIsNotedOnce()
        {
            using var run = new AnalyticsRun();
            // Starts from 7 so that the check shows the stored count being raised, not set to 1. A
            // high score leaves it alone.
            run.Prefs.SetInt(AnalyticsUtils.N_PLAY_KEY, 7);
            AnalyticsUtils.LogEvent(AnalyticsUtils.Event.Play);
            Assert.Equal(8, AnalyticsUtils.nGamePlay);
            AnalyticsUtils.LogEvent(AnalyticsUtils.Event.HighScore);
            Assert.Equal(8, AnalyticsUtils.nGamePlay);
            // Asking for a rating is allowed until NoteRated is called, which also saves the
            // preferences at once.
            Assert.True(AnalyticsUtils.isAllowRate);
            AnalyticsUtils.NoteRated();
            Assert.False(AnalyticsUtils.isAllowRate);
            Assert.False(run.Prefs.HasUnsavedChanges);
        }

        [Fact]
        public void AFailingServiceIsLoggedAndSkipsWhatFollowsTheEvent()
        {
            using var run = new AnalyticsRun();
            // From here on the recorder throws. AnalyticsUtils has to catch that itself, or the
            // exception would end the test.
            run.Sent.FailWith = new InvalidOperationException("service down");
            AnalyticsUtils.LogEvent(AnalyticsUtils.Event.Play);
            AnalyticsUtils.LogScreen(AnalyticsUtils.Screen.Menu);
            AnalyticsUtils.LogOpenAppInStore(2);
            AnalyticsUtils.ProcessLogOpen();
            // The play is counted after its event is sent, so the failed send leaves the count at
            // 0. The app is marked as opened all the same.
            Assert.Equal(0, AnalyticsUtils.nGamePlay);
            Assert.True(AnalyticsUtils.opened);
            var errors = run.Engine.Log.Messages(LogLevel.Error);
            // One error for each of the four calls. ProcessLogOpen has two things to send, but the
            // failed event skips the login, so it adds one error and not two.
            Assert.Equal(4, errors.Count);
            Assert.All(errors, e => Assert.Contains("service down", e));
        }

        [Fact]
        public void WithoutAnAnalyticsServiceTheHistoryIsStillKept()
        {
            using var run = new AnalyticsRun();
            // With no service registered the sends are passed over without an error, while the
            // play count and the stored days are kept as usual.
            run.Engine.Services.Register<IAnalytics>(null);
            AnalyticsUtils.LogEvent(AnalyticsUtils.Event.Play);
            AnalyticsUtils.ProcessLogOpen();
            Assert.Equal(1, AnalyticsUtils.nGamePlay);
            Assert.Equal(AnalyticsRun.Today, run.Prefs.GetInt(AnalyticsUtils.FIRST_DAY_PLAY_KEY));
            Assert.Empty(run.Engine.Log.Messages(LogLevel.Error));
        }
    }

    public class AnalyticsStatisticsTests
    {
        [Fact]
        public void APlayAndAnAcceptedSaveMeVideoArePostedAsCountersOnceLoggedIn()
        {
            using var service = Tessaloom.Tests.Online.LiveService.StartNew();
            using var game = new Tessaloom.Tests.Online.OnlineGame(service.Address);
            game.Host.Step();
            // This play stays local for good: the login does not post it later, which is why the
            // service ends with 1 play and the local count with 2.
            AnalyticsUtils.LogEvent(AnalyticsUtils.Event.Play); // before the login: counted here, not posted
            Assert.Equal(1, AnalyticsUtils.nGamePlay);
            game.LogIn();
            AnalyticsUtils.LogEvent(AnalyticsUtils.Event.Play);
            AnalyticsUtils.LogEvent(AnalyticsUtils.Event.ShowRewardedVideoSaveMe);
            // The posts are answered in the background, so the test waits for both before it reads
            // the values. Two posts carry three counters, as one play raises the total and the
            // daily count.
            game.MustReach(() => game.Wire.Answered("statistics/update") == 2, "the two posts");
            // Logs in again with the game's device id and without creating an account, so the
            // values are read from the very player the game posted for.
            string ticket = service.Login(game.DeviceId, create: false);
            Assert.Equal(1, service.ValueOf(ticket, "n_game_play"));
            Assert.Equal(1, service.ValueOf(ticket, "n_game_play_daily"));
            Assert.Equal(1, service.ValueOf(ticket, "n_ads_show"));
            Assert.Equal(2, AnalyticsUtils.nGamePlay);
        }
    }

    /// <summary>The app-wide game manager counts the opens: at the very first start, and on every return after a long pause.</summary>
    public sealed class AppOpenTests : IDisposable
    {
        /// <summary>
        /// The test framework makes a new instance for each test, so each test gets a folder of its
        /// own and parallel runs do not meet.
        /// </summary>
        readonly string dir = Path.Combine(Path.GetTempPath(), "tessaloom-open-" + Guid.NewGuid().ToString("N"));

        public AppOpenTests() => Directory.CreateDirectory(dir);
        /// <summary>
        /// A file that is still in use must not turn a passed test into a failed one, so an
        /// IOException while cleaning up is ignored.
        /// </summary>
        public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

        /// <summary>
        /// Starts the app on the test's folder. Preferences and event log both live there, so a
        /// second call acts as a restart that finds what the first one left. The caller owns both
        /// the run and the event log and disposes them.
        /// </summary>
        AnalyticsRun StartApp(DateTime local, out EventLogAnalytics events)
        {
            var log = new Logger { WriteToConsole = false };
            var run = new AnalyticsRun(new PreferenceStore(Path.Combine(dir, "prefs.json"), log), local);
            events = EventLogAnalytics.InFolder(dir, log, run.Clock);
            // Takes the place of the host's recorder before the app services are built, so the
            // game manager's first open already goes to the file.
            run.Engine.Services.Register<IAnalytics>(events);
            AppServices.Build(run.Engine);
            return run;
        }

        /// <summary>
        /// Each line of the log is a JSON object of its own; the names of the wanted kind come back
        /// in file order. The file must exist, or reading it throws.
        /// </summary>
        string[] Lines(string kind) => File.ReadAllLines(Path.Combine(dir, EventLogAnalytics.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == kind)
            .Select(e => e.GetProperty("name").GetString()).ToArray();

        [Fact]
        public void TheVeryFirstStartRecordsTheFirstOpenInAFreshDataFolder()
        {
            using (var run = StartApp(AnalyticsRun.LocalStart, out var events))
            using (events)
            {
                run.Host.Step(); // the first frame draws before anything is counted
                Assert.False(File.Exists(Path.Combine(dir, EventLogAnalytics.FileName)));
                run.Host.Step();
                Assert.Equal(AnalyticsUtils.UserType.User_New, AnalyticsUtils.userType);
            }
            // Read through a new store once the app is closed, so the values come from the disk
            // and not from the memory of the run.
            var stored = new PreferenceStore(Path.Combine(dir, "prefs.json"), new Logger { WriteToConsole = false });
            Assert.Equal(AnalyticsRun.Today, stored.GetInt(AnalyticsUtils.FIRST_DAY_PLAY_KEY));
            Assert.Equal(AnalyticsRun.Today, stored.GetInt(AnalyticsUtils.LAST_DAY_PLAY_KEY));
            Assert.Equal(13 * 3600 + 45 * 60 + 10, stored.GetInt(AnalyticsUtils.FIRST_SECOND_PLAY_KEY));
            Assert.Equal(new[] { "OpenGame_NewUser" }, Lines(AnalyticsKinds.Event));
            Assert.Single(Lines(AnalyticsKinds.Login));

            // the next start, two days later, is an open of the same player
            using (var run = StartApp(AnalyticsRun.LocalStart.AddDays(2), out var events))
            using (events) run.Host.Step(2);
            // The log was appended to, not replaced. The second start is a same-day open despite
            // the two days between, because the stored first and last days are still equal.
            Assert.Equal(new[] { "OpenGame_NewUser", "OpenGame_Onday" }, Lines(AnalyticsKinds.Event));
            // The second start left the first second alone.
            Assert.Equal(13 * 3600 + 45 * 60 + 10, new PreferenceStore(Path.Combine(dir, "prefs.json"), new Logger { WriteToConsole = false }).GetInt(AnalyticsUtils.FIRST_SECOND_PLAY_KEY));
        }

        [Fact]
        public void PauseAndResumeReachTheAnalyticsThroughTheGameManager()
        {
            using var run = StartApp(AnalyticsRun.LocalStart, out var events);
            using var _ = events;
            run.Host.Step(2);
            run.Host.Pause();
            Assert.Equal(run.Clock.Now, AnalyticsUtils.pausedTime);
            // Ten minutes is under the limit, so this return sends nothing. The pause after it is
            // noted afresh, and its 45 minutes bring the second open.
            run.Clock.Advance(TimeSpan.FromMinutes(10));
            run.Host.Resume();
            run.Host.Pause();
            run.Clock.Advance(TimeSpan.FromMinutes(45));
            run.Host.Resume();
            run.Host.Step(2);
            Assert.Equal(new[] { "OpenGame_NewUser", "OpenGame_Onday" }, Lines(AnalyticsKinds.Event));
            Assert.Equal(2, Lines(AnalyticsKinds.Login).Length);
        }

        [Fact]
        public void AFocusLostBeforeTheFirstFrameDoesNotCountTheOpenTwice()
        {
            using var run = StartApp(AnalyticsRun.LocalStart, out var events);
            using var _ = events;
            // One step only: the first frame is drawn but the open is not counted yet. The pause
            // is therefore not noted and the resume may count the open; the frames that follow
            // must not count it again.
            run.Host.Step();
            run.Host.Pause();
            run.Host.Resume();
            run.Host.Step(3);
            Assert.Equal(new[] { "OpenGame_NewUser" }, Lines(AnalyticsKinds.Event));
        }
    }
}

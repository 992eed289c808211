/*
 * Checks the dates, ids and stored form of the reminders that NotificationScheduler.Schedule plans
 * from the first open kept in the prefs. Each test builds a Fixture, which starts a headless
 * engine on a hand-driven clock and registers a LocalNotificationService with it. The tests then
 * store a first open as a yyyymmdd day and a second of the day, except the last, which lets the
 * first screen record it. The outcome is read from the service's Pending list, the log or the
 * schedule file. Schedule takes no arguments, so the fixture and the stored first open must be in
 * place before the call.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using Loom;
using Xunit;
using Tessaloom.Game.Services;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Services
{
    /// <summary>
    /// The reminder plan built by the scheduler for a stored first open and a current local time in a given
    /// time zone (Berlin: daylight saving starts on 2018-03-25 at 02:00, when clocks go to 03:00).
    /// </summary>
    public class NotificationSchedulerTests
    {
        static readonly TimeZoneInfo Berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");

        sealed class Fixture : IDisposable
        {
            public readonly HeadlessHost Host;
            public readonly ManualClock Clock;
            public readonly LocalNotificationService Service;
            public readonly string Folder;

            /// <summary>
            /// The text in now is wall-clock time in the given zone, Berlin if none is given. It
            /// must exist there: a time inside the hour skipped in spring makes ConvertTimeToUtc
            /// throw. Without folder, Folder stays null and the service is given no place for a
            /// file.
            /// </summary>
            public Fixture(string now, TimeZoneInfo zone = null, bool folder = false)
            {
                zone ??= Berlin;
                var local = DateTime.ParseExact(now, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
                // ParseExact leaves the kind unspecified, which lets ConvertTimeToUtc read the
                // value as a time in the zone passed to it. For example, 2018-03-12 09:00:00 in
                // Berlin becomes 08:00 UTC.
                Clock = new ManualClock(TimeZoneInfo.ConvertTimeToUtc(local, zone)) { Zone = zone };
                if (folder)
                {
                    // The new Guid keeps two fixtures, or a folder left behind by an earlier run,
                    // from sharing one schedule file.
                    Folder = Path.Combine(Path.GetTempPath(), "tessaloom-reminders-" + Guid.NewGuid().ToString("N"));
                    Directory.CreateDirectory(Folder);
                }
                Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, Clock = Clock, RandomSeed = 2, Log = new Logger { WriteToConsole = false } });
                Service = new LocalNotificationService(Folder, Host.Engine.Log, Clock);
                Host.Engine.Services.Register(Service);
            }

            /// <summary>
            /// The second counts from local midnight: 72900 is 20 * 3600 + 15 * 60, or 20:15:00.
            /// Nothing is checked here, so that tests can also store values that are no date or
            /// time.
            /// </summary>
            public void FirstOpen(int day, int second)
            {
                Host.Engine.Prefs.SetInt(AnalyticsUtils.FIRST_DAY_PLAY_KEY, day);
                Host.Engine.Prefs.SetInt(AnalyticsUtils.FIRST_SECOND_PLAY_KEY, second);
            }

            /// <summary>
            /// The text follows the order of Pending, so comparing it checks the order of the
            /// reminders as well as their ids and dates.
            /// </summary>
            public string Plan() => string.Join(" ", Service.Pending.Select(r => r.id + "@" + r.dueLocal));

            public void Dispose()
            {
                Host.Dispose();
                // A delete that fails with an IOException is ignored, so that cleaning up does not
                // fail a test whose checks have passed.
                if (Folder != null) try { Directory.Delete(Folder, true); } catch (IOException) { }
            }
        }

        /// <summary>
        /// The expected dates lie 1, 2, 3, 5, 7 and 15 days after the first open at its time of
        /// day, less those already past. The id is the day of the month, so 10 March plus 15 days
        /// gives 25; the dates span 14 days, so two ids in one plan cannot clash. When no date is
        /// left, as on 1 April, one reminder is expected seven days from the current day: 8 April
        /// at 20:15.
        /// </summary>
        [Theory]
        // the worked examples of the reminder plan: first open 2018-03-10 20:15:00
        [InlineData(20180310, 72900, "2018-03-12 09:00:00", "12@2018-03-12 20:15:00 13@2018-03-13 20:15:00 15@2018-03-15 20:15:00 17@2018-03-17 20:15:00 25@2018-03-25 20:15:00")]
        [InlineData(20180310, 72900, "2018-03-12 21:00:00", "13@2018-03-13 20:15:00 15@2018-03-15 20:15:00 17@2018-03-17 20:15:00 25@2018-03-25 20:15:00")]
        [InlineData(20180310, 72900, "2018-04-01 10:00:00", "8@2018-04-08 20:15:00")]
        // the very first start: every reminder lies ahead
        [InlineData(20180310, 72900, "2018-03-10 20:15:00", "11@2018-03-11 20:15:00 12@2018-03-12 20:15:00 13@2018-03-13 20:15:00 15@2018-03-15 20:15:00 17@2018-03-17 20:15:00 25@2018-03-25 20:15:00")]
        // a month end and a year end
        [InlineData(20180130, 36000, "2018-01-30 12:00:00", "31@2018-01-31 10:00:00 1@2018-02-01 10:00:00 2@2018-02-02 10:00:00 4@2018-02-04 10:00:00 6@2018-02-06 10:00:00 14@2018-02-14 10:00:00")]
        [InlineData(20181228, 86399, "2018-12-29 00:00:00", "29@2018-12-29 23:59:59 30@2018-12-30 23:59:59 31@2018-12-31 23:59:59 2@2019-01-02 23:59:59 4@2019-01-04 23:59:59 12@2019-01-12 23:59:59")]
        [InlineData(20180201, 0, "2018-02-15 00:00:00", "16@2018-02-16 00:00:00")]
        // a first open at midnight, seven days ahead of a later open at the open's time
        [InlineData(20180601, 0, "2018-07-01 23:30:00", "8@2018-07-08 00:00:00")]
        // the hour lost when daylight saving starts: 02:30 does not exist on 2018-03-25 and comes at 03:30
        [InlineData(20180324, 9000, "2018-03-24 12:00:00", "25@2018-03-25 03:30:00 26@2018-03-26 02:30:00 27@2018-03-27 02:30:00 29@2018-03-29 02:30:00 31@2018-03-31 02:30:00 8@2018-04-08 02:30:00")]
        public void ThePlanHoldsTheRemindersAheadWithTheirDaysAsIds(int firstDay, int firstSecond, string now, string plan)
        {
            using var f = new Fixture(now);
            f.FirstOpen(firstDay, firstSecond);
            NotificationScheduler.Schedule();
            Assert.Equal(plan, f.Plan());
            // Title and message must come from the same entry of notifiDatas, whichever entry the
            // reminder was given.
            Assert.All(f.Service.Pending, r => Assert.Contains(NotificationScheduler.notifiDatas, d => d.title == r.title && d.message == r.message));
            Assert.All(f.Service.Pending, r => Assert.Equal(NotificationScheduler.APP_ICON, r.largeIcon));
            Assert.All(f.Service.Pending, r => Assert.Equal("Ticker", r.ticker));
        }

        [Fact]
        public void AcrossTheDaylightSavingChangeTheDelayIsTheRealTimeUntilTheSameTimeOfDay()
        {
            using var f = new Fixture("2018-03-12 09:00:00");
            f.FirstOpen(20180310, 72900);
            NotificationScheduler.Schedule();
            // The last reminder is the one 15 days after the first open and the only one here that
            // falls after the clock change. From 08:00 UTC on 12 March to 18:15 UTC on 25 March is
            // 13 days 10:15.
            var last = f.Service.Pending.Last();
            Assert.True(last.TryGetDue(out var due));
            // 20:15 in summer time is 18:15 UTC; wall-clock arithmetic would say an hour later
            Assert.Equal(new DateTime(2018, 3, 25, 18, 15, 0, DateTimeKind.Utc), due);
            Assert.Equal(TimeSpan.Parse("13.10:15:00", CultureInfo.InvariantCulture), due - f.Clock.UtcNow);
            Assert.True(f.Host.Engine.Log.Contains("SendNotification: "));
            Assert.True(f.Host.Engine.Log.Contains(" after: 13.10:15:00"));
        }

        [Fact]
        public void RebuildingTwiceLeavesTheSameDates()
        {
            using var f = new Fixture("2018-03-12 09:00:00", folder: true);
            f.FirstOpen(20180310, 72900);
            NotificationScheduler.Schedule();
            var first = f.Service.Pending.Select(r => (r.id, r.dueUtc)).ToList();
            // No reminder falls due in these five minutes, the next being at 20:15, so the second
            // plan must equal the first. The file is compared as well, which shows that a rebuild
            // replaces the stored entries and does not add to them.
            f.Clock.Advance(TimeSpan.FromMinutes(5));
            NotificationScheduler.Schedule();
            Assert.Equal(first, f.Service.Pending.Select(r => (r.id, r.dueUtc)).ToList());
            var onDisk = LocalNotificationService.Read(f.Service.FilePath, null, out bool unusable);
            Assert.False(unusable);
            Assert.Equal(first, onDisk.Select(r => (r.id, r.dueUtc)).ToList());
        }

        /// <summary>
        /// The rows cover a missing day, a missing second, a day with month 13, and a second beyond
        /// the 86399 that a day can hold.
        /// </summary>
        [Theory]
        [InlineData(0, -1)]
        [InlineData(20180310, -1)]
        [InlineData(0, 100)]
        [InlineData(20181345, 100)]
        [InlineData(20180310, 90000)]
        public void WithoutAUsableFirstOpenNothingIsPlanned(int day, int second)
        {
            using var f = new Fixture("2018-03-12 09:00:00");
            // A good plan is made first, so that the empty list at the end shows that a rebuild
            // also clears reminders planned earlier.
            f.FirstOpen(20180310, 72900);
            NotificationScheduler.Schedule();
            Assert.NotEmpty(f.Service.Pending);
            f.FirstOpen(day, second);
            NotificationScheduler.Schedule();
            Assert.Empty(f.Service.Pending);
        }

        [Fact]
        public void AScheduleThatCannotBeWrittenIsLoggedAndTheGameGoesOn()
        {
            using var f = new Fixture("2018-03-12 09:00:00", folder: true);
            Directory.CreateDirectory(f.Service.FilePath); // a folder where the file should be
            f.FirstOpen(20180310, 72900);
            NotificationScheduler.Schedule();
            // The plan is held in memory even though the write failed. It has five entries because
            // the reminder of 11 March is already past.
            Assert.Equal(5, f.Service.Pending.Count);
            Assert.Contains(f.Host.Engine.Log.Messages(LogLevel.Error), l => l.Contains("LocalNotificationService:"));
            Assert.True(Directory.Exists(f.Service.FilePath));
        }

        [Fact]
        public void ADamagedScheduleIsSetAsideAndReplaced()
        {
            using var f = new Fixture("2018-03-12 09:00:00", folder: true);
            // The text breaks off inside the first reminder, so it cannot be parsed.
            File.WriteAllText(f.Service.FilePath, "{\"reminders\":[{\"id\":");
            f.FirstOpen(20180310, 72900);
            NotificationScheduler.Schedule();
            Assert.Single(Directory.GetFiles(f.Folder, LocalNotificationService.FileName + ".damaged-*"));
            Assert.Equal(5, LocalNotificationService.Read(f.Service.FilePath, null, out _).Count);
            Assert.Contains(f.Host.Engine.Log.Messages(LogLevel.Error), l => l.Contains("kept it as"));
        }

        [Fact]
        public void TheVeryFirstStartRecordsTheFirstOpenAndPlansFromIt()
        {
            using var f = new Fixture("2018-03-10 20:15:00");
            // These two are static and outlive a host, so they are set back here in case an
            // earlier test in the same process changed them.
            AnalyticsUtils.opened = false;
            AnalyticsUtils.pausedTime = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Local);
            Tessaloom.Game.Content.Screens.GameScreens.Install(f.Host.Engine);
            f.Host.Engine.Screens.LoadNow(Tessaloom.Game.Content.Screens.GameScreens.FirstScreen);
            f.Host.Step(3);
            Assert.Equal(20180310, f.Host.Engine.Prefs.GetInt(AnalyticsUtils.FIRST_DAY_PLAY_KEY, 0));
            Assert.Equal(72900, f.Host.Engine.Prefs.GetInt(AnalyticsUtils.FIRST_SECOND_PLAY_KEY, -1));
            Assert.Equal(AnalyticsUtils.UserType.User_New, AnalyticsUtils.userType);
            Assert.Equal(6, f.Service.Pending.Count);
            Assert.Equal(11, f.Service.Pending[0].id);
            // a pause re-plans from the same first open
            f.Clock.Advance(TimeSpan.FromDays(2));
            f.Host.Pause();
            // Two days on, the clock has reached the moment reminder 12 was due, so 11 and 12 are
            // gone. Counting from the pause instead would have brought in 14, two days after the
            // 12th.
            Assert.Equal("13 15 17 25", string.Join(" ", f.Service.Pending.Select(r => r.id)));
        }
    }
}

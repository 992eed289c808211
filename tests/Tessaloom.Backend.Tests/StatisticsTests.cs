/*
 * Checks how posted statistics are combined, versioned and validated, mostly through a running
 * service and partly on StatisticDefinition alone. A service test starts its own instance, logs in
 * one player, posts values with that player's ticket, and reads the result back through the
 * leaderboard calls or the update's own reply. Time comes from the service's manual clock, so a
 * test sets the clock first and posts afterwards; the version a value lands in depends on that
 * order. The two theories on Combine and VersionAt need no service and pin down the arithmetic
 * that the service tests see from outside.
 */
using System;
using System.Linq;
using System.Threading.Tasks;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Tests.Support;
using Xunit;

namespace Tessaloom.Backend.Tests;

public class StatisticsTests : StoreTests
{
    /// <summary>
    /// xUnit creates the class through its single public constructor, so running this class
    /// directly means running on SQLite.
    /// </summary>
    public StatisticsTests() : this(TestStore.Sqlite)
    {
    }

    /// <summary>
    /// Lets a derived class run the same tests on another store. It is protected because xUnit
    /// accepts only one public constructor on a test class.
    /// </summary>
    protected StatisticsTests(TestStore store) : base(store)
    {
    }

    /// <summary>
    /// The maximum rows put the largest value before the last one, so "last value wins" would fail:
    /// 10, 30, 20 must give 30. The counter rows must give the sum, as in 1 + 2 + 3 = 6. The single
    /// 0 shows that a zero score still creates an entry, since reading element 0 of an empty board
    /// would throw.
    /// </summary>
    [Theory]
    [InlineData("score", new[] { 10, 30, 20 }, 30)]
    [InlineData("score_weekly", new[] { 5, 0, 7, 6 }, 7)]
    [InlineData("score_daily", new[] { 0 }, 0)]
    [InlineData("score", new[] { int.MaxValue, 5 }, int.MaxValue)]
    [InlineData("n_game_play", new[] { 1, 1, 1 }, 3)]
    [InlineData("n_game_play_daily", new[] { 1, 1 }, 2)]
    [InlineData("n_ads_show", new[] { 1, 2, 3 }, 6)]
    [InlineData("n_ads_show", new[] { 1000, 0, 1000 }, 2000)]
    public async Task Scores_keep_the_maximum_and_counters_add_up(string statistic, int[] posts, int expected)
    {
        await using var svc = await StartAsync();
        Login p = await svc.LoginAsync("p");
        // One call per value, so the result depends on combining with what is already stored, not
        // on merging values inside one update.
        foreach (int v in posts)
            await svc.PostScoresAsync(p.Ticket, (statistic, v));
        // Only one player has logged in, so element 0 of the board is that player's entry.
        var r = await svc.CallAsync("leaderboard/around-player", p.Ticket, new { statisticName = statistic });
        Assert.Equal(expected, r.Body.GetProperty("leaderboard")[0].GetProperty("statValue").GetInt32());
    }

    [Theory]
    // statistic, raw JSON of the value ("" leaves the member out), accepted
    [InlineData("score", "0", true)]
    [InlineData("score", "2147483647", true)]
    [InlineData("score", "-1", false)]
    [InlineData("score", "-2147483648", false)]
    [InlineData("score", "2147483648", false)]
    [InlineData("score", "99999999999999999999999", false)]
    [InlineData("score", "1.5", false)]
    [InlineData("score", "1e2", false)]
    [InlineData("score", "\"5\"", false)]
    [InlineData("score", "null", false)]
    [InlineData("score", "true", false)]
    [InlineData("score", "", false)]
    [InlineData("n_game_play", "0", true)]
    [InlineData("n_game_play", "1", true)]
    [InlineData("n_game_play", "1000", true)]
    [InlineData("n_game_play", "1001", false)]
    [InlineData("n_game_play", "-1", false)]
    [InlineData("n_game_play", "-1000", false)]
    [InlineData("n_game_play", "2147483647", false)]
    [InlineData("n_game_play", "\"5\"", false)]
    [InlineData("n_game_play", "2.0", false)]
    public async Task Statistic_values_are_whole_JSON_numbers_in_their_range(string statistic, string rawValue, bool accepted)
    {
        await using var svc = await StartAsync();
        Login p = await svc.LoginAsync("p");
        // A known 5 is stored first, so a refused value can be shown to have left it alone.
        await svc.PostScoresAsync(p.Ticket, (statistic, 5));
        string member = rawValue.Length == 0 ? "" : ",\"value\":" + rawValue;
        // The body is built as text because the exact JSON token matters: 1e2, 2.0 or 2147483648
        // could not be sent in that form through an int member of an anonymous object.
        var r = await svc.CallAsync("statistics/update", p.Ticket, $"{{\"statistics\":[{{\"statisticName\":\"{statistic}\"{member}}}]}}");
        var stored = (await svc.CallAsync("leaderboard/around-player", p.Ticket, new { statisticName = statistic })).Body.GetProperty("leaderboard")[0].GetProperty("statValue").GetInt32();
        if (accepted)
        {
            Assert.Equal(200, r.Status);
            // At least 5 fits both kinds of statistic: a score of 0 leaves the maximum at 5, while
            // a counter given 1000 goes to 1005.
            Assert.True(stored >= 5);
        }
        else
        {
            r.AssertError(400, "InvalidRequest");
            Assert.Equal(5, stored);
        }
    }

    [Fact]
    public async Task A_counter_can_no_longer_be_wound_back()
    {
        await using var svc = await StartAsync();
        Login p = await svc.LoginAsync("p");
        // The counter needs a positive value first; otherwise a decrease that was clamped at zero
        // would look the same as one that was refused.
        await svc.PostScoresAsync(p.Ticket, ("n_game_play", 5));
        (await svc.CallAsync("statistics/update", p.Ticket, new { statistics = new[] { new { statisticName = "n_game_play", value = -1000 } } }))
            .AssertError(400, "InvalidRequest");
        (await svc.CallAsync("statistics/update", p.Ticket, new { statistics = new[] { new { statisticName = "n_game_play", value = int.MinValue } } }))
            .AssertError(400, "InvalidRequest");
        // Read back after both refusals: an error reply alone would not prove that the 5 was left
        // untouched.
        var r = await svc.CallAsync("leaderboard/around-player", p.Ticket, new { statisticName = "n_game_play" });
        Assert.Equal(5, r.Body.GetProperty("leaderboard")[0].GetProperty("statValue").GetInt32());
    }

    /// <summary>
    /// Each body is raw JSON with one badly typed paging member, so the refusal can only come from
    /// that member and not from the statistic's name.
    /// </summary>
    [Theory]
    [InlineData("{\"statisticName\":\"score\",\"startPosition\":\"5\"}")]
    [InlineData("{\"statisticName\":\"score\",\"maxResultsCount\":\"10\"}")]
    [InlineData("{\"statisticName\":\"score\",\"startPosition\":1.5}")]
    public async Task Numbers_sent_as_strings_or_fractions_are_refused_in_every_call(string body)
    {
        await using var svc = await StartAsync();
        Login p = await svc.LoginAsync("p");
        (await svc.CallAsync("leaderboard/get", p.Ticket, body)).AssertError(400, "InvalidRequest");
    }

    /// <summary>
    /// A null stored value stands for no earlier entry, so the posted 5 is the result. The sum
    /// 2147483000 + 1000 = 2147484000 passes int.MaxValue by 353 and must stop there instead of
    /// wrapping to a negative number. The maximum rows show that a smaller post leaves the stored
    /// value as it is.
    /// </summary>
    [Theory]
    [InlineData(Aggregation.Sum, null, 5, 5)]
    [InlineData(Aggregation.Sum, 2147483000L, 1000, int.MaxValue)]
    [InlineData(Aggregation.Sum, (long)int.MaxValue, 1, int.MaxValue)]
    [InlineData(Aggregation.Max, 10L, 3, 10)]
    [InlineData(Aggregation.Max, (long)int.MaxValue, 0, int.MaxValue)]
    public void Counters_saturate_at_the_32_bit_limit(Aggregation aggregation, long? stored, int posted, long expected)
    {
        // Combine is given no time, so the reset period and the anchor are just filler here.
        var def = new StatisticDefinition(1, "t", "s", aggregation, ResetPeriod.Never, DateTimeOffset.UnixEpoch);
        Assert.Equal(expected, def.Combine(stored, posted));
    }

    [Fact]
    public async Task An_unknown_statistic_refuses_the_whole_update()
    {
        await using var svc = await StartAsync();
        Login p = await svc.LoginAsync("p");
        // The valid entry comes first on purpose of the check: if entries were stored one by one
        // until the bad name was met, the score of 10 would remain.
        var r = await svc.CallAsync("statistics/update", p.Ticket, new
        {
            statistics = new[] { new { statisticName = "score", value = 10 }, new { statisticName = "scroe", value = 10 } },
        });
        r.AssertError(400, "UnknownStatistic");
        // The message has to name the unknown statistic, so a caller can tell which entry of the
        // update was refused.
        Assert.Contains("scroe", r.Message);
        var rank = await svc.CallAsync("leaderboard/around-player", p.Ticket, new { statisticName = "score" });
        // An empty board, not an entry of 0, is what a player without a stored score gets; it
        // proves the valid half was not kept.
        Assert.Equal(0, rank.Body.GetProperty("leaderboard").GetArrayLength());
        (await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "nope" })).AssertError(400, "UnknownStatistic");
    }

    [Fact]
    public async Task A_score_at_one_second_to_midnight_and_one_at_midnight_land_in_different_daily_versions()
    {
        await using var svc = await StartAsync();
        Login p = await svc.LoginAsync("p");
        svc.Clock.Set(ManualClock.Utc(2025, 6, 4, 23, 59, 59));
        // The higher score goes to the first day. If both posts fell into one version, the maximum
        // would stay 500 and the check for 100 below would fail.
        await svc.PostScoresAsync(p.Ticket, ("score_daily", 500), ("score", 500));
        // Exactly midnight belongs to the new day, so one second is enough to move from version 0
        // to version 1.
        svc.Clock.Set(ManualClock.Utc(2025, 6, 5, 0, 0, 0));
        await svc.PostScoresAsync(p.Ticket, ("score_daily", 100), ("score", 100));

        // No version is asked for, so the answer is for the period the clock is in now.
        var page = await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "score_daily", startPosition = 0, maxResultsCount = 10 });
        Assert.Equal(1, page.Body.GetProperty("version").GetInt32());
        Assert.Equal(100, page.Body.GetProperty("leaderboard")[0].GetProperty("statValue").GetInt32());

        // The finished day stays readable around the player.
        var old = await svc.CallAsync("leaderboard/around-player", p.Ticket, new { statisticName = "score_daily", maxResultsCount = 1, version = 0 });
        Assert.Equal(0, old.Body.GetProperty("version").GetInt32());
        Assert.Equal(500, old.Body.GetProperty("leaderboard")[0].GetProperty("statValue").GetInt32());

        // The all-time board never resets.
        var allTime = await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "score" });
        Assert.Equal(0, allTime.Body.GetProperty("version").GetInt32());
        // Both posts share version 0 here, so the later 100 does not replace the maximum of 500.
        Assert.Equal(500, allTime.Body.GetProperty("leaderboard")[0].GetProperty("statValue").GetInt32());
    }

    [Fact]
    public async Task The_weekly_board_turns_on_Monday_at_midnight_UTC_not_on_Sunday()
    {
        // Starts on Wednesday 2025-06-04; the ticket has to last into the next week.
        await using var svc = await StartAsync(o => o.TicketLifetime = TimeSpan.FromDays(30));
        Login p = await svc.LoginAsync("p");

        // Moves the clock before posting and returns the version the update itself reports, so the
        // turn of the week is seen at the moment of writing.
        async Task<int> PostAndReadVersion(DateTimeOffset at, int score)
        {
            svc.Clock.Set(at);
            var r = await svc.CallAsync("statistics/update", p.Ticket, new { statistics = new[] { new { statisticName = "score_weekly", value = score } } });
            return r.Body.GetProperty("statistics")[0].GetProperty("version").GetInt32();
        }

        // The calls must stay in this order because they share one clock and one board. The first
        // week runs from Monday 2 June to the end of Sunday 8 June, so both Sunday posts belong to
        // version 0.
        Assert.Equal(0, await PostAndReadVersion(ManualClock.Utc(2025, 6, 8, 0, 0, 0), 10));   // Sunday 00:00
        Assert.Equal(0, await PostAndReadVersion(ManualClock.Utc(2025, 6, 8, 23, 59, 59), 20)); // Sunday 23:59:59
        Assert.Equal(1, await PostAndReadVersion(ManualClock.Utc(2025, 6, 9, 0, 0, 0), 5));    // Monday 00:00

        var week0 = await svc.CallAsync("leaderboard/around-player", p.Ticket, new { statisticName = "score_weekly", version = 0 });
        // 20 is the maximum of the two Sunday posts; Monday's 5 went to the next version and left
        // this one as it was.
        Assert.Equal(20, week0.Body.GetProperty("leaderboard")[0].GetProperty("statValue").GetInt32());
        var week1 = await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "score_weekly" });
        Assert.Equal(1, week1.Body.GetProperty("version").GetInt32());
        Assert.Equal(5, week1.Body.GetProperty("leaderboard")[0].GetProperty("statValue").GetInt32());
    }

    /// <summary>
    /// Each row holds the statistic, the time now and the seconds expected until the reset. The 750
    /// ms row demands fractions of a second: 0.25, not 0 or 1. On a boundary the full new period is
    /// left, 7 * 86,400 = 604,800 seconds for a week.
    /// </summary>
    public static TheoryData<string, DateTimeOffset, double?> ResetCountdowns => new()
    {
        // the service starts on Wednesday 2025-06-04; the weekly board turns on Monday 2025-06-09
        { "score_daily", ManualClock.Utc(2025, 6, 4, 23, 59, 59), 1 },
        { "score_daily", ManualClock.Utc(2025, 6, 4, 23, 59, 59).AddMilliseconds(750), 0.25 },
        { "score_daily", ManualClock.Utc(2025, 6, 5), 86_400 },             // the boundary belongs to the new day
        { "score_weekly", ManualClock.Utc(2025, 6, 8, 23, 59, 59), 1 },    // Sunday night
        { "score_weekly", ManualClock.Utc(2025, 6, 9), 7 * 86_400 },
        { "score", ManualClock.Utc(2025, 6, 5), null },                      // never resets: no countdown
    };

    [Theory]
    [MemberData(nameof(ResetCountdowns))]
    public async Task Leaderboard_answers_tell_the_time_left_to_the_reset_on_the_services_clock(string statistic, DateTimeOffset now, double? expected)
    {
        await using var svc = await TestService.StartAsync(o => o.TicketLifetime = TimeSpan.FromDays(30));
        Login p = await svc.LoginAsync("p");
        // The login comes before the clock moves, up to five days ahead, which is why the ticket
        // lifetime is raised to 30 days.
        svc.Clock.Set(now);
        foreach (var (call, body) in new (string, object)[]
        {
            ("leaderboard/get", new { statisticName = statistic }),
            ("leaderboard/around-player", new { statisticName = statistic }),
        })
        {
            // No score is posted in this test, so the countdown must be there even when the board
            // has no entries.
            var r = await svc.CallAsync(call, p.Ticket, body);
            bool present = r.Body.TryGetProperty("secondsToReset", out var left);
            // For a statistic that never resets the member must be left out altogether:
            // TryGetProperty would also return true for a JSON null.
            Assert.Equal(expected.HasValue, present);
            if (expected is { } e) Assert.Equal(e, left.GetDouble(), 3);
        }
    }

    [Fact]
    public async Task The_daily_play_counter_starts_again_each_day_while_the_total_goes_on()
    {
        await using var svc = await StartAsync();
        Login p = await svc.LoginAsync("p");
        await svc.PostScoresAsync(p.Ticket, ("n_game_play", 1), ("n_game_play_daily", 1));
        await svc.PostScoresAsync(p.Ticket, ("n_game_play", 1), ("n_game_play_daily", 1));
        // One second into the next day: the daily counter enters version 1 while the total stays
        // in its only version.
        svc.Clock.Set(ManualClock.Utc(2025, 6, 5, 0, 0, 1));
        var r = await svc.CallAsync("statistics/update", p.Ticket, new
        {
            statistics = new[] { new { statisticName = "n_game_play", value = 1 }, new { statisticName = "n_game_play_daily", value = 1 } },
        });
        var stats = r.Body.GetProperty("statistics");
        // Entries are read by position, so the reply must keep the order of the request. The
        // values are the stored totals after the update: 1 + 1 + 1 = 3 overall, but 1 for the new
        // day.
        Assert.Equal(3, stats[0].GetProperty("value").GetInt32());
        Assert.Equal(1, stats[1].GetProperty("value").GetInt32());
        Assert.Equal(1, stats[1].GetProperty("version").GetInt32());
    }

    [Fact]
    public async Task Around_player_refuses_a_version_that_does_not_exist_yet()
    {
        // The clock is not moved, so version 0 is the current one; 1 would be tomorrow's and -1
        // lies before the first.
        await using var svc = await StartAsync();
        Login p = await svc.LoginAsync("p");
        (await svc.CallAsync("leaderboard/around-player", p.Ticket, new { statisticName = "score_daily", version = 1 }))
            .AssertError(400, "InvalidStatisticVersion");
        (await svc.CallAsync("leaderboard/around-player", p.Ticket, new { statisticName = "score_daily", version = -1 }))
            .AssertError(400, "InvalidStatisticVersion");
    }

    /// <summary>
    /// Periods are counted by calendar boundaries, not by elapsed time. A weekly statistic defined
    /// on Wednesday 4 June belongs to the week of Monday 2 June, so 30 June is 28 days on and gives
    /// 4; counting from the Wednesday would give 26 / 7 = 3. In the Sunday row one hour is enough
    /// to reach version 1. A clock before the start gives 0, never a negative version.
    /// </summary>
    public static TheoryData<ResetPeriod, DateTimeOffset, DateTimeOffset, int> Versions => new()
    {
        // period, statistic defined at, now, version
        { ResetPeriod.Never, ManualClock.Utc(2025, 1, 1), ManualClock.Utc(2030, 1, 1), 0 },
        { ResetPeriod.Daily, ManualClock.Utc(2025, 6, 4, 18), ManualClock.Utc(2025, 6, 4, 23, 59, 59), 0 },
        { ResetPeriod.Daily, ManualClock.Utc(2025, 6, 4, 18), ManualClock.Utc(2025, 6, 5), 1 },
        { ResetPeriod.Daily, ManualClock.Utc(2025, 6, 4, 18), ManualClock.Utc(2025, 7, 4, 12), 30 },
        { ResetPeriod.Daily, ManualClock.Utc(2024, 2, 28), ManualClock.Utc(2024, 3, 1), 2 }, // leap day counts
        { ResetPeriod.Weekly, ManualClock.Utc(2025, 6, 9), ManualClock.Utc(2025, 6, 15, 23, 59, 59), 0 }, // Monday to Sunday night
        { ResetPeriod.Weekly, ManualClock.Utc(2025, 6, 15, 23), ManualClock.Utc(2025, 6, 16), 1 }, // defined on a Sunday
        { ResetPeriod.Weekly, ManualClock.Utc(2025, 6, 4), ManualClock.Utc(2025, 6, 30), 4 },
        { ResetPeriod.Daily, ManualClock.Utc(2025, 6, 4), ManualClock.Utc(2025, 6, 1), 0 }, // clock set back before the start
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void Versions_count_reset_periods_from_the_period_the_statistic_was_defined_in(ResetPeriod period, DateTimeOffset defined, DateTimeOffset now, int expected)
    {
        // AnchorFor turns the moment of definition into the point VersionAt counts from, so the
        // two are tested as a pair.
        var def = new StatisticDefinition(1, "t", "s", Aggregation.Max, period, StatisticDefinition.AnchorFor(period, defined));
        Assert.Equal(expected, def.VersionAt(now));
    }

    [Fact]
    public async Task An_operator_added_statistic_works_like_the_built_in_ones()
    {
        await using var svc = await StartAsync();
        // Added after the service has started, so the later calls also show that a new definition
        // takes effect without a restart.
        await svc.Store.AddStatisticDefinitionAsync(svc.TitleId, "lines_cleared", Aggregation.Sum, ResetPeriod.Weekly, svc.Clock.GetUtcNow());
        Login p = await svc.LoginAsync("p");
        // The same statistic appears twice in one call, and both entries must count: 4 + 3 = 7.
        await svc.PostScoresAsync(p.Ticket, ("lines_cleared", 4), ("lines_cleared", 3));
        var r = await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "lines_cleared" });
        Assert.Equal(7, r.Body.GetProperty("leaderboard")[0].GetProperty("statValue").GetInt32());
        Assert.Contains(svc.Store.GetStatisticDefinitions(svc.TitleId), d => d.Name == "lines_cleared");
        // Six built-in definitions plus the added one; that the sum above is also 7 is a
        // coincidence.
        Assert.Equal(7, svc.Store.GetStatisticDefinitions(svc.TitleId).Count);
        // Sorted by ordinal comparison, so the check depends neither on the order the store
        // returns nor on the machine's culture.
        Assert.Equal(new[] { "n_ads_show", "n_game_play", "n_game_play_daily", "score", "score_daily", "score_weekly" },
            svc.Store.GetStatisticDefinitions(svc.TitleId).Select(d => d.Name).Where(n => n != "lines_cleared").OrderBy(n => n, StringComparer.Ordinal));
    }
}

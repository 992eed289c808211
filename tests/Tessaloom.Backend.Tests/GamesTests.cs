/*
 * Drives seeded games through the service and its store. GamesTests logs a player in, starts a
 * game whose seed the test controls, lets PlayedGames.Play produce true moves for that seed, sends
 * them or a forged variant to games/finish, and then reads the boards and the replay. Its
 * protected constructor lets a subclass run the same tests on another store. HandedOutGamesTests
 * calls the SQLite store directly: it brings a game into a given state, reads it from the store
 * that inserted it, and compares that with what a newly opened store reads from the same file.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Storage;
using Tessaloom.Backend.Tests.Support;
using Tessaloom.Rules;
using Xunit;

namespace Tessaloom.Backend.Tests;

/// <summary>Seeded games finished with their moves: replayed, refused when forged, ranked when true.</summary>
public class GamesTests : StoreTests
{
    /// <summary>
    /// Given to the service as its option and sent by Admin as the header, so both sides use the
    /// same key.
    /// </summary>
    private const string AdminKey = "games-admin-key";
    /// <summary>
    /// The boards a finished game must be ranked on; the refusal tests walk the same list to show
    /// that nothing was ranked.
    /// </summary>
    private static readonly string[] Boards = { "score", "score_daily", "score_weekly" };

    public GamesTests() : this(TestStore.Sqlite)
    {
    }

    protected GamesTests(TestStore store) : base(store)
    {
    }

    /// <summary>A service whose games draw the seeds the test sets (the next one, then the one after it).</summary>
    private sealed class Seeds
    {
        /// <summary>
        /// The first game of a test gets this value and the second one more, which lets a test work
        /// out another player's seed without asking for it.
        /// </summary>
        public ulong Next = 0x5eed_0000_0000_0001;

        /// <summary>
        /// The tests await their starts one by one, so the order of the draws is known.
        /// </summary>
        public ulong Draw() => Next++;
    }

    /// <summary>
    /// The switch has three states: true and false set it at start, while null leaves it to the
    /// title, which means on for a new title and unchanged for an existing one.
    /// </summary>
    private Task<TestService> StartGamesAsync(Seeds seeds, bool? verified = true) => StartAsync(o =>
    {
        o.VerifiedScores = verified;
        o.AdminKey = AdminKey;
        o.GameSeeds = seeds.Draw;
    });

    /// <summary>
    /// Takes the seed from the reply, not from the Seeds object, so the moves played later fit what
    /// the client was told.
    /// </summary>
    private static async Task<(string GameId, ulong Seed, DateTime Expires)> StartGameAsync(TestService svc, string ticket)
    {
        Reply r = await svc.CallAsync("games/start", ticket);
        Assert.True(r.Status == 200, r.Text);
        string seedText = r.Body.GetProperty("seed").GetString()!;
        Assert.True(ShapeSequence.TryParse(seedText, out ulong seed), seedText);
        return (r.Body.GetProperty("gameId").GetString()!, seed, r.Body.GetProperty("expires").GetDateTime());
    }

    private static Task<Reply> FinishAsync(TestService svc, string ticket, string gameId, string moves, int score) =>
        svc.CallAsync("games/finish", ticket, new { gameId, moves, score });

    /// <summary>
    /// Null means the player has no entry on the board, which is different from an entry of zero.
    /// The row's playerId is not compared: callers rely on the page beginning with the player who
    /// asks.
    /// </summary>
    private static async Task<JsonElement?> OwnEntryAsync(TestService svc, string ticket, string board)
    {
        Reply r = await svc.CallAsync("leaderboard/around-player", ticket, new { statisticName = board });
        Assert.Equal(200, r.Status);
        JsonElement list = r.Body.GetProperty("leaderboard");
        return list.GetArrayLength() == 0 ? null : list[0];
    }

    /// <summary>
    /// A request message can be sent only once, so each admin call builds a new one and the caller
    /// disposes it.
    /// </summary>
    private static HttpRequestMessage Admin(HttpMethod method, string path, object? body = null)
    {
        var m = new HttpRequestMessage(method, path);
        m.Headers.Add("X-Admin-Key", AdminKey);
        if (body is not null)
            m.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        return m;
    }

    [Fact]
    public async Task A_true_game_is_ranked_on_the_three_boards_with_the_replayed_score_and_its_moves_come_back()
    {
        var seeds = new Seeds();
        await using var svc = await StartGamesAsync(seeds);
        Login p = await svc.LoginAsync("player");
        await svc.CallAsync("display-name/update", p.Ticket, new { displayName = "Weaver" });
        var (gameId, seed, expires) = await StartGameAsync(svc, p.Ticket);
        // The id may hold only characters that need no escaping in a URL or in JSON.
        Assert.True(gameId.Length >= 22 && gameId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'), gameId);
        // Can be compared exactly because the test clock stands still until a test advances it.
        Assert.Equal(TestService.DefaultStart.UtcDateTime.AddDays(30), expires);
        PlayedGame played = PlayedGames.Play(seed);
        // Guards the fixture: a game that stopped early or never used its save-me would leave
        // those rules untested while the rest still passed.
        Assert.True(played.Over && played.UsedSaveMe && played.Score > 0, "the fixture plays a whole game");

        Reply finished = await FinishAsync(svc, p.Ticket, gameId, played.MoveText, played.Score);
        Assert.True(finished.Status == 200, finished.Text);
        Assert.Equal(played.Score, finished.Body.GetProperty("score").GetInt32());
        // Sorted on both sides, so the order of the reply does not matter but a missing or an
        // extra board fails.
        Assert.Equal(Boards.OrderBy(b => b), finished.Body.GetProperty("statistics").EnumerateArray().Select(s => s.GetProperty("statisticName").GetString()).OrderBy(b => b));
        Assert.All(finished.Body.GetProperty("statistics").EnumerateArray(), s => Assert.Equal(played.Score, s.GetProperty("value").GetInt32()));

        foreach (string board in Boards)
        {
            Reply page = await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = board, startPosition = 0, maxResultsCount = 10 });
            JsonElement entry = page.Body.GetProperty("leaderboard")[0];
            Assert.Equal(played.Score, entry.GetProperty("statValue").GetInt32());
            Assert.True(entry.GetProperty("hasReplay").GetBoolean());

            // Asked per board, since a replay is looked up by statistic and player and not by game
            // id.
            Reply replay = await svc.CallAsync("games/replay", p.Ticket, new { statisticName = board, playerId = p.PlayerId });
            Assert.True(replay.Status == 200, replay.Text);
            Assert.Equal(gameId, replay.Body.GetProperty("gameId").GetString());
            Assert.Equal(played.MoveText, replay.Body.GetProperty("moves").GetString());
            Assert.Equal(ShapeSequence.Format(seed), replay.Body.GetProperty("seed").GetString());
            Assert.Equal(played.Score, replay.Body.GetProperty("score").GetInt32());
            Assert.Equal("Weaver", replay.Body.GetProperty("displayName").GetString());
            Assert.Equal(p.PlayerId, replay.Body.GetProperty("playerId").GetString());
        }
        // The counters are the game's own post, as before.
        Assert.Null(await OwnEntryAsync(svc, p.Ticket, "n_game_play"));
    }

    /// <summary>
    /// The texts are also the case labels of the switch in the test below; one added here without a
    /// case there ends in the ArgumentException.
    /// </summary>
    public static IEnumerable<object[]> Forgeries() => new[]
    {
        new object[] { "a block placed where it does not fit" },
        new object[] { "the moves of another seed's shapes" },
        new object[] { "a second save-me" },
        new object[] { "a save-me while a block still fits" },
        new object[] { "a score the moves do not earn" },
        new object[] { "a move that cannot be read" },
        new object[] { "the game finished again" },
        new object[] { "the game after its expiry" },
        new object[] { "another player's game" },
        new object[] { "a game id never handed out" },
    };

    /// <summary>
    /// Each case prepares the text, and where needed the id, score or login, for one finish that is
    /// sent after the switch. Local replays inside the cases make sure that the forgery breaks the
    /// rule it is named for.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task Forged_finishes_are_refused_each_with_its_own_answer_and_rank_nothing(string forgery)
    {
        var seeds = new Seeds();
        await using var svc = await StartGamesAsync(seeds);
        Login p = await svc.LoginAsync("player");
        Login other = await svc.LoginAsync("other");
        var (gameId, seed, _) = await StartGameAsync(svc, p.Ticket);
        PlayedGame played = PlayedGames.Play(seed);
        // A copy, because one case overwrites a move while played has to stay the true game.
        List<Move> moves = played.Moves.ToList();
        string id = gameId;
        int score = played.Score;
        string text;
        (int Status, string Error, string[] Said) expected;

        switch (forgery)
        {
            case "a block placed where it does not fit":
            {
                // the second placement put on the first one's origin cell, still filled
                Move first = moves[0], second = moves[1];
                // Keeps the second move's slot and changes only its place, so the refusal is about
                // the fit and not about the slot.
                moves[1] = Move.Place(second.Slot, first.X, first.Y);
                text = MoveList.Format(moves);
                ReplayOutcome o = RulesGame.Replay(seed, moves);
                // The "or" belongs to the pattern, so FailedAt must be 1 for either fault. Shapes
                // differ in form, hence a block put there may overlap or stick out; the service
                // words both as "does not fit".
                Assert.True(o.FailedAt == 1 && o.Fault is MoveFault.Occupied or MoveFault.OffBoard, $"{o.FailedAt} {o.Fault}");
                expected = (422, "IllegalMove", new[] { $"Move 2 (\"{text.Substring(3, 3)}\")", "does not fit" });
                break;
            }
            case "the moves of another seed's shapes":
            {
                // Flips the low sixteen bits: the first seed of a test, ending in 0001, becomes
                // one ending in FFFE. Moves and score are both taken from that game, so the list
                // is consistent in itself and wrong only under this seed.
                PlayedGame foreign = PlayedGames.Play(seed ^ 0xFFFF);
                moves = foreign.Moves;
                score = foreign.Score;
                text = foreign.MoveText;
                // Where the foreign list first breaks depends on the shapes, so the move the
                // message must name is taken from a local replay.
                ReplayOutcome o = RulesGame.Replay(seed, moves);
                Assert.False(o.Ok, "the other seed's game must not pass under this seed");
                expected = (422, "IllegalMove", new[] { $"Move {o.FailedAt + 1} (\"{text.Substring(o.FailedAt * 3, 3)}\")" });
                break;
            }
            case "a second save-me":
                // The played game has used its save-me, so the appended one is the first bad move
                // and its number is the old count plus one.
                text = played.MoveText + "s22";
                expected = (422, "IllegalMove", new[] { $"Move {moves.Count + 1} (\"s22\")", "save-me was used already" });
                break;
            case "a save-me while a block still fits":
                // Put in front of the first placement, when the tray is full and the board is
                // still empty, so a block certainly fits.
                text = "s11" + played.MoveText;
                expected = (422, "IllegalMove", new[] { "Move 1 (\"s11\")", "a save-me while a tray block still fits" });
                break;
            case "a score the moves do not earn":
                text = played.MoveText;
                // The moves stay legal, so the service gets as far as comparing scores; the
                // message must then give both the earned and the reported number.
                score = played.Score + 40;
                expected = (422, "ScoreMismatch", new[] { $"{played.Score}", $"{played.Score + 40}" });
                break;
            case "a move that cannot be read":
                // Replaces characters 6 to 8, which is the third move. The text fails while it is
                // being read, before a replay, and that message writes "move 3" in lower case;
                // Assert.Contains minds the difference.
                text = played.MoveText[..6] + "9x9" + played.MoveText[9..];
                expected = (422, "IllegalMove", new[] { "move 3", "\"9x9\"" });
                break;
            case "the game finished again":
                text = played.MoveText;
                // The true finish happens here, so the common one after the switch is the second.
                Assert.Equal(200, (await FinishAsync(svc, p.Ticket, id, text, score)).Status);
                expected = (409, "GameAlreadyFinished", Array.Empty<string>());
                break;
            case "the game after its expiry":
                text = played.MoveText;
                // Lands exactly on the expiry time, not past it, so a game counts as expired from
                // that instant on.
                svc.Clock.Advance(TimeSpan.FromDays(30));
                p = await svc.LoginAsync("player"); // the ticket ran out long before
                expected = (410, "GameExpired", Array.Empty<string>());
                break;
            case "another player's game":
                text = played.MoveText;
                // The second start draws the next seed, which is why seed + 1 below gives true
                // moves and a true score for that game. Only the owner is wrong.
                id = (await StartGameAsync(svc, other.Ticket)).GameId;
                PlayedGame theirs = PlayedGames.Play(seed + 1);
                text = theirs.MoveText;
                score = theirs.Score;
                expected = (403, "NotYourGame", Array.Empty<string>());
                break;
            case "a game id never handed out":
                text = played.MoveText;
                // Has the length and the alphabet of a real id, so the answer comes from the
                // lookup and not from a check of the form.
                id = "AAAAAAAAAAAAAAAAAAAAAA";
                expected = (404, "UnknownGame", Array.Empty<string>());
                break;
            default:
                throw new ArgumentException(forgery);
        }

        Reply refused = await FinishAsync(svc, p.Ticket, id, text, score);
        refused.AssertError(expected.Status, expected.Error);
        foreach (string said in expected.Said)
            Assert.Contains(said, refused.Message);

        foreach (string board in Boards)
        {
            JsonElement? entry = await OwnEntryAsync(svc, p.Ticket, board);
            // Here the first, true finish was ranked, and the refused second one must have left
            // its score in place.
            if (forgery == "the game finished again")
                Assert.Equal(played.Score, entry!.Value.GetProperty("statValue").GetInt32());
            else
                Assert.Null(entry);
        }
        if (expected.Status == 422)
        {
            // A refusal does not use the game up: the true moves are still taken.
            Reply honest = await FinishAsync(svc, p.Ticket, gameId, played.MoveText, played.Score);
            // Sent with gameId and the played moves, which the 422 cases have not changed.
            Assert.True(honest.Status == 200, honest.Text);
        }
    }

    [Fact]
    public async Task With_verified_scores_on_a_direct_score_post_is_refused_and_counters_still_count()
    {
        var seeds = new Seeds();
        await using var svc = await StartGamesAsync(seeds, verified: null); // a new title: on
        Login p = await svc.LoginAsync("player");

        (await svc.CallAsync("statistics/update", p.Ticket, new { statistics = new[] { new { statisticName = "score_daily", value = 999_999 } } }))
            .AssertError(403, "ScoresAreVerified");
        // all or nothing: the counter beside a score board is not counted either
        (await svc.CallAsync("statistics/update", p.Ticket, new { statistics = new object[] { new { statisticName = "n_game_play", value = 1 }, new { statisticName = "score", value = 5 } } }))
            .AssertError(403, "ScoresAreVerified");
        // Counters are taken while the switch is on, as long as no score board is in the same
        // request.
        await svc.PostScoresAsync(p.Ticket, ("n_game_play", 1), ("n_game_play_daily", 1), ("n_ads_show", 1));
        // One and not two: the refused request above carried the same counter and must have left
        // no trace.
        Assert.Equal(1, (await OwnEntryAsync(svc, p.Ticket, "n_game_play"))!.Value.GetProperty("statValue").GetInt32());
        Assert.Null(await OwnEntryAsync(svc, p.Ticket, "score"));

        // the operator turns it off: taken at once
        using (HttpRequestMessage off = Admin(HttpMethod.Put, $"v1/admin/titles/{svc.TitleId}/title-data/verifiedScores", new { value = "false" }))
            Assert.Equal(200, (await svc.SendAsync(off)).Status);
        await svc.PostScoresAsync(p.Ticket, ("score", 7));
        // For an entry without a game the member is left out of the JSON, not sent as false, so
        // its absence is what is tested.
        Assert.False((await OwnEntryAsync(svc, p.Ticket, "score"))!.Value.TryGetProperty("hasReplay", out _));

        // and on again, as a file holding the JSON value true stores it
        using (HttpRequestMessage on = Admin(HttpMethod.Put, $"v1/admin/titles/{svc.TitleId}/title-data/verifiedScores", new { value = "true\n" }))
            Assert.Equal(200, (await svc.SendAsync(on)).Status);
        (await svc.CallAsync("statistics/update", p.Ticket, new { statistics = new[] { new { statisticName = "score", value = 8 } } }))
            .AssertError(403, "ScoresAreVerified");

        // a title made by the operator starts with it on
        using (HttpRequestMessage create = Admin(HttpMethod.Put, "v1/admin/titles/second-title"))
            Assert.Equal(200, (await svc.SendAsync(create)).Status);
        // Logged in under the second title, because the ticket has to belong to the title named in
        // the path of the next request.
        Login q = await svc.LoginAsync("q", "second-title");
        (await svc.PostAsync("v1/titles/second-title/statistics/update", q.Ticket, new { statistics = new[] { new { statisticName = "score", value = 8 } } }))
            .AssertError(403, "ScoresAreVerified");
    }

    [Fact]
    public async Task The_servers_setting_decides_at_each_start_and_an_existing_title_stays_off_until_turned_on()
    {
        var seeds = new Seeds();
        // Not an "await using", because each restart replaces the variable; the finally block
        // disposes whichever service is the last.
        var svc = await StartGamesAsync(seeds, verified: false);
        try
        {
            Login p = await svc.LoginAsync("player");
            await svc.PostScoresAsync(p.Ticket, ("score", 3));
            // restarted without the setting: the title data stands as it was
            svc = await svc.RestartAsync(o => { o.VerifiedScores = null; o.GameSeeds = seeds.Draw; });
            // Accepted, so the switch is still off. The ticket is the one from before the restart,
            // so this also needs tickets to outlive it.
            await svc.PostScoresAsync(p.Ticket, ("score", 4));
            svc = await svc.RestartAsync(o => { o.VerifiedScores = true; o.GameSeeds = seeds.Draw; });
            (await svc.CallAsync("statistics/update", p.Ticket, new { statistics = new[] { new { statisticName = "score", value = 5 } } }))
                .AssertError(403, "ScoresAreVerified");
            // The setting is written into the title data as text, where clients can read it.
            Reply data = await svc.CallAsync("title-data/get", p.Ticket, new { keys = new[] { "verifiedScores" } });
            Assert.Equal("true", data.Body.GetProperty("data").GetProperty("verifiedScores").GetString());
            // games are ranked whatever the switch says
            svc = await svc.RestartAsync(o => { o.VerifiedScores = false; o.GameSeeds = seeds.Draw; });
            var (gameId, seed, _) = await StartGameAsync(svc, p.Ticket);
            PlayedGame played = PlayedGames.Play(seed);
            Assert.Equal(200, (await FinishAsync(svc, p.Ticket, gameId, played.MoveText, played.Score)).Status);
            Assert.Equal(played.Score, (await OwnEntryAsync(svc, p.Ticket, "score"))!.Value.GetProperty("statValue").GetInt32());
        }
        finally
        {
            await svc.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_replay_stands_behind_an_entry_only_while_the_entry_holds_the_games_score()
    {
        var seeds = new Seeds();
        // Off, so that direct posts and finished games can meet on the same board.
        await using var svc = await StartGamesAsync(seeds, verified: false);
        Login p = await svc.LoginAsync("player");
        Login direct = await svc.LoginAsync("direct");
        await svc.PostScoresAsync(direct.Ticket, ("score", 5));
        (await svc.CallAsync("games/replay", p.Ticket, new { statisticName = "score", playerId = direct.PlayerId })).AssertError(404, "ReplayNotFound");

        // two games: the better one holds the entry, a worse one after it changes nothing
        var good = await StartGameAsync(svc, p.Ticket);
        // Both games are open at once, so starting the second must not end the first.
        var worse = await StartGameAsync(svc, p.Ticket);
        PlayedGame goodGame = PlayedGames.Play(good.Seed);
        // Cut after three moves so that its score stays below the full game's; the next line makes
        // sure of it.
        PlayedGame worseGame = PlayedGames.Play(worse.Seed, maxMoves: 3);
        Assert.True(worseGame.Score < goodGame.Score);
        Assert.Equal(200, (await FinishAsync(svc, p.Ticket, good.GameId, goodGame.MoveText, goodGame.Score)).Status);
        Assert.Equal(200, (await FinishAsync(svc, p.Ticket, worse.GameId, worseGame.MoveText, worseGame.Score)).Status);
        // Asked with the other player's ticket: a replay can be read by someone who did not play
        // it. The worse game finished last, so the id shows that the best and not the latest game
        // is kept.
        Reply replay = await svc.CallAsync("games/replay", direct.Ticket, new { statisticName = "score_weekly", playerId = p.PlayerId });
        Assert.Equal(good.GameId, replay.Body.GetProperty("gameId").GetString());

        Reply page = await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "score", startPosition = 0, maxResultsCount = 10 });
        // ToDictionary throws on a repeated key, so a player listed twice would fail here.
        var entries = page.Body.GetProperty("leaderboard").EnumerateArray().ToDictionary(e => e.GetProperty("playerId").GetString()!);
        Assert.True(entries[p.PlayerId].GetProperty("hasReplay").GetBoolean());
        Assert.False(entries[direct.PlayerId].TryGetProperty("hasReplay", out _));

        // a direct post above the game's score (the switch is off): the entry has no game behind it any more
        await svc.PostScoresAsync(p.Ticket, ("score", goodGame.Score + 1));
        (await svc.CallAsync("games/replay", direct.Ticket, new { statisticName = "score", playerId = p.PlayerId })).AssertError(404, "ReplayNotFound");
        // The flag on the entry and the replay lookup have to agree once the score is no longer
        // the game's.
        Assert.False((await OwnEntryAsync(svc, p.Ticket, "score"))!.Value.TryGetProperty("hasReplay", out _));
        // on the other boards the game still stands
        Assert.Equal(200, (await svc.CallAsync("games/replay", direct.Ticket, new { statisticName = "score_daily", playerId = p.PlayerId })).Status);

        // a day later the daily board's new version has no entry; the old version keeps its game
        svc.Clock.Advance(TimeSpan.FromDays(1));
        // A new login, since the clock has moved on by a day.
        direct = await svc.LoginAsync("direct");
        (await svc.CallAsync("games/replay", direct.Ticket, new { statisticName = "score_daily", playerId = p.PlayerId })).AssertError(404, "ReplayNotFound");
        // The board began at version 0 and the passing day opened version 1, which is what the
        // call without a version reads. Version 2 does not exist yet and is refused as invalid,
        // not as a missing replay.
        Reply old = await svc.CallAsync("games/replay", direct.Ticket, new { statisticName = "score_daily", playerId = p.PlayerId, version = 0 });
        Assert.Equal(good.GameId, old.Body.GetProperty("gameId").GetString());
        (await svc.CallAsync("games/replay", direct.Ticket, new { statisticName = "score_daily", playerId = p.PlayerId, version = 2 })).AssertError(400, "InvalidStatisticVersion");
        (await svc.CallAsync("games/replay", direct.Ticket, new { statisticName = "n_game_play", playerId = p.PlayerId })).AssertError(404, "ReplayNotFound");
        (await svc.CallAsync("games/replay", direct.Ticket, new { statisticName = "nope", playerId = p.PlayerId })).AssertError(400, "UnknownStatistic");
    }

    [Fact]
    public async Task Expired_games_without_an_entry_are_removed_and_ranked_ones_stay_until_their_account_goes()
    {
        var seeds = new Seeds();
        await using var svc = await StartGamesAsync(seeds);
        Login p = await svc.LoginAsync("player");
        var ranked = await StartGameAsync(svc, p.Ticket);
        // Never finished, so it holds no entry and nothing keeps it once it has expired.
        var unfinished = await StartGameAsync(svc, p.Ticket);
        PlayedGame played = PlayedGames.Play(ranked.Seed);
        Assert.Equal(200, (await FinishAsync(svc, p.Ticket, ranked.GameId, played.MoveText, played.Score)).Status);

        // One day past the thirty a game lasts, for both games alike; what separates them below is
        // the entry.
        svc.Clock.Advance(TimeSpan.FromDays(31));
        p = await svc.LoginAsync("player");
        (await FinishAsync(svc, p.Ticket, unfinished.GameId, played.MoveText, played.Score)).AssertError(410, "GameExpired");
        await StartGameAsync(svc, p.Ticket); // the hourly clean-up rides on a start
        // The clean-up is not awaited by the start, so the finish is repeated until its answer
        // turns from 410 to 404. The wait is real time and not the test clock: at most 500 pauses
        // of 10 ms, some five seconds, before the test gives up.
        for (int i = 0; ; i++)
        {
            Reply r = await FinishAsync(svc, p.Ticket, unfinished.GameId, played.MoveText, played.Score);
            if (r.Status == 404)
            {
                r.AssertError(404, "UnknownGame");
                break;
            }
            Assert.True(i < 500, "the expired game was not removed: " + r.Text);
            await Task.Delay(10);
        }
        // This game has expired too, but its entry still needs the moves.
        Reply replay = await svc.CallAsync("games/replay", p.Ticket, new { statisticName = "score", playerId = p.PlayerId });
        Assert.Equal(played.MoveText, replay.Body.GetProperty("moves").GetString());

        using (HttpRequestMessage remove = Admin(HttpMethod.Post, $"v1/admin/titles/{svc.TitleId}/accounts/remove", new { playerIds = new[] { p.PlayerId } }))
        {
            Reply removed = await svc.SendAsync(remove);
            Assert.True(removed.Status == 200, removed.Text);
        }
        // A second account has to ask, because the first one has just been removed.
        Login watcher = await svc.LoginAsync("watcher");
        (await svc.CallAsync("games/replay", watcher.Ticket, new { statisticName = "score", playerId = p.PlayerId })).AssertError(404, "ReplayNotFound");
    }

    [Fact]
    public async Task Finishes_of_one_game_sent_at_once_rank_it_once()
    {
        var seeds = new Seeds();
        await using var svc = await StartGamesAsync(seeds);
        Login p = await svc.LoginAsync("player");
        var game = await StartGameAsync(svc, p.Ticket);
        PlayedGame played = PlayedGames.Play(game.Seed);
        // The six requests are started before any is awaited, so they compete for the same game.
        Reply[] answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => FinishAsync(svc, p.Ticket, game.GameId, played.MoveText, played.Score)));
        Assert.Single(answers, a => a.Status == 200);
        // The losers must get the ordinary answer for a finished game, not a failure from the
        // store.
        Assert.All(answers.Where(a => a.Status != 200), a => a.AssertError(409, "GameAlreadyFinished"));
        Assert.Equal(played.Score, (await OwnEntryAsync(svc, p.Ticket, "score"))!.Value.GetProperty("statValue").GetInt32());
    }

    [Theory]
    [InlineData("{\"moves\":\"\",\"score\":0}", 400, "InvalidRequest")]
    [InlineData("{\"gameId\":\"x\",\"moves\":\"\"}", 400, "InvalidRequest")]
    [InlineData("{\"gameId\":\"x\",\"moves\":\"\",\"score\":\"5\"}", 400, "InvalidRequest")]
    public async Task A_finish_without_its_members_is_a_bad_request(string body, int status, string error)
    {
        // No game is started, and "x" is no id that was handed out. A 400 instead of a 404
        // therefore shows that the members are checked before the game is looked up.
        await using var svc = await StartGamesAsync(new Seeds());
        Login p = await svc.LoginAsync("player");
        (await svc.CallAsync("games/finish", p.Ticket, body)).AssertError(status, error);
    }

    [Fact]
    public async Task A_move_list_past_the_limit_is_refused_before_it_is_replayed()
    {
        var seeds = new Seeds();
        await using var svc = await StartAsync(o => { o.GameSeeds = seeds.Draw; o.MaxGameMoves = 50; });
        Login p = await svc.LoginAsync("player");
        var game = await StartGameAsync(svc, p.Ticket);
        PlayedGame played = PlayedGames.Play(game.Seed);
        // The whole game must exceed the limit, or the refusal below would have nothing to refuse.
        Assert.True(played.Moves.Count > 50);
        Reply r = await FinishAsync(svc, p.Ticket, game.GameId, played.MoveText, played.Score);
        r.AssertError(422, "IllegalMove");
        Assert.Contains("more than 50 moves", r.Message);
        // The same game again, played within the limit: the refusal has not used it up, and the
        // shorter list is accepted with the score it earns.
        PlayedGame shorter = PlayedGames.Play(game.Seed, maxMoves: 50);
        Assert.Equal(200, (await FinishAsync(svc, p.Ticket, game.GameId, shorter.MoveText, shorter.Score)).Status);
    }
}

/// <summary>
/// The SQLite store answers a finish's read of its game from memory for the games it handed out: in
/// every state a game can be in, that answer is the one the database gives a store opened afresh.
/// </summary>
public class HandedOutGamesTests
{
    [Theory]
    [InlineData("handed out")]
    [InlineData("finished")]
    [InlineData("finished by a second write too")]
    [InlineData("finished through the write of its mark alone")]
    [InlineData("expired and removed")]
    [InlineData("expired, still kept")]
    [InlineData("its account removed")]
    [InlineData("another id")]
    public async Task The_store_finds_a_game_as_its_database_holds_it(string state)
    {
        // Declared first and so disposed last, after both stores have let go of the database file.
        using var folder = new TempFolder();
        DateTimeOffset now = TestService.DefaultStart;
        string path = folder.File("backend.db");
        // The two ids share their first twelve characters, so only the rest tells them apart.
        var ids = new[] { "0193a1b2c3d4" + "00112233445566778899aabb", "0193a1b2c3d4" + "ffeeddccbbaa998877665544" };
        string asked = ids[0];
        // Declared outside the block so that it outlives the first store and can be compared with
        // the second one's answer.
        GameRecord? fromMemory;
        // Closed before the file is opened again, so the second store starts with no games in
        // memory and has to read the database.
        using (SqliteBackendStore store = SqliteBackendStore.Open(path, TimeSpan.FromSeconds(1)))
        {
            await store.EnsureTitleAsync("t", now);
            var (player, _) = await store.GetOrCreatePlayerAsync("t", new byte[32], now);
            foreach (string id in ids)
                await store.InsertGameAsync(new GameRecord(id, "t", player.Ref, 0x5eed_0000_0000_0007, now, now.AddDays(30), null, null, null));
            // Stays empty: the finish that uses it marks the game alone and ranks it on no board.
            var boards = new List<GameBoard>();
            // Only the "score" statistic, with the value 120 that the first finish also reports as
            // the game's score.
            var updates = store.GetStatisticDefinitions("t").Where(d => d.Name == "score").Select(d => new StatisticUpdate(d, 0, 120)).ToList();
            switch (state)
            {
                case "handed out":
                    break;
                case "finished":
                    Assert.True((await store.FinishGameAndPostAsync(asked, player.Ref, 120, "a00", now.AddMinutes(3), updates)).Finished);
                    break;
                case "finished by a second write too":
                    Assert.True((await store.FinishGameAndPostAsync(asked, player.Ref, 120, "a00", now.AddMinutes(3), updates)).Finished);
                    // Brings another score, other moves and a later time, and must report that it
                    // finished nothing. A memory copy that took these values over would no longer
                    // match the row.
                    Assert.False((await store.FinishGameAndPostAsync(asked, player.Ref, 150, "a01", now.AddMinutes(4), updates)).Finished);
                    break;
                case "finished through the write of its mark alone":
                    // Passes null for the moves, so the remembered game must also match a row that
                    // was finished without any.
                    Assert.True(await store.FinishGameAsync(asked, player.Ref, 120, null, now.AddMinutes(3), boards));
                    break;
                case "expired and removed":
                    // Both games are a day past their expiry and neither has an entry, hence two
                    // removed.
                    Assert.Equal(2, await store.PruneGamesAsync(now.AddDays(31)));
                    break;
                case "expired, still kept":
                    // the clean-up has not run yet: the game is there, and the service says it expired
                    break;
                case "its account removed":
                    // Removes the player and not the games by name, so the memory has to follow a
                    // deletion that reaches them through their owner.
                    Assert.Single(await store.RemoveAccountsAsync("t", new AccountFilter(null, null, null, new[] { player.PlayerId })));
                    break;
                case "another id":
                    // Differs from the first id in its last character alone.
                    asked = "0193a1b2c3d4" + "00112233445566778899aabc";
                    break;
            }
            // Read before the store closes, from the instance that inserted the game and saw its
            // changes.
            fromMemory = await store.FindGameAsync(asked);
            // the same id in capitals is another text, and no game of the database
            Assert.Null(await store.FindGameAsync(asked.ToUpperInvariant()));
        }
        // The two answers are separate objects, so they are compared by value; where the game is
        // gone, null on both sides is a match.
        using (SqliteBackendStore reopened = SqliteBackendStore.Open(path, TimeSpan.FromSeconds(1)))
            Assert.Equal(await reopened.FindGameAsync(asked), fromMemory);
    }
}

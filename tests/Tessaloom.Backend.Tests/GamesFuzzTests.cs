/*
 * Plays 16 base games, then lets four workers send 10,000 mutated copies of their move lists to
 * games/finish. Mutate builds a list and a reported score, the service answers, and Check replays
 * the same list locally to decide whether the answer was right. A game must be started with its
 * base's seed before it is finished, and an accepted finish uses it up, so the worker starts
 * another. The workers share the seed variable, guarded by a semaphore, and the tallies, guarded
 * by a lock; the final assertions run after the workers are done.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using Tessaloom.Backend.Tests.Support;
using Tessaloom.Rules;
using Xunit;

namespace Tessaloom.Backend.Tests;

/// <summary>
/// Real games' move lists, mutated at random (seeded, so a failure repeats), sent through the service's
/// HTTP pipeline: each answer must be what the rules say of the mutated list, nothing is ranked but a
/// replay's own score, and nothing fails inside the service.
/// </summary>
public class GamesFuzzTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public GamesFuzzTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    private const int Lists = 10_000;
    private const int BaseGames = 16;
    /// <summary>
    /// BaseGames must be at least this large: the base index is taken modulo BaseGames / Workers,
    /// which would otherwise be zero.
    /// </summary>
    private const int Workers = 4;

    private sealed record Mutant(string Moves, int Score, string How);

    [Fact]
    public async Task Ten_thousand_mutated_move_lists_are_answered_as_the_rules_say_and_none_ranks_a_score_its_moves_do_not_earn()
    {
        ulong nextSeed = 0;
        // Setting nextSeed and the service's draw of it must be one step. Without the semaphore
        // two workers could start games at once and one would get the other's seed.
        using var starting = new System.Threading.SemaphoreSlim(1, 1);
        await using var svc = await TestService.StartAsync(o =>
        {
            o.VerifiedScores = true;
            o.GameSeeds = () => nextSeed;
            // one account sends them all, faster than a player could
            o.RateLimitPerSecond = 1_000_000;
            o.RateLimitBurst = 1_000_000;
        });
        Login player = await svc.LoginAsync("fuzzer");

        // One player, one game per base seed at a time: a game is started with the seed of its base.
        var bases = new PlayedGame[BaseGames];
        var gameIds = new string[BaseGames];
        for (int b = 0; b < BaseGames; b++)
            bases[b] = PlayedGames.Play(0xF022_0000_0000_0000UL + (ulong)b * 7919);
        async Task<string> StartAsync(int b)
        {
            Reply r;
            await starting.WaitAsync();
            try
            {
                nextSeed = bases[b].Seed;
                r = await svc.CallAsync("games/start", player.Ticket);
            }
            finally
            {
                starting.Release();
            }
            // Checked inside the helper because Check replays with the base's seed; a game started
            // under another seed would make its verdicts meaningless.
            Assert.True(r.Status == 200, r.Text);
            Assert.Equal(ShapeSequence.Format(bases[b].Seed), r.Body.GetProperty("seed").GetString());
            return r.Body.GetProperty("gameId").GetString()!;
        }
        for (int b = 0; b < BaseGames; b++)
            gameIds[b] = await StartAsync(b);

        var counts = new Dictionary<string, int>();
        var wrong = new List<string>();
        int highest = 0;
        async Task Work(int worker)
        {
            // One generator per worker, used by nothing but Mutate, so the lists of a worker
            // repeat from run to run however the workers interleave and whatever is answered.
            var random = new Random(2326 + worker);
            for (int i = worker; i < Lists; i += Workers)
            {
                // Keeps the workers on separate bases, so gameIds[b] needs no lock. For i = 21 and
                // worker 1: 21 / 4 = 5, 5 % 4 = 1, 1 * 4 + 1 = base 5; worker 1 thus goes round 1,
                // 5, 9 and 13.
                int b = (i / Workers) % (BaseGames / Workers) * Workers + worker;
                Mutant m = Mutate(random, bases[b]);
                Reply answer = await svc.CallAsync("games/finish", player.Ticket, new { gameId = gameIds[b], moves = m.Moves, score = m.Score });
                string? fault = Check(bases[b].Seed, m, answer, svc.Options.MaxGameMoves);
                // The lock covers wrong and highest as well as counts.
                lock (counts)
                {
                    string key = answer.Status == 200 ? "accepted" : answer.Error;
                    counts[key] = counts.GetValueOrDefault(key) + 1;
                    // Twenty faults are enough to read; further ones are dropped from the report,
                    // but the test fails all the same.
                    if (fault is not null && wrong.Count < 20)
                        wrong.Add($"#{i} {m.How}: {fault}");
                    if (answer.Status == 200)
                        highest = Math.Max(highest, m.Score);
                }
                // A refusal leaves the game open, so the same id serves the next list for this
                // base.
                if (answer.Status == 200)
                    gameIds[b] = await StartAsync(b);
            }
        }
        await Task.WhenAll(Enumerable.Range(0, Workers).Select(Work));

        string summary = string.Join(", ", counts.OrderBy(c => c.Key).Select(c => $"{c.Key} {c.Value}"));
        _output.WriteLine($"{Lists} mutated lists: {summary}");
        Assert.True(wrong.Count == 0, summary + "\n" + string.Join("\n", wrong));
        Assert.Equal(Lists, counts.Values.Sum());
        // every kind of answer was reached, or the mutations test less than they seem to
        Assert.True(counts.GetValueOrDefault("accepted") > 0 && counts.GetValueOrDefault("IllegalMove") > 0 && counts.GetValueOrDefault("ScoreMismatch") > 0, summary);
        // the board holds the best score that was accepted, and no other
        Reply own = await svc.CallAsync("leaderboard/around-player", player.Ticket, new { statisticName = "score" });
        // The fuzzer is the one account logged in, so the first row is its own.
        Assert.Equal(highest, own.Body.GetProperty("leaderboard")[0].GetProperty("statValue").GetInt32());
    }

    /// <summary>What is wrong with the answer, judged by the rules' own replay of the mutated list; null when it is right.</summary>
    private static string? Check(ulong seed, Mutant m, Reply answer, int maxMoves)
    {
        if (answer.Status >= 500)
            return $"the service failed: {answer.Text}";
        // The order follows the answers expected: a list that cannot be read, then a move that
        // breaks the rules, then a wrong score. A list with several faults is judged by the first
        // of these.
        if (!MoveList.TryParse(m.Moves, maxMoves, out List<Move> moves, out _))
            return answer.Status == 422 && answer.Error == "IllegalMove" ? null : $"an unreadable list got {answer.Text}";
        ReplayOutcome o = RulesGame.Replay(seed, moves);
        if (!o.Ok)
        {
            // FailedAt counts from zero and a move is three characters long: FailedAt 4 must be
            // reported as "Move 5" with the characters 12 to 14.
            string named = $"Move {o.FailedAt + 1} (\"{m.Moves.Substring(o.FailedAt * 3, 3)}\")";
            return answer.Status == 422 && answer.Error == "IllegalMove" && answer.Message.Contains(named, StringComparison.Ordinal)
                ? null : $"move {o.FailedAt + 1} breaks the rules ({o.Fault}) but got {answer.Text}";
        }
        if (o.Score != m.Score)
            return answer.Status == 422 && answer.Error == "ScoreMismatch" ? null : $"the moves earn {o.Score}, {m.Score} was reported, and got {answer.Text}";
        if (answer.Status != 200)
            return $"a legal list earning its reported score was refused: {answer.Text}";
        int ranked = answer.Body.GetProperty("score").GetInt32();
        return ranked == o.Score ? null : $"accepted with {ranked}, the replay earns {o.Score}";
    }

    private static Mutant Mutate(Random random, PlayedGame game)
    {
        var moves = new List<string>(game.Moves.Count);
        string text = game.MoveText;
        for (int i = 0; i < text.Length; i += 3)
            moves.Add(text.Substring(i, 3));
        int score = game.Score;
        var how = new List<string>();
        int rounds = 1 + random.Next(3);
        for (int r = 0; r < rounds; r++)
        {
            // Kinds 0 to 7 have their own case; 8 goes to the default, and so does a kind whose
            // guard fails because the list has become too short.
            int kind = random.Next(9);
            int at = moves.Count == 0 ? 0 : random.Next(moves.Count);
            switch (kind)
            {
                case 0 when moves.Count > 0:
                    moves.RemoveAt(at);
                    how.Add($"drop {at + 1}");
                    break;
                case 1 when moves.Count > 0:
                    moves.Insert(at, moves[at]);
                    how.Add($"duplicate {at + 1}");
                    break;
                case 2 when moves.Count > 1:
                {
                    // May equal the first position, which leaves the list as it was; Check then
                    // simply expects the answer for the unchanged list.
                    int other = random.Next(moves.Count);
                    (moves[at], moves[other]) = (moves[other], moves[at]);
                    how.Add($"swap {at + 1} and {other + 1}");
                    break;
                }
                case 3 when moves.Count > 0 && moves[at].Length > 0:
                {
                    const string chars = "0123456789s";
                    char[] move = moves[at].ToCharArray();
                    int where = random.Next(move.Length);
                    // One time in twenty the character comes from seven that no move is written
                    // with, among them a quote, a backslash and a NUL that have to survive JSON
                    // escaping. Otherwise it comes from the move alphabet and may even be the same
                    // one again.
                    move[where] = random.Next(20) == 0 ? "x -\"\\\u00e9\u0000"[random.Next(7)] : chars[random.Next(chars.Length)];
                    moves[at] = new string(move);
                    how.Add($"change move {at + 1} to {moves[at]}");
                    break;
                }
                case 4:
                {
                    // Both digits are mostly 0 to 2 and, one time in four, drawn from 0 to 7.
                    string saveMe = "s" + (char)('0' + random.Next(random.Next(4) == 0 ? 8 : 3)) + (char)('0' + random.Next(random.Next(4) == 0 ? 8 : 3));
                    int where = random.Next(moves.Count + 1);
                    moves.Insert(where, saveMe);
                    how.Add($"insert {saveMe} at {where + 1}");
                    break;
                }
                case 5:
                    // The result may be negative: a score of 0 lowered by the second choice ends
                    // between -1 and -100.
                    score = random.Next(4) switch
                    {
                        0 => score + 1,
                        1 => score - 1 - random.Next(100),
                        2 => random.Next(),
                        _ => 0,
                    };
                    how.Add($"report {score}");
                    break;
                case 6 when moves.Count > 0:
                {
                    // a shorter game, reported honestly: legal, and worth what its replay earns
                    moves.RemoveRange(at, moves.Count - at);
                    // Replayed under the base's own seed. Another round may have spoiled the list
                    // before, or may spoil it after, so Check and not this case decides whether it
                    // is legal.
                    score = RulesGame.Replay(game.Seed, Parse(moves)).Score;
                    how.Add($"stop after {at} with its score");
                    break;
                }
                case 7 when moves.Count > 0 && moves[at].Length > 0:
                {
                    string move = moves[at];
                    // The moves are joined without separators, so losing one character shifts the
                    // text behind it against the three-character grid.
                    moves[at] = move.Remove(random.Next(move.Length), 1);
                    how.Add($"cut a character of move {at + 1}");
                    break;
                }
                default:
                {
                    // the last move again: its slot is used, or the game is over
                    if (moves.Count > 0)
                        moves.Add(moves[^1]);
                    how.Add("repeat the last move");
                    break;
                }
            }
        }
        var sb = new StringBuilder();
        foreach (string m in moves)
            sb.Append(m);
        return new Mutant(sb.ToString(), score, string.Join(", ", how));
    }

    private static List<Move> Parse(List<string> moves)
    {
        // The result flag is ignored and the length is unlimited, because an earlier round may
        // have made the text unreadable; a null list becomes an empty one.
        MoveList.TryParse(string.Concat(moves), int.MaxValue, out List<Move> parsed, out _);
        return parsed ?? new List<Move>();
    }
}

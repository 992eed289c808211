/*
 * Condenses a batch of finished simulated games into summary figures and a printable text. Of
 * makes one pass over the games for sums, counts and the longest game, then sorts its own arrays
 * of scores and turns to read the percentiles, and calls Format last, because the text is built
 * from the fields filled before it. Text is therefore a snapshot that later changes to the fields
 * do not reach.
 */
using Tessaloom.Rules;
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Tessaloom.Game.Board;

/// <summary>The figures of a run of simulated games, and their text as the bench prints them.</summary>
public sealed class SimulationReport
{
    public int Games;
    public double MeanScore, MeanTurns;
    public int MedianScore, P10, P25, P75, P90, P99, MaxScore;
    /// <summary>
    /// LongestScore is the score of the game with the most turns, not the highest score.
    /// </summary>
    public int MedianTurns, LongestTurns, LongestScore;
    /// <summary>Clearing placements over all games, by combo grade (index = <see cref="Const.Score.Combo"/>).</summary>
    public long[] Clears = new long[4];
    /// <summary>Games that used each save-me square (<see cref="BoardBits.SaveMeSquareIndex"/>).</summary>
    public int[] SaveMeSquares = new int[4];
    public int SavedGames;
    public long TotalTurns;
    public string Text;

    public static SimulationReport Of(IReadOnlyList<SimulatedGame> games)
    {
        var r = new SimulationReport { Games = games.Count };
        // Returning here keeps the means from dividing by zero and Percentile from getting an
        // empty array.
        if (games.Count == 0) { r.Text = "no games\n"; return r; }
        var scores = new int[games.Count];
        var turns = new int[games.Count];
        // Summed as long, since many int scores together can exceed the int range.
        long scoreSum = 0;
        for (int i = 0; i < games.Count; i++)
        {
            var g = games[i];
            scores[i] = g.score;
            turns[i] = g.turns;
            scoreSum += g.score;
            r.TotalTurns += g.turns;
            for (int k = 0; k < 4; k++) r.Clears[k] += g.Clears((Const.Score.Combo)k);
            // A negative index means no square to count.
            if (g.saveMeSquare >= 0) r.SaveMeSquares[g.saveMeSquare]++;
            if (g.savedByMe) r.SavedGames++;
            // The strict comparison keeps the earliest of equally long games.
            if (g.turns > r.LongestTurns) { r.LongestTurns = g.turns; r.LongestScore = g.score; }
        }
        // Sorting breaks the pairing of scores[i] with turns[i], so anything relating the two must
        // be gathered in the loop above.
        Array.Sort(scores);
        Array.Sort(turns);
        r.MeanScore = scoreSum / (double)games.Count;
        r.MeanTurns = r.TotalTurns / (double)games.Count;
        r.MedianScore = Percentile(scores, 50);
        r.P10 = Percentile(scores, 10);
        r.P25 = Percentile(scores, 25);
        r.P75 = Percentile(scores, 75);
        r.P90 = Percentile(scores, 90);
        r.P99 = Percentile(scores, 99);
        r.MaxScore = scores[^1];
        r.MedianTurns = Percentile(turns, 50);
        r.Text = r.Format();
        return r;
    }

    /// <summary>The nearest-rank percentile of sorted values.</summary>
    public static int Percentile(int[] sorted, int p)
    {
        // For 10 values and p = 25, 2.5 rounds up to rank 3, index 2. With 4 values the median is
        // the second, not an average. The clamp covers p = 0, whose rank 0 would give index -1.
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    string Format()
    {
        var ci = CultureInfo.InvariantCulture;
        var s = new StringBuilder();
        s.AppendLine(string.Format(ci, "score: mean {0:F1}, median {1}, p10 {2}, p25 {3}, p75 {4}, p90 {5}, p99 {6}, max {7}", MeanScore, MedianScore, P10, P25, P75, P90, P99, MaxScore));
        s.AppendLine(string.Format(ci, "turns per game: mean {0:F1}, median {1}, longest game {2} turns (score {3})", MeanTurns, MedianTurns, LongestTurns, LongestScore));
        s.Append("clears by combo grade (per 100 turns):");
        string[] names = { "one line", "Good", "Cool", "Exellent" };
        // Thirty clears in 400 turns print as 7.50; the floor of 1 avoids 0/0 when no turn was
        // played.
        for (int k = 0; k < 4; k++)
            s.Append(string.Format(ci, " {0} {1} ({2:F2}){3}", names[k], Clears[k], 100.0 * Clears[k] / Math.Max(1, TotalTurns), k < 3 ? "," : ""));
        s.AppendLine();
        s.AppendLine(string.Format(ci, "save-me squares (rows-columns): 1-5/1-5 {0}, 1-5/2-6 {1}, 2-6/1-5 {2}, 2-6/2-6 {3}; play went on after it in {4} of {5} games ({6:F1} %)",
            SaveMeSquares[0], SaveMeSquares[1], SaveMeSquares[2], SaveMeSquares[3], SavedGames, Games, 100.0 * SavedGames / Games));
        return s.ToString();
    }
}

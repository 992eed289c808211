using System;
using System.Collections.Generic;
using Tessaloom.Rules;

namespace Tessaloom.Backend.Tests.Support;

/// <summary>A game played to its end under the rules, as a player would send it.</summary>
public sealed record PlayedGame(ulong Seed, List<Move> Moves, int Score, bool UsedSaveMe, bool Over)
{
    public string MoveText => MoveList.Format(Moves);
}

/// <summary>
/// Plays real games from a seed with a small greedy chooser: of every placement that fits, the one that
/// completes the most lines (then the lowest, leftmost); the save-me when nothing fits; until the game is over.
/// </summary>
public static class PlayedGames
{
    public static PlayedGame Play(ulong seed, int maxMoves = 400)
    {
        var game = new RulesGame(seed);
        var moves = new List<Move>();
        bool savedOnce = false;
        while (moves.Count < maxMoves && !game.IsOver)
        {
            Move? best = null;
            int bestLines = -1;
            for (int slot = 0; slot < RulesGame.TraySize; slot++)
            {
                if (game.IsUsed(slot))
                    continue;
                BlockShape shape = ShapeCatalog.Shapes[game.TrayShape(slot)];
                for (int y = 0; y < BoardBits.Side; y++)
                    for (int x = 0; x < BoardBits.Side; x++)
                    {
                        if (!shape.TryAt(x, y, out ulong placed) || (game.Board & placed) != 0)
                            continue;
                        BoardBits.CompletedLines(game.Board | placed, placed, out int rows, out int columns);
                        int lines = System.Numerics.BitOperations.PopCount((uint)rows) + System.Numerics.BitOperations.PopCount((uint)columns);
                        if (lines > bestLines)
                        {
                            bestLines = lines;
                            best = Move.Place(slot, x, y);
                        }
                    }
            }
            Move move = best ?? Move.SaveMe(1, 1);
            if (best is null)
                savedOnce = true;
            if (game.Apply(move, out _) != MoveFault.None)
                throw new InvalidOperationException($"the chooser made a refused move: {move}");
            moves.Add(move);
        }
        return new PlayedGame(seed, moves, game.Score, savedOnce, game.IsOver);
    }
}

using System.Collections.Generic;
using Loom;
using Tessaloom.Game.Backend;
using Tessaloom.Rules;

namespace Tessaloom.Game.Board;

/// <summary>
/// A seeded game as it is played: the tray draws its shapes from the seed, every placement and the save-me
/// are recorded as the rules' moves, and a game of the rules follows along, so the first moment the screen
/// and the rules disagree is logged (the service, replaying the moves, would refuse the game from there).
/// </summary>
public sealed class VerifiedPlay
{
    public readonly string GameId;
    public readonly ulong Seed;
    /// <summary>The tray's shapes.</summary>
    public readonly ShapeSequence Shapes;
    readonly RulesGame rules;
    readonly List<Move> moves;

    /// <summary>The first disagreement between the screen and the rules, or null.</summary>
    public string Problem { get; private set; }

    VerifiedPlay(string gameId, ulong seed, RulesGame rules, List<Move> moves, int drawn)
    {
        GameId = gameId;
        Seed = seed;
        this.rules = rules;
        this.moves = moves;
        Shapes = new ShapeSequence(seed, drawn);
    }

    public static VerifiedPlay New(string gameId, ulong seed) => new VerifiedPlay(gameId, seed, new RulesGame(seed), new List<Move>(), 0);

    public IReadOnlyList<Move> Moves => moves;
    /// <summary>The score the rules count for the moves so far.</summary>
    public int RulesScore => rules.Score;

    public VerifiedGameRecord ToRecord() => new VerifiedGameRecord
    {
        gameId = GameId,
        seed = ShapeSequence.Format(Seed),
        drawn = Shapes.Drawn,
        moves = MoveList.Format(moves),
    };

    /// <summary>
    /// The seeded game of a stored game, continued where it stood; null (with the reason) when the record is
    /// damaged or does not describe that stored game: the game then plays on unseeded.
    /// </summary>
    public static VerifiedPlay Resume(VerifiedGameRecord record, GameData stored, out string problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(record.gameId)) { problem = "the record names no game"; return null; }
        if (!ShapeSequence.TryParse(record.seed, out ulong seed)) { problem = "the record's seed is not 16 hex digits"; return null; }
        if (!MoveList.TryParse(record.moves, VerifiedGames.MaxMoves, out var moves, out var error)) { problem = "the record's moves: " + error; return null; }
        var rules = new RulesGame(seed);
        for (int i = 0; i < moves.Count; i++)
        {
            var fault = rules.Apply(moves[i], out _);
            if (fault != MoveFault.None) { problem = "move " + (i + 1) + " (" + moves[i] + ") is refused: " + fault; return null; }
        }
        if (rules.ShapesDrawn != record.drawn) { problem = "the record drew " + record.drawn + " shapes, its moves " + rules.ShapesDrawn; return null; }
        if (BoardBitsOf(stored.mapData) != rules.Board) { problem = "the stored board is not the one the moves leave"; return null; }
        if (stored.score != rules.Score) { problem = "the stored score is " + stored.score + ", the moves earn " + rules.Score; return null; }
        var tray = stored.blocksData;
        for (int s = 0; s < RulesGame.TraySize; s++)
        {
            if (ShapeCatalog.IndexOf(tray.blockDatas[s]) != rules.TrayShape(s)) { problem = "tray slot " + s + " does not hold the seed's shape"; return null; }
            if (tray.blockVisible[s] == rules.IsUsed(s)) { problem = "tray slot " + s + " is " + (tray.blockVisible[s] ? "full" : "empty") + " where the moves leave it " + (rules.IsUsed(s) ? "empty" : "full"); return null; }
        }
        if (rules.SaveMeUsed && stored.saveMeCount > 0) { problem = "the save-me was used, the stored game still offers it"; return null; }
        return new VerifiedPlay(record.gameId, seed, rules, moves, record.drawn);
    }

    /// <summary>The filled slots of a stored board (its first row is the top of the board).</summary>
    public static ulong BoardBitsOf(MapData map)
    {
        ulong bits = 0;
        for (int i = 0; i < Const.Map.N_ROW; i++)
            for (int c = 0; c < Const.Map.N_COL; c++)
                if (map.data[i][c] >= 0) bits |= BoardBits.Bit(c, Const.Map.N_ROW - 1 - i);
        return bits;
    }

    /// <summary>The block of a tray slot, of the given shape, was placed with its origin on (x, y).</summary>
    public void Placed(int slot, int x, int y, int[] shape)
    {
        if (Problem == null && slot >= 0 && slot < RulesGame.TraySize && ShapeCatalog.IndexOf(shape) != rules.TrayShape(slot))
            Disagree("slot " + slot + " placed a shape other than the seed's");
        Record(Move.Place(slot, x, y));
    }

    /// <summary>The save-me emptied the square starting on row iStart, column jStart.</summary>
    public void SavedMe(int iStart, int jStart) => Record(Move.SaveMe(iStart, jStart));

    /// <summary>The tray drew a slot's next shape: the rules' tray must hold the same.</summary>
    public void Drew(int slot, int[] shape)
    {
        if (Problem == null && ShapeCatalog.IndexOf(shape) != rules.TrayShape(slot)) Disagree("slot " + slot + " drew a shape other than the seed's");
    }

    void Record(Move move)
    {
        moves.Add(move);
        var fault = rules.Apply(move, out _);
        if (fault != MoveFault.None && Problem == null) Disagree("move " + moves.Count + " (" + move + ") is refused by the rules: " + fault);
    }

    void Disagree(string what)
    {
        Problem = what;
        Engine.Current?.Log.Error("Game " + GameId + ": " + what);
    }
}

using System;
using System.Collections.Generic;
using System.Linq;
using System.Security.Cryptography;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Tessaloom.Rules;

namespace Tessaloom.Backend.Core;

// Seeded games: the service hands out a seed, the game plays its tray from it and sends its moves
// back; the service replays them under the same rules and ranks the score the replay earned.
public sealed partial class GameService
{
    /// <summary>Game ids are 36 hex digits; anything much longer is no id of this service.</summary>
    private const int MaxGameIdLength = 64;

    private readonly GameServiceSettings _settings;
    private readonly VerifiedScores _verified;
    private DateTimeOffset _lastGamePrune = DateTimeOffset.MinValue;

    public async Task<StartGameResponse> StartGameAsync(Session session, StartGameRequest request)
    {
        DateTimeOffset now = _clock.GetUtcNow();
        ulong seed = _settings.NewSeed?.Invoke() ?? RandomSeed();
        var game = new GameRecord(NewGameId(), session.TitleId, session.PlayerRef, seed, now, now + _settings.GameLifetime, null, null, null);
        await _store.InsertGameAsync(game).ConfigureAwait(false);
        PruneGamesNow(now);
        return new StartGameResponse { GameId = game.GameId, Seed = ShapeSequence.Format(seed), Expires = game.Expires.UtcDateTime };
    }

    /// <summary>
    /// Replays the moves from the game's seed; when every move is legal and the replay earns the
    /// reported score, posts that score to the title's score boards (as a statistics update would)
    /// and keeps the moves with the game. The post comes before the game is marked finished, so a
    /// failure between the two leaves a game that can be sent again, never a lost score.
    /// </summary>
    public async Task<FinishGameResponse> FinishGameAsync(Session session, FinishGameRequest request)
    {
        try
        {
            FinishGameResponse response = await FinishCoreAsync(session, request).ConfigureAwait(false);
            ServiceMetrics.GameFinished("ranked");
            return response;
        }
        catch (DomainException e)
        {
            ServiceMetrics.GameFinished(e.Error.ToString());
            throw;
        }
    }

    private async Task<FinishGameResponse> FinishCoreAsync(Session session, FinishGameRequest request)
    {
        if (string.IsNullOrEmpty(request.GameId))
            throw DomainException.InvalidRequest("A game id is required.");
        if (request.Score is not { } reported)
            throw DomainException.InvalidRequest("The finished game needs the score it showed, a whole number.");
        GameRecord game = await LoadOwnGameAsync(session, request.GameId).ConfigureAwait(false);
        if (game.Finished is not null)
            throw new DomainException(DomainError.GameAlreadyFinished, "This game was finished already; a game is ranked once.");
        DateTimeOffset now = _clock.GetUtcNow();
        if (now >= game.Expires)
            throw new DomainException(DomainError.GameExpired,
                $"This game expired at {game.Expires.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC; it can no longer be ranked.");

        if (!MoveList.TryParse(request.Moves, _settings.MaxGameMoves, out List<Move> moves, out string error))
            throw Refused(session, game, DomainError.IllegalMove, $"The moves cannot be read: {error}.");
        ReplayOutcome outcome = RulesGame.Replay(game.Seed, moves);
        if (!outcome.Ok)
        {
            int at = outcome.FailedAt;
            throw Refused(session, game, DomainError.IllegalMove,
                $"Move {at + 1} (\"{request.Moves!.Substring(at * 3, 3)}\") is not allowed: {Describe(outcome.Fault)}.");
        }
        if (outcome.Score != reported)
            throw Refused(session, game, DomainError.ScoreMismatch,
                $"The moves earn a score of {outcome.Score}, not the {reported} reported.");

        var updates = new List<StatisticUpdate>(VerifiedScores.ScoreBoards.Count);
        var boards = new List<GameBoard>(VerifiedScores.ScoreBoards.Count);
        foreach (StatisticDefinition def in _store.GetStatisticDefinitions(session.TitleId))
        {
            if (!VerifiedScores.IsScoreBoard(def))
                continue;
            int version = def.VersionAt(now);
            updates.Add(new StatisticUpdate(def, version, outcome.Score));
            boards.Add(new GameBoard(def.Id, version));
        }
        IReadOnlyList<StatisticWriteResult> results;
        if (_store is IFinishGameInOneWrite oneWrite)
        {
            // The same post as a statistics update, with the game's mark and links in its write.
            bool finished = false;
            results = await PostAsync(session.PlayerRef, updates, now, async () =>
            {
                var (done, written) = await oneWrite.FinishGameAndPostAsync(game.GameId, session.PlayerRef, outcome.Score, request.Moves!, now, updates).ConfigureAwait(false);
                finished = done;
                return written;
            }).ConfigureAwait(false);
            if (!finished)
                throw new DomainException(DomainError.GameAlreadyFinished, "This game was finished already; a game is ranked once.");
        }
        else
        {
            results = updates.Count > 0 ? await PostAsync(session.PlayerRef, updates, now).ConfigureAwait(false) : Array.Empty<StatisticWriteResult>();
            // Only a board whose entry now holds this score can stand on this game (the store checks again).
            boards.RemoveAll(b => !results.Any(r => r.Definition.Id == b.StatisticId && r.Version == b.Version && r.StoredValue == outcome.Score));
            if (!await _store.FinishGameAsync(game.GameId, session.PlayerRef, outcome.Score, boards.Count > 0 ? request.Moves! : null, now, boards).ConfigureAwait(false))
                throw new DomainException(DomainError.GameAlreadyFinished, "This game was finished already; a game is ranked once.");
        }
        return new FinishGameResponse { GameId = game.GameId, Score = outcome.Score, Statistics = ToValues(results) };
    }

    /// <summary>The moves of the game whose score stands as the player's entry on the board.</summary>
    public async Task<GameReplayResponse> GetGameReplayAsync(Session session, GameReplayRequest request)
    {
        StatisticDefinition def = ResolveStatistic(session.TitleId, request.StatisticName);
        if (string.IsNullOrEmpty(request.PlayerId))
            throw DomainException.InvalidRequest("A player id is required.");
        int current = def.VersionAt(_clock.GetUtcNow());
        int version = request.Version ?? current;
        if (version < 0 || version > current)
            throw new DomainException(DomainError.InvalidStatisticVersion,
                $"The statistic '{def.Name}' has versions 0 to {current}; version {version} does not exist.");
        EntryGame? entry = request.PlayerId.Length > MaxGameIdLength ? null
            : await _store.FindEntryGameAsync(session.TitleId, request.PlayerId, new GameBoard(def.Id, version)).ConfigureAwait(false);
        if (entry is null || entry.Game.Moves is null || entry.Game.Score is null || entry.Game.Finished is null)
            throw new DomainException(DomainError.ReplayNotFound,
                $"No replayed game stands behind that player's entry on '{def.Name}' (version {version}).");
        return new GameReplayResponse
        {
            GameId = entry.Game.GameId,
            PlayerId = entry.PlayerId,
            DisplayName = entry.DisplayName,
            Seed = ShapeSequence.Format(entry.Game.Seed),
            Moves = entry.Game.Moves,
            Score = entry.Game.Score.Value,
            Finished = entry.Game.Finished.Value.UtcDateTime,
        };
    }

    private async Task<GameRecord> LoadOwnGameAsync(Session session, string gameId)
    {
        GameRecord? game = gameId.Length <= MaxGameIdLength ? await _store.FindGameAsync(gameId).ConfigureAwait(false) : null;
        // A game of another title is as unknown here as one never handed out.
        if (game is null || game.TitleId != session.TitleId)
            throw new DomainException(DomainError.UnknownGame, "There is no game with this id.");
        if (game.PlayerRef != session.PlayerRef)
            throw new DomainException(DomainError.NotYourGame, "This game was handed out to another player.");
        return game;
    }

    private DomainException Refused(Session session, GameRecord game, DomainError error, string message)
    {
        _log.LogInformation("Finished game {GameId} of player {PlayerRef} refused: {Message}", game.GameId, session.PlayerRef, message);
        return new DomainException(error, message);
    }

    private static string Describe(MoveFault fault) => fault switch
    {
        MoveFault.NoSuchSlot => "there is no such tray slot",
        MoveFault.SlotUsed => "that tray slot's block was placed already",
        MoveFault.OffBoard => "the slot's block does not fit on the board there",
        MoveFault.Occupied => "the slot's block does not fit there, a square is filled",
        MoveFault.SaveMeTwice => "the game's save-me was used already",
        MoveFault.SaveMeWhileMoveLeft => "a save-me while a tray block still fits",
        MoveFault.NotASaveMeSquare => "that is not one of the save-me squares",
        MoveFault.GameOver => "the game was over",
        _ => fault.ToString(),
    };

    private static ulong RandomSeed()
    {
        Span<byte> b = stackalloc byte[8];
        RandomNumberGenerator.Fill(b);
        return BitConverter.ToUInt64(b);
    }

    /// <summary>
    /// 36 lower-case hex digits: the time in milliseconds (12 digits), so that ids made one after the
    /// other sort together and a store adds them at the end of its index, then 96 random bits, so that
    /// no id can be guessed.
    /// </summary>
    private string NewGameId()
    {
        Span<byte> b = stackalloc byte[18];
        long ms = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        for (int i = 5; i >= 0; i--, ms >>= 8)
            b[i] = (byte)ms;
        RandomNumberGenerator.Fill(b[6..]);
        return Convert.ToHexStringLower(b);
    }

    /// <summary>Games past their expiry that hold no board entry are removed, at most once an hour.</summary>
    private void PruneGamesNow(DateTimeOffset now)
    {
        if (now - _lastGamePrune < TimeSpan.FromHours(1))
            return;
        _lastGamePrune = now;
        _ = _store.PruneGamesAsync(now).ContinueWith(t =>
        {
            if (t.IsFaulted)
                _log.LogWarning("Removing expired games failed: {Message}", t.Exception!.GetBaseException().Message);
            else if (t.Result > 0)
                _log.LogInformation("Removed {Count} expired games", t.Result);
        }, TaskScheduler.Default);
    }
}

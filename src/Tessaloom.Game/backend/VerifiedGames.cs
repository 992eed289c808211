using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Korvel.Playfab;
using Loom;
using Loom.Backend;
using Tessaloom.Rules;

namespace Tessaloom.Game.Backend;

/// <summary>
/// The game's side of ranked games the service replays. It keeps a stock of unused seeds, fetched after the
/// login, so a game started offline is still seeded; a finished seeded game goes into a small queue file in
/// the data folder first and is sent from there, oldest first, each once: a game that ends offline, or whose
/// answer is lost, waits for the next login. A service that does not hand out seeds (an older one) leaves
/// every game unseeded, and such games post their score directly as before.
/// </summary>
public class VerifiedGames : Component
{
    public static VerifiedGames Instance => Singleton.Of<VerifiedGames>();

    /// <summary>The preference key of the unused seeds.</summary>
    public const string SEEDS_KEY = "verified_seeds";
    /// <summary>The preference key of the seeded game in progress, beside the stored game.</summary>
    public const string GAME_KEY = "verified_game";
    /// <summary>The preference key of a seeded game that found no move and is not queued yet (its offer may still save it).</summary>
    public const string ENDED_GAME_KEY = "verified_game_ended";
    public const string QueueFileName = "finished-games.json";
    public const int StockSize = 5;
    /// <summary>A seed this close to its expiry is not started on: the game could hardly reach the service in time.</summary>
    static readonly TimeSpan ExpiryMargin = TimeSpan.FromDays(1);
    /// <summary>More moves than any game can have (a game places at most a few hundred blocks).</summary>
    public const int MaxMoves = 5000;

    /// <summary>False once the service answered that it has no seeded games (an older service).</summary>
    public bool Offered { get; private set; } = true;

    int seedsOnTheWay;
    bool sending;
    List<FinishedGame> queue;
    /// <summary>A queue file that could be neither read nor set aside: it is never written over.</summary>
    bool queueFileUnusable;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        if (!Singleton.ClaimForTheRun(this)) return;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        PlayfabLogin.Instance?.AddLoginSuccessListner(OnLoginSuccess);
        QueueEndedGame();
        if (IsLoggedIn) OnLoginSuccess();
    }

    protected override void OnDestroy()
    {
        Singleton.Release(this);
        PlayfabLogin.Instance?.RemoveLoginSuccessLitener(OnLoginSuccess);
    }

    static bool IsLoggedIn => PlayfabLogin.Instance != null && PlayfabLogin.Instance.isLoggedIn;

    void OnLoginSuccess()
    {
        TopUp();
        SendQueued();
    }

    // ---- the seed stock ----

    public List<SeedEntry> Stock() => LoadStock();

    List<SeedEntry> LoadStock()
    {
        string text = engine.Prefs.GetString(SEEDS_KEY, "");
        if (string.IsNullOrEmpty(text)) return new List<SeedEntry>();
        if (!Json.TryFromJson<List<SeedEntry>>(text, out var list, out var error) || list == null)
        {
            Log.Error("VerifiedGames: the seed stock is not readable (" + error + "); it starts again empty");
            return new List<SeedEntry>();
        }
        list.RemoveAll(s => s == null || !IsUsable(s));
        return list;
    }

    static bool IsUsable(SeedEntry s) => IsGameId(s.gameId) && ShapeSequence.TryParse(s.seed, out _);

    /// <summary>A game id as the service makes them: up to 200 of the characters a URL carries unescaped (it goes into log lines).</summary>
    static bool IsGameId(string id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 200) return false;
        foreach (char c in id)
            if (!(c >= 'a' && c <= 'z' || c >= 'A' && c <= 'Z' || c >= '0' && c <= '9' || c == '-' || c == '_' || c == '.' || c == '~')) return false;
        return true;
    }

    void SaveStock(List<SeedEntry> stock)
    {
        engine.Prefs.SetString(SEEDS_KEY, Json.ToJson(stock));
        engine.Prefs.Save();
    }

    /// <summary>
    /// Takes the oldest unused seed for a new game, or null when the stock has none (offline and used up, or a
    /// service without seeded games): that game is unseeded. Seeds about to expire are dropped on the way.
    /// </summary>
    public SeedEntry TakeSeed()
    {
        var stock = LoadStock();
        var now = engine.Clock.UtcNow;
        SeedEntry taken = null;
        int before = stock.Count;
        while (stock.Count > 0 && taken == null)
        {
            var s = stock[0];
            stock.RemoveAt(0);
            if (s.expires - ExpiryMargin > now) taken = s;
            else Log.Info("VerifiedGames: the seed of game " + s.gameId + " expires at " + s.expires.ToString("u") + "; dropped");
        }
        if (stock.Count != before) SaveStock(stock);
        TopUp();
        return taken;
    }

    /// <summary>Asks the service for seeds until the stock holds <see cref="StockSize"/> (only while logged in).</summary>
    public void TopUp()
    {
        if (!Offered || !IsLoggedIn) return;
        int need = StockSize - LoadStock().Count - seedsOnTheWay;
        for (int i = 0; i < need; i++)
        {
            seedsOnTheWay++;
            BackendAccess.Call(engine, c => c.StartGame(new StartGameRequest(), OnSeed, OnNoSeed), OnNoSeed);
        }
    }

    void OnSeed(StartGameResult result)
    {
        seedsOnTheWay--;
        var entry = new SeedEntry { gameId = result.GameId ?? "", seed = result.Seed ?? "", expires = result.Expires.ToUniversalTime() };
        if (!IsUsable(entry))
        {
            Log.Warning("VerifiedGames: a seed answer of the wrong shape ignored: game '" + Printable(entry.gameId) + "', seed '" + Printable(entry.seed) + "'");
            return;
        }
        var stock = LoadStock();
        if (stock.Exists(s => s.gameId == entry.gameId)) return;
        stock.Add(entry);
        SaveStock(stock);
    }

    void OnNoSeed(BackendError error)
    {
        seedsOnTheWay--;
        if (IsNoSuchCall(error))
        {
            if (Offered) Log.Info("VerifiedGames: the service has no seeded games; scores go by the direct post");
            Offered = false;
            return;
        }
        Log.Warning("VerifiedGames: no seed from the service: " + error);
    }

    /// <summary>The service does not know the call at all (an older service), as opposed to refusing it.</summary>
    static bool IsNoSuchCall(BackendError e) =>
        e != null && (e.ErrorCode == BackendErrorCodes.NotFound || (e.HttpStatus == 404 && e.ErrorCode == BackendErrorCodes.HttpError));

    /// <summary>Outside text as a log line or a message may show it: printable ASCII only (no quote), cut at <paramref name="max"/>.</summary>
    internal static string Printable(string text, int max = 40)
    {
        if (text == null) return "";
        var sb = new StringBuilder();
        foreach (char c in text)
        {
            if (sb.Length >= max) { sb.Append('…'); break; }
            sb.Append(c >= ' ' && c < 127 && c != '"' ? c : '?');
        }
        return sb.ToString();
    }

    // ---- finishing ----

    /// <summary>
    /// A seeded game is over: it joins the queue file (durably) before anything else, its records leave the
    /// preferences, and the queue is sent when logged in.
    /// </summary>
    public void Finish(VerifiedGameRecord record, int score)
    {
        Enqueue(new FinishedGame { gameId = record.gameId, moves = record.moves, score = score });
        Log.Info("Game " + record.gameId + " finished: score " + score + ", " + record.moves.Length / 3 + " moves");
        engine.Prefs.DeleteKey(ENDED_GAME_KEY);
        engine.Prefs.DeleteKey(GAME_KEY);
        engine.Prefs.Save();
        SendQueued();
    }

    /// <summary>
    /// A seeded game whose run ended at its last no-move (closed while its offer showed), or whose stored game
    /// was lost: it is finished with the score its moves earn.
    /// </summary>
    public void FinishWithItsMoves(VerifiedGameRecord record, string why)
    {
        if (!ShapeSequence.TryParse(record.seed, out ulong seed) || string.IsNullOrEmpty(record.gameId)
            || !MoveList.TryParse(record.moves, MaxMoves, out var moves, out var error))
        {
            Log.Error("VerifiedGames: the record of game " + Printable(record.gameId) + " is damaged (" + (record.moves == null ? "no moves" : "seed or moves unreadable") + "); it cannot be finished");
            DropKeptRecords();
            return;
        }
        var outcome = RulesGame.Replay(seed, moves);
        if (!outcome.Ok)
        {
            Log.Error("VerifiedGames: game " + record.gameId + " cannot be finished: its move " + (outcome.FailedAt + 1) + " is refused (" + outcome.Fault + ")");
            DropKeptRecords();
            return;
        }
        Log.Info("VerifiedGames: game " + record.gameId + " " + why + "; it is finished with its moves");
        Finish(record, outcome.Score);
    }

    void DropKeptRecords()
    {
        engine.Prefs.DeleteKey(ENDED_GAME_KEY);
        engine.Prefs.Save();
    }

    /// <summary>A game that found no move and was never queued (the window closed, or the screen left, while its offer showed).</summary>
    public void QueueEndedGame()
    {
        string text = engine.Prefs.GetString(ENDED_GAME_KEY, "");
        if (string.IsNullOrEmpty(text)) return;
        if (!Json.TryFromJson<VerifiedGameRecord>(text, out var record, out var error) || record == null)
        {
            Log.Error("VerifiedGames: the record of the last ended game is not readable (" + error + "); dropped");
            DropKeptRecords();
            return;
        }
        FinishWithItsMoves(record, "ended at its offer");
    }

    // ---- the queue ----

    string QueuePath => string.IsNullOrEmpty(engine.DataFolder) ? null : Path.Combine(engine.DataFolder, QueueFileName);

    /// <summary>The finished games waiting, oldest first (a copy).</summary>
    public List<FinishedGame> Queued() => new List<FinishedGame>(LoadQueue());

    List<FinishedGame> LoadQueue()
    {
        if (queue != null) return queue;
        queue = new List<FinishedGame>();
        string path = QueuePath;
        if (path == null || !File.Exists(path)) return queue;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
        {
            Log.Error("VerifiedGames: the finished games in " + path + " cannot be read (" + ex.Message + "); they stay there and new ones are kept in memory only");
            queueFileUnusable = true;
            return queue;
        }
        if (!Json.TryFromJson<List<FinishedGame>>(Encoding.UTF8.GetString(bytes), out var list, out var error) || list == null)
        {
            if (AtomicFile.SetAside(path, "VerifiedGames", "is not a list of finished games (" + (error ?? "empty") + ")", Log) == null) queueFileUnusable = true;
            return queue;
        }
        foreach (var g in list)
        {
            if (g == null || string.IsNullOrEmpty(g.gameId) || g.moves == null)
            {
                Log.Error("VerifiedGames: a damaged entry of " + path + " dropped");
                continue;
            }
            if (!queue.Exists(q => q.gameId == g.gameId)) queue.Add(g);
        }
        return queue;
    }

    void Enqueue(FinishedGame game)
    {
        var list = LoadQueue();
        if (list.Exists(q => q.gameId == game.gameId)) return; // queued already (a run stopped between the queue and the preferences)
        list.Add(game);
        WriteQueue();
    }

    void WriteQueue()
    {
        string path = QueuePath;
        if (path == null) return;
        if (queueFileUnusable)
        {
            Log.Warning("VerifiedGames: " + queue.Count + " finished games kept in memory only (" + path + " is not used)");
            return;
        }
        try { AtomicFile.Write(path, Encoding.UTF8.GetBytes(Json.ToJson(queue))); }
        catch (Exception ex)
        {
            Log.Error("VerifiedGames: the finished games could not be written to " + path + " (" + ex.Message + "); they are kept in memory");
        }
    }

    void Dequeue(FinishedGame game)
    {
        if (LoadQueue().Remove(game)) WriteQueue();
    }

    /// <summary>Sends the queued games one at a time, oldest first, while logged in.</summary>
    public void SendQueued()
    {
        if (sending || !IsLoggedIn) return;
        var list = LoadQueue();
        if (list.Count == 0) return;
        var game = list[0];
        sending = true;
        var request = new FinishGameRequest { GameId = game.gameId, Moves = game.moves, Score = game.score };
        BackendAccess.Call(engine, c => c.FinishGame(request, r => OnFinished(game, r), e => OnNotFinished(game, e)), e => OnNotFinished(game, e));
    }

    void OnFinished(FinishedGame game, FinishGameResult result)
    {
        sending = false;
        Log.Info("Game " + game.gameId + " verified: score " + result.Score);
        Dequeue(game);
        SendQueued();
    }

    /// <summary>A refused game is dropped, never sent again; a call that got no answer waits for the next login.</summary>
    void OnNotFinished(FinishedGame game, BackendError error)
    {
        sending = false;
        if (error != null && error.ErrorCode == BackendErrorCodes.GameAlreadyFinished)
        {
            Log.Info("Game " + game.gameId + " was finished already");
        }
        else if (IsNoSuchCall(error))
        {
            // The service was replaced by one without seeded games: the score goes by the direct post.
            Log.Info("VerifiedGames: the service does not finish games; game " + game.gameId + " posts its score " + game.score + " directly");
            KeepForTheDirectPost(game.score);
        }
        else if (IsPassing(error))
        {
            Log.Warning("VerifiedGames: game " + game.gameId + " not sent (" + error + "); it waits for the next login");
            return;
        }
        else
        {
            Log.Error("Game " + game.gameId + " refused: " + error + "; dropped");
        }
        Dequeue(game);
        SendQueued();
    }

    /// <summary>No answer, or one that says "later": the service may take the game another time.</summary>
    static bool IsPassing(BackendError e) =>
        e == null || e.HttpStatus == 0 || e.HttpStatus >= 500 || e.HttpStatus == 401 || e.HttpStatus == 408 || e.HttpStatus == 429
        || e.ErrorCode == BackendErrorCodes.TooManyRequests || e.ErrorCode == BackendErrorCodes.ServiceBusy
        || e.ErrorCode == BackendErrorCodes.InvalidSessionTicket || e.ErrorCode == BackendErrorCodes.ServiceNotStarted;

    void KeepForTheDirectPost(int score)
    {
        var prefs = engine.Prefs;
        if (score > PlayfabLeaderboard.GetUnpostedScore(prefs))
        {
            prefs.SetInt(PlayfabLeaderboard.UNPOSTED_SCORE_KEY, score);
            prefs.Save();
        }
        PlayfabLeaderboard.Instance?.PostScore(score, () => PlayfabLeaderboard.ForgetUnpostedScore(prefs, score));
    }
}

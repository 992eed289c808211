using Loom;
using Tessaloom.Game.Backend;
using Tessaloom.Game.Services;

namespace Tessaloom.Game.Board;

/// <summary>
/// The player's records on this device: the game in progress, the tutorial step, the best score and a
/// final score still to be posted. Every write is flushed to the disk at once.
/// </summary>
public static class DataManager
{
    public static readonly string TUTORIAL_KEY = "TUTORIAL_KEY";
    public static readonly string GAME_DATA_KEY = "GAME_DATA_KEY";
    public static readonly string HIGH_SCORE_KEY = "HIGH_SCORE_KEY";
    /// <summary>The highest final score the leaderboards have not taken yet (a game closed at its end, or ended offline).</summary>
    public static readonly string UNPOSTED_SCORE_KEY = Korvel.Playfab.PlayfabLeaderboard.UNPOSTED_SCORE_KEY;

    static PreferenceStore Prefs => Engine.Current.Prefs;
    static Logger Log => Engine.Current.Log;

    /// <summary>
    /// The tutorial step reached. A player who played before the tutorial existed has no step stored but a
    /// best score or a game in progress: that player has finished the tutorial (and their stored game must
    /// never make room for a tutorial board).
    /// </summary>
    public static int GetTutorialCurrentStep()
    {
        if (Prefs.HasKey(TUTORIAL_KEY)) return Prefs.GetInt(TUTORIAL_KEY, 0);
        bool playedBefore = GetHighScrore() > 0 || Prefs.GetString(GAME_DATA_KEY, "").Length > 1;
        return playedBefore ? (int)TutorialStep.Done : (int)TutorialStep.Add_Rowx3;
    }

    public static void SaveTutorialStep(int currentStep)
    {
        Prefs.SetInt(TUTORIAL_KEY, currentStep);
        Prefs.Save();
    }

    /// <summary>
    /// Stores the game in progress, or erases it when given none. A seeded game's record goes beside it in the
    /// same write, so the two never disagree; a game without one (unseeded) leaves none behind. A game stored
    /// again after its no-move (its offer saved it) is no longer an ended one.
    /// </summary>
    public static void SaveGameData(GameData gameData, VerifiedGameRecord verified = null)
    {
        string text = gameData == null ? "" : Json.ToJson(gameData);
        Prefs.SetString(GAME_DATA_KEY, text);
        if (gameData != null && verified != null)
        {
            Prefs.SetString(VerifiedGames.GAME_KEY, Json.ToJson(verified));
            Prefs.DeleteKey(VerifiedGames.ENDED_GAME_KEY);
        }
        else
        {
            Prefs.DeleteKey(VerifiedGames.GAME_KEY);
        }
        Prefs.Save();
    }

    /// <summary>The seeded game's record stored beside the stored game, or null (none, or unreadable: logged).</summary>
    public static VerifiedGameRecord LoadVerifiedRecord()
    {
        string text = Prefs.GetString(VerifiedGames.GAME_KEY, "");
        if (string.IsNullOrEmpty(text)) return null;
        if (!Json.TryFromJson<VerifiedGameRecord>(text, out var record, out var error) || record == null)
        {
            Log.Error("The record of the seeded game is not readable: " + (error ?? "empty") + "; the stored game plays on unseeded");
            return null;
        }
        return record;
    }

    /// <summary>
    /// The stored game when there is a readable one. Text that does not read as a record, and a record
    /// without a whole board and tray (which this game never writes), count as no stored game and are
    /// logged; the stored text is left as it is until the next store or erase.
    /// </summary>
    public static GameData LoadGameData()
    {
        string text = Prefs.GetString(GAME_DATA_KEY, "");
        if (text == null || text.Length < 2) return null;
        if (!Json.TryFromJson<GameData>(text, out var record, out var error))
        {
            Log.Error("Data not match: " + error);
            return null;
        }
        var problem = GameLoader.Validate(record);
        if (problem != null)
        {
            Log.Error("Data not match: " + problem);
            return null;
        }
        return record;
    }

    public static int GetHighScrore() => Prefs.GetInt(HIGH_SCORE_KEY, 0);

    /// <summary>
    /// Offers the final score to the leaderboards (unless it goes there as a seeded game the service replays),
    /// then keeps it as the best when it is higher.
    /// </summary>
    public static bool UpdateHighScore(int curScore, bool post = true)
    {
        if (post) SocialManager.Instance?.PostScore(curScore, () => ForgetUnpostedScore(curScore));
        if (GetHighScrore() >= curScore) return false;
        Prefs.SetInt(HIGH_SCORE_KEY, curScore);
        Prefs.Save();
        return true;
    }

    /// <summary>
    /// The moment a game finds no move, before any offer opens: from here on the game may end at any moment
    /// (the window closed, the process stopped), so its score is kept now, in one write: compared with the
    /// best and stored as the best when higher, kept for the leaderboards until they have taken it, and the
    /// stored game erased (a game without a move is never restored). A seeded game keeps its moves instead of
    /// the score: it is finished with them (the service counts their score), now or at the next start. True
    /// when the best rose.
    /// </summary>
    public static bool KeepScoreAtNoMove(int curScore, VerifiedGameRecord verified = null)
    {
        bool raised = GetHighScrore() < curScore;
        if (raised) Prefs.SetInt(HIGH_SCORE_KEY, curScore);
        if (verified != null) Prefs.SetString(VerifiedGames.ENDED_GAME_KEY, Json.ToJson(verified));
        else if (curScore > GetUnpostedScore()) Prefs.SetInt(UNPOSTED_SCORE_KEY, curScore);
        Prefs.SetString(GAME_DATA_KEY, "");
        Prefs.DeleteKey(VerifiedGames.GAME_KEY);
        Prefs.Save();
        return raised;
    }

    public static int GetUnpostedScore() => Korvel.Playfab.PlayfabLeaderboard.GetUnpostedScore(Prefs);

    /// <summary>The leaderboards took this score: a kept score no higher is no longer waiting.</summary>
    public static void ForgetUnpostedScore(int posted) => Korvel.Playfab.PlayfabLeaderboard.ForgetUnpostedScore(Prefs, posted);
}

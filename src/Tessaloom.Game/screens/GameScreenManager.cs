using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Korvel.Ads;
using Loom;
using Tessaloom.Game.Backend;
using Tessaloom.Game.Board;
using Tessaloom.Game.Services;
using Tessaloom.Rules;

namespace Tessaloom.Game.Screens;

/// <summary>
/// Runs one game on the game screen: wires the board, the drag handler, the tray and the HUD together,
/// restores the stored game or starts a new one, refills and checks the tray, ends the game when nothing
/// fits, and stores the game when the app is paused or the player leaves.
/// </summary>
public class GameScreenManager : Component
{
    public GameUI gameUI;
    public MapController mapController;
    public MovingBlock movingBlock;
    public BlockGenerator blockGenerator;
    public GameTutorial tutorial;
    public KeyboardPlay keyboardPlay;
    public GameData gameData = new GameData();

    /// <summary>True while this screen plays a tutorial step (the first game after the last step included).</summary>
    bool inTutorial;

    /// <summary>The seeded game being played (its moves go to the service at the end), or null for an unseeded one.</summary>
    public VerifiedPlay verified;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        mapController.AddGameOverListener(OnMapGameOver);
        mapController.AddScoreListener(OnAddScore);
        mapController.AddFinishTurnListener(OnFinishTurn);
        movingBlock.AddStartActionListener(OnMovingBlockTouch);
        movingBlock.AddPlacedBlockListener(OnPlacedBlock);
        keyboardPlay?.AddPickListener(_ => tutorial?.HideHand());
        blockGenerator.AddBlockNomoveListener(OnBlockNomove);
        gameUI.AddOnBackToMenuPressListener(OnBackToMenuPress);
        gameUI.AddOnRestartPressListener(OnRestartPress);
        gameUI.AddSaveMeResultListener(OnSaveMeResult);
        if (tutorial == null || tutorial.IsCompletedTutorial())
        {
            StartCoroutine(LoadingSequence());
            if (tutorial != null) tutorial.node.SetActive(false);
            AnalyticsUtils.LogEvent(AnalyticsUtils.Event.Play);
        }
        else
        {
            inTutorial = true;
            // registered after the screen's own handlers, so they run after them
            mapController.AddFinishTurnListener(tutorial.FinishTurn);
            movingBlock.AddPlaceNotMatchListener(tutorial.OnMovingBlockCancelEvent);
            movingBlock.AddPlacedBlockListener(tutorial.OnMovignBlockPlaced);
            mapController.SetupMapCell(tutorial.CreateMapData());
            blockGenerator.CreateFixedBlocks(tutorial.GetTutorialBlockData());
            tutorial.StartHandMotion();
        }
        AnalyticsUtils.LogScreen(AnalyticsUtils.Screen.MainGame);
        AdsController.Instance?.LoadInterstitialAds();
    }

    IEnumerator LoadingSequence()
    {
        yield return null;
        var record = DataManager.LoadGameData();
        var kept = DataManager.LoadVerifiedRecord();
        if (record != null)
        {
            Log.Info("GameData = " + Json.ToJson(record));
            verified = ResumeSeeded(kept, record);
            UseSeeded();
            var board = mapController.SetupMapCell(record.mapData);
            gameUI.SetScore(record.score, true);
            blockGenerator.CreateBlockFromLoadedData(record.blocksData);
            gameData = record;
            blockGenerator.CheckBlockPlaceable(board);
        }
        else
        {
            Log.Info("GameData = null");
            // a record whose stored game was lost (unreadable): its moves still finish it
            if (kept != null) VerifiedGames.Instance?.FinishWithItsMoves(kept, "lost its stored game");
            // a game left while its offer showed ended there
            VerifiedGames.Instance?.QueueEndedGame();
            verified = StartSeeded();
            UseSeeded();
            blockGenerator.CreateFirstBlocks();
            gameData = new GameData();
        }
    }

    VerifiedPlay ResumeSeeded(VerifiedGameRecord kept, GameData record)
    {
        if (kept == null)
        {
            Log.Info("The stored game has no seed: it plays on unseeded");
            return null;
        }
        var play = VerifiedPlay.Resume(kept, record, out string problem);
        if (play == null) Log.Error("Game " + kept.gameId + " does not match the stored game (" + problem + "); it plays on unseeded");
        else Log.Info("Game " + play.GameId + " resumed after " + play.Moves.Count + " moves");
        return play;
    }

    VerifiedPlay StartSeeded()
    {
        var seed = VerifiedGames.Instance?.TakeSeed();
        if (seed == null || !ShapeSequence.TryParse(seed.seed, out ulong value))
        {
            Log.Info("A new game without a seed: its score goes by the direct post");
            return null;
        }
        Log.Info("Game " + seed.gameId + " started");
        return VerifiedPlay.New(seed.gameId, value);
    }

    void UseSeeded()
    {
        blockGenerator.shapes = verified?.Shapes;
        gameUI.scoreVerified = verified != null;
    }

    void OnMapGameOver() => gameUI.ShowGameOverDialog();

    void OnAddScore(int pScore) => gameUI.AddScore(pScore);

    void OnFinishTurn(List<Row> mapCell) => blockGenerator.CheckBlockPlaceable(mapCell);

    void OnMovingBlockTouch(int pPointerId, Vector2 pos)
    {
        var block = blockGenerator.GetTouchedBlock(pos);
        if (block == null) return;
        movingBlock.Pick(pPointerId, pos, block);
        if (tutorial != null) tutorial.HideHand();
    }

    void OnPlacedBlock(Block block)
    {
        int slot = blockGenerator.listBlocks.IndexOf(block);
        verified?.Placed(slot, mapController.lastPlacedAt.x, mapController.lastPlacedAt.y, block.Data);
        blockGenerator.PlacedBlock(block);
        if (slot >= 0) verified?.Drew(slot, block.Data);
    }

    /// <summary>
    /// Nothing fits: the save-me offer when the game still has one and a rewarded video can be shown,
    /// else game over. Two placements in quick succession end two turns and both can find no move; while
    /// the offer is up or the game is ending, a further signal changes nothing. After an accepted offer the
    /// next no-move is handled afresh (and, the offer used, ends the game).
    /// </summary>
    void OnBlockNomove()
    {
        if (gameEnding || saveMeShowing) return;
        KeepScoreAtNoMove();
        if (gameData.saveMeCount <= 0) { GameOver(); return; }
        if (AdsController.Instance == null || !AdsController.Instance.IsRewardedVideoAvailable()) { GameOver(); return; }
        gameData.saveMeCount--;
        saveMeShowing = true;
        gameUI.ShowSaveMePopup();
    }

    bool gameEnding;
    bool saveMeShowing;

    /// <summary>
    /// From the moment of no move the game may end at any moment: the window closed or the process stopped
    /// while the save-me offer shows counts as the end of the game. So its score is compared with the best,
    /// the best stored and the score kept for the leaderboards (posted at the next login when this run
    /// cannot) now, before the offer opens; the stored game is erased.
    /// </summary>
    void KeepScoreAtNoMove()
    {
        if (OnTutorialBoard) return;
        if (DataManager.KeepScoreAtNoMove(FinalScore, verified?.ToRecord())) gameUI.NoteNewBest();
    }

    int FinalScore => gameUI.curScoreValue + mapController.UnscoredPoints;

    bool OnTutorialBoard => inTutorial && DataManager.GetTutorialCurrentStep() <= (int)TutorialStep.StartFirstGame;

    void OnSaveMeResult(bool success)
    {
        if (!saveMeShowing) return;
        saveMeShowing = false;
        if (success)
        {
            var (iStart, jStart) = mapController.ProcessSaveMe();
            verified?.SavedMe(iStart, jStart);
        }
        else GameOver();
    }

    void GameOver()
    {
        if (gameEnding) return;
        gameEnding = true;
        mapController.ChangeToGameOver();
        Store(null);
        if (verified == null || OnTutorialBoard) return;
        if (verified.RulesScore != FinalScore) Log.Error("Game " + verified.GameId + ": the HUD shows " + FinalScore + ", its moves earn " + verified.RulesScore);
        VerifiedGames.Instance?.Finish(verified.ToRecord(), FinalScore);
    }

    void OnBackToMenuPress()
    {
        SaveGameData();
        GameManager.Instance.ChangeScene(Const.Scene.S0_Menu, true, 0.25f, 0.25f);
    }

    void OnRestartPress()
    {
        ResetGameData();
        GameManager.Instance.ChangeScene(Const.Scene.S1_GameScreen, true, 0.25f, 0.25f);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveGameData();
    }

    // The game may have moved on since the pause (a clear ending while the window had no focus).
    protected override void OnApplicationQuit() => SaveGameData();

    /// <summary>
    /// Stores the game while the tray still has a move; a game without a move (its offer showing, or lost)
    /// is erased instead. A clear under way is stored as ended: its lines empty and its points counted.
    /// </summary>
    public void SaveGameData()
    {
        if (!blockGenerator.blockNomove && !gameEnding && !saveMeShowing)
        {
            var record = new GameData(mapController.GetSettledMapData(), blockGenerator.GetBlocksData(), FinalScore)
            {
                saveMeCount = gameData.saveMeCount,
            };
            Store(record, verified?.ToRecord());
        }
        else
        {
            Store(null);
        }
    }

    public void ResetGameData() => Store(null);

    /// <summary>
    /// Stores a game, or erases the stored one. A tutorial board is no game of the player's: until the last
    /// step is done nothing is stored or erased (the step itself is stored as it is reached).
    /// </summary>
    void Store(GameData record, VerifiedGameRecord seeded = null)
    {
        if (OnTutorialBoard) return;
        DataManager.SaveGameData(record, seeded);
    }
}

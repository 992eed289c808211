using System;
using System.Collections;
using Korvel.DeviceInput;
using Loom;
using Quenbrook.UI;
using Tessaloom.Game.Board;
using Tessaloom.Rules;

namespace Tessaloom.Game.Screens;

/// <summary>
/// Plays a ranked game back on a board of its own, four times faster than the game itself moves: each move's
/// block flies in from its tray slot and lands where the player put it, lines clear in their outward waves
/// with the bursts, score pop-ups and banners of the game screen, the save-me clears its square, and the
/// HUD counts up to the game's score. The rules are stepped beside the board, move by move, so every
/// placement is the one they allow. Space (or the pause button) pauses and resumes; Escape (or the close
/// button) closes. Nothing of the player's own game is read or stored.
/// </summary>
public class ReplayPlayer : Component
{
    /// <summary>How many times faster than the game's own pace the replay runs.</summary>
    public const float Speed = 4f;
    /// <summary>At the game's own pace (the replay runs them <see cref="Speed"/> times faster): a wait before the first move, a block's flight from the tray, the pause between two moves.</summary>
    public const float StartSeconds = 0.8f, FlySeconds = 0.45f, GapSeconds = 0.6f;

    public const string PAUSED = "PAUSED";
    public const string ENDED = "REPLAY OVER";

    public MapController map;
    public BlockGenerator tray;
    /// <summary>The block on its way from the tray to the board.</summary>
    public Block flyer;
    public Number score;
    public Text nameText;
    public Text progressText;
    public Button pauseButton;
    public Button closeButton;
    public Image pauseIcon;
    public Sprite pauseSprite, resumeSprite, againSprite;
    public AudioClip pickClip, releaseClip;
    /// <summary>What "watch again" does at the end (the maker opens a fresh board); none leaves the button as it is.</summary>
    public Action watchAgain;
    /// <summary>The pool and effect player that were the engine's before this board made its own; they are the engine's again once it closes.</summary>
    public CellGenerator previousPool;
    public EffectManager previousEffects;
    public readonly Listeners OnClosedListener = new Listeners();
    /// <summary>After each move has landed and its lines have cleared: the number of moves shown.</summary>
    public readonly Listeners<int> OnStepListener = new Listeners<int>();

    ReplayGame game;
    RulesGame rules;
    Random colours;
    int shown;
    int target;
    float countTimer;
    int countStep;
    bool paused, finished, closed, speeding, backListening;
    float restoreTimeScale = 1f;
    RoutineHandle steps;
    AudioSource _audioSource;

    AudioSource audioSource => _audioSource ??= AudioSource.On(node);

    public ReplayGame Game => game;
    /// <summary>The rules' game at the moves shown so far.</summary>
    public RulesGame Rules => rules;
    public int MovesShown => shown;
    /// <summary>The score the HUD counts up to: the points the board has scored so far.</summary>
    public int TargetScore => target;
    public bool IsPaused => paused;
    public bool IsFinished => finished;

    public void AddClosedListener(Action listener) => OnClosedListener.Add(listener);

    public void Play(ReplayGame replay, string shownName)
    {
        game = replay ?? throw new ArgumentNullException(nameof(replay));
        rules = new RulesGame(replay.Seed);
        colours = new Random(unchecked((int)replay.Seed ^ (int)(replay.Seed >> 32)));
        if (nameText != null) nameText.text = shownName ?? "";
        for (int i = 0; i < tray.listBlocks.Count && i < RulesGame.TraySize; i++)
            tray.listBlocks[i].SetData(ShapeCatalog.Matrices[rules.TrayShape(i)], NextColour());
        tray.ShowAllBlock();
        map.AddScoreListener(points => target += points);
        map.AddFinishTurnListener(board => tray.CheckBlockPlaceable(board));
        map.AddGameOverListener(SlowDown);
        pauseButton?.onClick.Add(OnPauseClick);
        closeButton?.onClick.Add(Close);
        ShowProgress();
        SpeedUp();
        steps = StartCoroutine(Steps(StartSeconds));
        Log.Info("Replay: " + replay.Moves.Count + " moves of " + replay.PlayerId + " for " + replay.Score);
    }

    Const.Cell.Color NextColour() => (Const.Cell.Color)colours.Next(Const.Cell.ColorCount);

    protected override void OnEnable()
    {
        if (BackPressEvent.Instance == null || backListening) return;
        BackPressEvent.Instance.AddSwallowBackPressListener(Close);
        backListening = true;
    }

    protected override void OnDisable()
    {
        if (backListening)
        {
            backListening = false;
            BackPressEvent.Instance?.RemoveSwallowBackPressListener(Close);
        }
        // hidden with the page under it: it ends, and the game's clock is the game's again
        Close();
    }

    protected override void OnDestroy()
    {
        SlowDown();
        if (previousPool != null && previousPool.IsAlive && CellGenerator.Instance == null) Singleton.Replace(previousPool);
        if (previousEffects != null && previousEffects.IsAlive && EffectManager.Instance == null) Singleton.Replace(previousEffects);
    }

    /// <summary>The moves from the next one on; paused, it ends between two moves (a paused board costs no frames) and resuming starts it again.</summary>
    IEnumerator Steps(float wait)
    {
        if (wait > 0) yield return new WaitForSeconds(wait);
        var moves = game.Moves;
        while (shown < moves.Count)
        {
            if (paused) yield break;
            var move = moves[shown];
            if (move.Kind == MoveKind.SaveMe) yield return SaveMe(move);
            else yield return Place(move);
            if (closed) yield break;
            shown++;
            CheckBoard();
            ShowProgress();
            OnStepListener.Invoke(shown);
            if (shown < moves.Count) yield return new WaitForSeconds(GapSeconds);
        }
        finished = true;
        ShowProgress();
        if (pauseIcon != null && againSprite != null) pauseIcon.sprite = againSprite;
        Log.Info("Replay: ended at " + rules.Score);
        if (game.EndsOver) map.ChangeToGameOver(); // at the replay's speed; the clock slows back once it has faded
        else SlowDown();
    }

    IEnumerator Place(Move move)
    {
        var source = tray.listBlocks[move.Slot];
        flyer.SetData(source.Data, source.color);
        flyer.SetPlaceableVisible(true);
        source.Pick();
        if (pickClip != null) audioSource.PlayOneShot(pickClip);
        // from the slot's place and size on screen to the landing cell at the board's own size
        var boardScale = flyer.node.Parent.WorldScale.X;
        flyer.node.position = source.node.position;
        flyer.node.localScale = new System.Numerics.Vector3(boardScale > 0 ? source.node.WorldScale.X / boardScale : BlockGenerator.TrayScale);
        map.TouchBlock(flyer);
        var landing = MapUtils.MatrixPosToLocalPos(move.X, move.Y);
        map.MoveBlock(landing);
        flyer.node.DOLocalMove(new System.Numerics.Vector3(landing.X, landing.Y, flyer.node.localPosition.Z), FlySeconds).SetEase(Ease.OutCubic);
        flyer.node.DOScale(1f, FlySeconds).SetEase(Ease.OutQuad);
        yield return new WaitForSeconds(FlySeconds);
        var fault = rules.Apply(move, out _);
        bool placed = fault == MoveFault.None && map.ReleaseBlock(flyer);
        if (!placed)
        {
            // the moves were played through before the replay opened: the board and the rules disagree
            Log.Error("Replay: move " + (shown + 1) + " (" + move + ") did not land: " + fault);
            flyer.ClearCell();
            map.CancelHold();
            Close();
            yield break;
        }
        if (releaseClip != null) audioSource.PlayOneShot(releaseClip);
        // the slot holds its next shape, hidden until the three of the tray are used
        source.SetData(ShapeCatalog.Matrices[rules.TrayShape(move.Slot)], NextColour());
        source.node.SetActive(false);
        if (!rules.IsUsed(0) && !rules.IsUsed(1) && !rules.IsUsed(2)) tray.ShowAllBlock();
        yield return new WaitForSeconds(MapController.TimeMove);
        while (map.state == MapController.MapState.Cleaning) yield return null;
    }

    IEnumerator SaveMe(Move move)
    {
        rules.Apply(move, out _);
        map.ProcessSaveMe(move.Y, move.X);
        while (map.state == MapController.MapState.Cleaning) yield return null;
        // the square's cells go before the turn ends: the tray is looked at again once they have
        yield return new WaitForSeconds(MapController.TimeMove);
    }

    /// <summary>The board the player sees holds the cells the rules hold (a mismatch is logged, never shown as right).</summary>
    void CheckBoard()
    {
        ulong seen = BoardModelBits.Occupancy(map.mapCell);
        if (seen != rules.Board) Log.Error("Replay: after move " + shown + " the board is " + seen.ToString("x16") + ", the rules' " + rules.Board.ToString("x16"));
    }

    void ShowProgress()
    {
        if (progressText == null || game == null) return;
        string moves = "MOVE " + shown + " / " + game.Moves.Count;
        progressText.text = finished ? ENDED : paused ? PAUSED + " · " + moves : moves;
    }

    public void OnPauseClick()
    {
        if (closed) return;
        if (finished)
        {
            watchAgain?.Invoke();
            return;
        }
        SetPaused(!paused);
    }

    public void SetPaused(bool pause)
    {
        if (finished || closed || pause == paused) return;
        paused = pause;
        // paused, the game's clock runs at its own pace again: what is under way ends, the next move waits
        if (paused) SlowDown();
        else
        {
            SpeedUp();
            if (steps == null || !steps.IsRunning) steps = StartCoroutine(Steps(0f));
        }
        if (pauseIcon != null) pauseIcon.sprite = paused ? resumeSprite : pauseSprite;
        ShowProgress();
    }

    public void Close()
    {
        if (closed) return;
        closed = true;
        SlowDown();
        StopAllCoroutines();
        Log.Info("Replay: closed after " + shown + " moves");
        OnClosedListener.Invoke();
        node.Destroy();
    }

    void SpeedUp()
    {
        if (!speeding)
        {
            restoreTimeScale = Time.timeScale;
            speeding = true;
        }
        Time.timeScale = Speed;
    }

    void SlowDown()
    {
        if (!speeding) return;
        speeding = false;
        Time.timeScale = restoreTimeScale;
    }

    /// <summary>Busy while the HUD counts up; otherwise only a key acts here.</summary>
    protected override double NextChangeIn => score != null && target - score.numberValue >= 1 ? 0 : double.PositiveInfinity;

    protected override void Update()
    {
        var input = engine.Input;
        if (!closed && engine.Events.KeyboardCapture == null && input.UseKeyDown(Key.Space)) OnPauseClick();
        CountUp();
    }

    /// <summary>The HUD's score climbs to the points scored as the game screen's does: a step every 0.05 s, larger while much is left.</summary>
    void CountUp()
    {
        if (score == null) return;
        int diff = target - score.numberValue;
        if (diff < 1) return;
        countTimer -= Time.deltaTime;
        if (countTimer >= 0) return;
        countTimer = GameUI.Score_TimeStep;
        countStep = Math.Max(countStep, diff / 5);
        score.numberValue += Math.Min(diff, engine.Random.Range(1, Math.Max(countStep, GameUI.SCORE_STEP) + 1));
        if (score.numberValue == target) countStep = 0;
    }
}

using System;
using System.Collections;
using System.Numerics;
using Korvel.DeviceInput;
using Loom;
using Quenbrook.UI;
using Tessaloom.Game.Board;

namespace Tessaloom.Game.Screens;

/// <summary>
/// The game screen's heads-up display: the current score, counted upwards on screen, the best score and the
/// pause button; the single way in to the game screen's dialogs.
/// </summary>
public class GameUI : Component
{
    public const int SCORE_STEP = 10;
    /// <summary>How long the HUD shows a new best on its own before the game-over dialog opens over it.</summary>
    public const float NewBestLead = 0.5f;
    public const float Score_TimeStep = 0.05f;

    public Number highScore;
    public Number curScore;
    public Button pauseBtn;
    public PauseDialog pauseDialog;
    public GameOverDialog gameOverDialog;
    public SaveMePopup saveMePopup;
    public float timeCount;
    public int curScoreValue;
    public int dynamicScoreStep;

    public void AddOnBackToMenuPressListener(Action listener)
    {
        pauseDialog.AddOnBackToMenuPressListener(listener);
        gameOverDialog.AddOnBackToMenuPressListener(listener);
    }

    public void AddOnRestartPressListener(Action listener)
    {
        pauseDialog.AddOnRestartPressListener(listener);
        gameOverDialog.AddOnRestartPressListener(listener);
    }

    public void AddSaveMeResultListener(Action<bool> listener) => saveMePopup?.AddSaveMeResultListener(listener);

    public void ShowSaveMePopup() => saveMePopup.ShowPopup(curScoreValue);

    public void AddScore(int score) => curScoreValue += score;

    public void SetScore(int score, bool hard)
    {
        curScoreValue = score;
        if (hard) curScore.numberValue = score;
    }

    /// <summary>The game is seeded: its score reaches the leaderboards through the service's replay of its moves, not by a post.</summary>
    public bool scoreVerified;

    /// <summary>Set when this game's score was stored as the best at a no-move, before the game ended.</summary>
    bool newBestKept;

    /// <summary>The best was raised by this game at its no-move: its end still celebrates the new best.</summary>
    public void NoteNewBest() => newBestKept = true;

    public void ShowGameOverDialog()
    {
        bool newBest = DataManager.UpdateHighScore(curScoreValue, post: !scoreVerified) | newBestKept;
        gameOverDialog.SetData(DataManager.GetHighScrore(), curScoreValue, newBest);
        if (!newBest)
        {
            gameOverDialog.OpenDialog();
            return;
        }
        ShowNewBest();
        StartCoroutine(OpenGameOverAfter(NewBestLead));
    }

    /// <summary>The final score and the new best on the HUD at once (no counting up), the best with a punch.</summary>
    void ShowNewBest()
    {
        curScore.numberValue = curScoreValue;
        highScore.numberValue = curScoreValue;
        highScore.node.DOKill(true);
        highScore.node.DOPunchScale(new Vector3(0.4f, 0.4f, 0f), 0.45f, 6, 0.5f);
    }

    IEnumerator OpenGameOverAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        gameOverDialog.OpenDialog();
    }

    public void OnPauseClick() => pauseDialog.OpenDialog();

    protected override void Start()
    {
        highScore.numberValue = DataManager.GetHighScrore();
        curScore.numberValue = curScoreValue;
        timeCount = 0;
        pauseBtn?.onClick.Add(OnPauseClick);
        if (BackPressEvent.Instance != null) BackPressEvent.Instance.AddSwallowBackPressListener(OnPauseClick);
    }

    protected override void OnDestroy()
    {
        if (BackPressEvent.Instance != null) BackPressEvent.Instance.RemoveSwallowBackPressListener(OnPauseClick);
    }

    protected override void Update() => UpdateScore();

    /// <summary>Busy while the shown score counts up to the score; still once they agree.</summary>
    protected override double NextChangeIn => curScore != null && curScoreValue - curScore.numberValue >= 1 ? 0 : double.PositiveInfinity;

    /// <summary>One step at most every 0.05 s: a random step up to a ceiling that grows with what is left to count.</summary>
    void UpdateScore()
    {
        int diff = curScoreValue - curScore.numberValue;
        if (diff < 1) return;
        timeCount -= Time.deltaTime;
        if (timeCount >= 0) return;
        timeCount = Score_TimeStep;
        dynamicScoreStep = Math.Max(dynamicScoreStep, diff / 5);
        int step = engine.Random.Range(1, Math.Max(dynamicScoreStep, SCORE_STEP) + 1);
        curScore.numberValue += Math.Min(diff, step);
        if (curScore.numberValue == curScoreValue) dynamicScoreStep = 0;
    }
}

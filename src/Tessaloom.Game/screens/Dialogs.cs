using System;
using System.Collections.Generic;
using System.Numerics;
using Korvel.DeviceInput;
using Loom;
using Tessaloom.Game.Board;
using Tessaloom.Game.Services;

namespace Tessaloom.Game.Screens;

/// <summary>
/// A modal dialog: the panel pops open from a dot while a dark fog fades in behind it, and shrinks away
/// while the fog fades out.
/// </summary>
public class BaseDialog : Component
{
    public Node rootTransform;
    public Image fog;
    public float fogAlphaMax = 0.9f;

    protected override bool WantsUpdate => false;

    public virtual void OpenDialog()
    {
        // The dialog opened last is the one in front (the pause dialog over the game-over dialog).
        fog.node.SetAsLastSibling();
        rootTransform.SetAsLastSibling();
        rootTransform.SetActive(true);
        rootTransform.localScale = new Vector3(0.01f);
        rootTransform.DOScale(1f, 0.25f).SetEase(Ease.OutBack).OnComplete(OnOpened);
        fog.node.SetActive(true);
        engine.Tweens.To(0f, fogAlphaMax, 0.25f, SetFogAlpha).SetTarget(fog).SetLink(fog.node);
    }

    public virtual void OnOpened() { }

    public virtual void CloseDialog()
    {
        rootTransform.DOScale(0.01f, 0.25f).SetEase(Ease.InBack).OnComplete(() =>
        {
            rootTransform.SetActive(false);
            fog.node.SetActive(false);
        });
        engine.Tweens.To(fogAlphaMax, 0f, 0.25f, SetFogAlpha).SetTarget(fog).SetLink(fog.node);
    }

    public void SetFogAlpha(float alpha) => fog.color = fog.color.WithAlpha(alpha);

    /// <summary>Whether the panel is shown (from the first frame of opening to the end of closing).</summary>
    public bool IsOpen => rootTransform != null && rootTransform.ActiveSelf;

    /// <summary>Shows the sound button's sprite for the current setting: 0 while sound is on, 1 while off.</summary>
    protected static void ShowSoundSprite(Button soundBtn, List<Sprite> soundSprite)
    {
        if (soundBtn == null || soundSprite == null || soundSprite.Count < 2) return;
        var img = SoundIcon(soundBtn);
        if (img != null) img.sprite = soundSprite[SoundManager.IsSoundOn() ? 0 : 1];
    }

    /// <summary>The picture that shows the sound state: the button's icon child when it has one, else its own image.</summary>
    protected static Image SoundIcon(Button b)
    {
        var icon = b.node.Find("Icon");
        return icon != null ? icon.GetComponent<Image>() : b.node.GetComponent<Image>();
    }
}

/// <summary>Resume, restart, home and sound on/off.</summary>
public class PauseDialog : BaseDialog
{
    public readonly Listeners OnBackToMenuPressListener = new Listeners();
    public readonly Listeners OnRestartPressListener = new Listeners();
    public Button resumeBtn, homeBtn, soundBtn, restartBtn, patternsBtn;
    public List<Sprite> soundSprite = new List<Sprite>();
    public List<Sprite> patternsSprite = new List<Sprite>();

    public void AddOnBackToMenuPressListener(Action listener) => OnBackToMenuPressListener.Add(listener);
    public void AddOnRestartPressListener(Action listener) => OnRestartPressListener.Add(listener);

    protected override void Start()
    {
        resumeBtn?.onClick.Add(OnResumeClick);
        homeBtn?.onClick.Add(() => OnBackToMenuPressListener.Invoke());
        restartBtn?.onClick.Add(() => OnRestartPressListener.Invoke());
        soundBtn?.onClick.Add(OnSoundClick);
        patternsBtn?.onClick.Add(OnPatternsClick);
    }

    void OnPatternsClick()
    {
        ColorPatterns.Toggle();
        ColorPatterns.ShowOn(patternsBtn, patternsSprite);
    }

    public override void OpenDialog()
    {
        ShowSoundSprite(soundBtn, soundSprite);
        ColorPatterns.ShowOn(patternsBtn, patternsSprite);
        base.OpenDialog();
        if (BackPressEvent.Instance != null) BackPressEvent.Instance.AddSwallowBackPressListener(OnResumeClick);
    }

    public override void CloseDialog()
    {
        base.CloseDialog();
        if (BackPressEvent.Instance != null) BackPressEvent.Instance.RemoveSwallowBackPressListener(OnResumeClick);
    }

    public void OnResumeClick() => CloseDialog();

    void OnSoundClick()
    {
        SoundManager.Toggle();
        ShowSoundSprite(soundBtn, soundSprite);
    }

    protected override void OnDestroy()
    {
        if (BackPressEvent.Instance != null) BackPressEvent.Instance.RemoveSwallowBackPressListener(OnResumeClick);
    }
}

/// <summary>The final score and the best, with replay, home, the online leaderboard, share and sound on/off.</summary>
public class GameOverDialog : BaseDialog
{
    public readonly Listeners OnBackToMenuPressListener = new Listeners();
    public readonly Listeners OnRestartPressListener = new Listeners();
    public Quenbrook.UI.Number bestScore, curScore;
    public Button replayBtn, highScoreBtn, homeBtn, shareBtn, soundBtn;
    public List<Sprite> soundSprite = new List<Sprite>();
    /// <summary>The "new best" badge and the sparkles around it, shown only when this game set a new best.</summary>
    public Node newBestBadge;
    public List<Node> newBestSparkles = new List<Node>();
    public AudioClip newBestClip;
    public bool isNewBest;

    public void AddOnBackToMenuPressListener(Action listener) => OnBackToMenuPressListener.Add(listener);
    public void AddOnRestartPressListener(Action listener) => OnRestartPressListener.Add(listener);

    protected override void OnEnable() => ShowSoundSprite(soundBtn, soundSprite);

    protected override void Start()
    {
        replayBtn?.onClick.Add(() => OnRestartPressListener.Invoke());
        homeBtn?.onClick.Add(() => OnBackToMenuPressListener.Invoke());
        highScoreBtn?.onClick.Add(() => ShareNotice.OpenLeaderboards(engine));
        shareBtn?.onClick.Add(() => SocialManager.Instance?.ShareGame());
        soundBtn?.onClick.Add(() =>
        {
            SoundManager.Toggle();
            ShowSoundSprite(soundBtn, soundSprite);
        });
    }

    public void SetData(int pBestScore, int pCurScore, bool newBest = false)
    {
        bestScore.numberValue = pBestScore;
        curScore.numberValue = pCurScore;
        isNewBest = newBest;
        if (newBestBadge != null) newBestBadge.SetActive(false);
        foreach (var s in newBestSparkles) s.SetActive(false);
    }

    /// <summary>Once the panel has reached its full size: the new best's moment, and the game-over interstitial may show.</summary>
    public override void OnOpened()
    {
        if (isNewBest) PlayNewBest();
        Korvel.Ads.AdsController.Instance?.ShowInterstitialAds();
    }

    /// <summary>The badge stamps on with a wobble, sparkles fly off it, the best score punches, and the fanfare plays.</summary>
    void PlayNewBest()
    {
        if (newBestClip != null) AudioSource.On(node).PlayOneShot(newBestClip);
        bestScore?.node.DOPunchScale(new Vector3(0.35f, 0.35f, 0f), 0.5f, 6, 0.5f);
        if (newBestBadge == null) return;
        var badge = newBestBadge;
        badge.SetActive(true);
        badge.DOKill(true);
        badge.localScale = new Vector3(2.2f, 2.2f, 1f);
        badge.DOScale(1f, 0.35f).SetEase(Ease.OutBack);
        float tilt = badge.localEulerAngles.Z;
        engine.Tweens.To(0f, 1f, 0.7f, f =>
        {
            badge.localEulerAngles = new Vector3(0, 0, tilt + 9f * (1f - f) * MathF.Sin(6f * MathF.PI * f));
        }).SetDelay(0.2f).SetLink(badge).OnComplete(() => badge.localEulerAngles = new Vector3(0, 0, tilt));
        for (int i = 0; i < newBestSparkles.Count; i++)
        {
            var sparkle = newBestSparkles[i];
            var img = sparkle.GetComponent<Image>();
            float angle = MathF.PI * 2f * i / newBestSparkles.Count + 0.3f;
            var from = badge.anchoredPosition;
            var to = from + new Vector2(MathF.Cos(angle) * 210f, MathF.Sin(angle) * 120f);
            sparkle.SetActive(true);
            sparkle.anchoredPosition = from;
            sparkle.localScale = Vector3.Zero;
            if (img != null) img.color = img.color.WithAlpha(1f);
            float delay = 0.25f + 0.04f * i;
            sparkle.DOAnchorPos(to, 0.6f).SetDelay(delay).SetEase(Ease.OutCubic);
            sparkle.DOScale(1f, 0.25f).SetDelay(delay).SetEase(Ease.OutBack);
            img?.DOFade(0f, 0.35f).SetDelay(delay + 0.3f).OnComplete(() => sparkle.SetActive(false));
        }
    }
}

using System;
using System.Collections;
using System.Numerics;
using Korvel.Ads;
using Loom;
using Quenbrook.UI;
using Tessaloom.Game.Board;
using Tessaloom.Game.Services;

namespace Tessaloom.Game.Screens;

/// <summary>
/// The save-me offer: when nothing fits any more, the player may watch a rewarded video to go on. A panel
/// over a dark fog shows the score reached, a cell being crushed again and again, a ring that empties in
/// ten seconds of device time, and the video and refusal buttons. It reports one result: true when the
/// video was watched to its end; false when the player refused, the time ran out or the video failed.
/// </summary>
public class SaveMePopup : Component
{
    public enum SaveMeState { Idle = 0, OnCountDown = 1, OnProcessed = 2 }

    public readonly Listeners<bool> OnSaveMeResultListener = new Listeners<bool>();
    public Node rootTransform;
    public Image fog;
    public float fogAlphaMax = 0.9f;
    public Number scoreNumber;
    public Node title;
    public Cell cellIcon;
    public ParticleEmitter destroyParticle;
    public Image countDownRing;
    public Gradient countDownColor = new Gradient((0f, Color.White), (1f, Color.White));
    public float countDownDuration = 10f;
    public Button rewardedVideoBtn;
    public Button nothanksBtn;
    public SaveMeState savemeState = SaveMeState.Idle;
    public float timeRemain = 10f;

    public bool IsOnCountDown => savemeState == SaveMeState.OnCountDown;

    public void AddSaveMeResultListener(Action<bool> listener) => OnSaveMeResultListener.Add(listener);

    protected override void Start()
    {
        rewardedVideoBtn?.onClick.Add(OnSaveMeClick);
        nothanksBtn?.onClick.Add(OnNothanksClick);
    }

    /// <summary>Shows the offer with the score reached; its buttons wait until the panel has grown in.</summary>
    public void ShowPopup(int pScore)
    {
        if (scoreNumber != null) scoreNumber.numberValue = pScore;
        SetButtonsInteractable(false);
        StartCoroutine(DOShowElement());
    }

    IEnumerator DOShowElement()
    {
        fog.node.SetActive(true);
        fog.SetAlpha(0f);
        rootTransform.SetActive(true);
        yield return new WaitForSeconds(0.5f);

        engine.Tweens.To(fog.color.a, fogAlphaMax, 0.15f, a => fog.SetAlpha(a)).SetTarget(fog).SetLink(fog.node);
        Grow(countDownRing.node, 0.45f, Ease.OutBack);
        Grow(rewardedVideoBtn.node, 0.45f, Ease.OutBack);
        StartCoroutine(LoopCellCrush());
        yield return new WaitForSecondsRealtime(0.25f);

        Grow(scoreNumber.node, 0.35f, Ease.OutBack);
        Grow(nothanksBtn.node, 0.25f, Ease.InOutSine);
        countDownRing.DOFade(1f, 0.35f).SetEase(Ease.InQuad).SetUpdate(true);
        yield return new WaitForSecondsRealtime(0.15f);

        SetButtonsInteractable(true);
        Grow(title, 0.35f, Ease.OutBack);
        yield return new WaitForSecondsRealtime(0.25f);

        savemeState = SaveMeState.OnCountDown;
        StartCoroutine(NoticeSaveMeBtn());
    }

    static void Grow(Node n, float duration, Ease ease)
    {
        n.SetActive(true);
        n.DOScale(1f, duration).SetEase(ease).SetUpdate(true);
    }

    /// <summary>Busy while the offer counts down (it waits while the app is paused); otherwise only the player changes it.</summary>
    protected override double NextChangeIn => savemeState == SaveMeState.OnCountDown && !engine.IsPaused ? 0 : double.PositiveInfinity;

    protected override void Update()
    {
        // A phone runs no frames while the app is paused; a desktop window out of focus does, and its
        // offer waits for the player's return just the same.
        if (savemeState != SaveMeState.OnCountDown || engine.IsPaused) return;
        timeRemain -= Time.unscaledDeltaTime;
        float fill = Math.Max(0f, timeRemain / countDownDuration);
        countDownRing.fillAmount = fill;
        countDownRing.color = countDownColor.Evaluate(1f - fill);
        if (timeRemain <= 0) CancelSaveMe();
    }

    /// <summary>The demonstration cell is crushed once a second until the offer is answered.</summary>
    IEnumerator LoopCellCrush()
    {
        while (true)
        {
            yield return null;
            if (savemeState == SaveMeState.OnProcessed) yield break;
            if (cellIcon != null)
            {
                cellIcon.Use();
                cellIcon.Crush(false);
            }
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>A double pulse of the video button every 2.25 s while the countdown runs.</summary>
    IEnumerator NoticeSaveMeBtn()
    {
        var btn = rewardedVideoBtn.node;
        while (true)
        {
            yield return new WaitForSecondsRealtime(0.25f);
            if (savemeState != SaveMeState.OnCountDown) yield break;
            btn.localScale = Vector3.One;
            btn.DOPunchScale(new Vector3(0.05f), 0.35f, 1, 1f).SetUpdate(true).OnComplete(() =>
            {
                btn.localScale = Vector3.One;
                btn.DOPunchScale(new Vector3(0.05f), 0.35f, 1, 1f).SetUpdate(true);
            });
            yield return new WaitForSecondsRealtime(2f);
        }
    }

    public void OnSaveMeClick()
    {
        if (savemeState != SaveMeState.OnCountDown) return;
        OnProcessed();
        AnalyticsUtils.LogEvent(AnalyticsUtils.Event.ShowRewardedVideoSaveMe);
        Action<bool> answer = result =>
        {
            HidePopup();
            OnSaveMeResultListener.Invoke(result);
        };
        if (AdsController.Instance != null) AdsController.Instance.PlayRewardedVideoAds(answer);
        else answer(false);
    }

    public void OnNothanksClick() => CancelSaveMe();

    void CancelSaveMe()
    {
        if (savemeState != SaveMeState.OnCountDown) return;
        OnProcessed();
        HidePopup();
        OnSaveMeResultListener.Invoke(false);
    }

    void OnProcessed()
    {
        savemeState = SaveMeState.OnProcessed;
        SetButtonsInteractable(false);
    }

    void SetButtonsInteractable(bool on)
    {
        if (rewardedVideoBtn != null) rewardedVideoBtn.interactable = on;
        if (nothanksBtn != null) nothanksBtn.interactable = on;
    }

    void HidePopup()
    {
        rootTransform.DOScale(0.01f, 0.25f).SetEase(Ease.InSine).SetUpdate(true).OnComplete(() => rootTransform.SetActive(false));
        engine.Tweens.To(fog.color.a, 0f, 0.15f, a => fog.SetAlpha(a)).SetDelay(0.2f).SetEase(Ease.OutSine).SetUpdate(true)
            .SetTarget(fog).SetLink(fog.node).OnComplete(() => fog.node.SetActive(false));
    }
}

/// <summary>Makes a node breathe: its scale swings between two values in a sine rhythm, from a random phase.</summary>
public class BubbleButton : Component
{
    public Node target;
    public float duration = 2f;
    public Vector2 scaleRange = new Vector2(1.0f, 1.1f);
    public float curTime;

    protected override void Start() => curTime = engine.Random.Range(0f, 2f);

    protected override void Update()
    {
        curTime += Time.deltaTime;
        if (curTime > duration) curTime -= duration;
        float t = (MathF.Sin(2f * MathF.PI * curTime / duration) + 1f) / 2f;
        float s = scaleRange.X + (scaleRange.Y - scaleRange.X) * t;
        (target ?? node).localScale = new Vector3(s, s, s);
    }
}

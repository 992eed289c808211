using System;
using System.Numerics;
using Loom;
using Tessaloom.Game.Services;
using Tessaloom.Platform.Services;

namespace Tessaloom.Game.Screens;

/// <summary>
/// A short notice near the bottom of the window: "Link copied" after the game's link went to the clipboard,
/// and any other line the game has to tell the player in passing (a leaderboard that needs a connection).
/// </summary>
public class ShareNotice : Component
{
    public const string TEXT = "Link copied";
    public const string LEADERBOARDS_OFFLINE = "Leaderboards need a connection";
    public CanvasGroup group;
    public Text label;
    public Image icon;
    public float showSeconds = 1.6f;
    SocialNetworkClient subscribed;
    Sprite copiedIcon;
    Color copiedColor;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        if (label != null) label.text = TEXT;
        if (icon != null) { copiedIcon = icon.sprite; copiedColor = icon.color; }
        subscribed = SocialManager.Instance != null ? SocialManager.Instance.socialNetwork : engine.Services.Get<SocialNetworkClient>();
        if (subscribed != null) subscribed.LinkShared += OnShared;
    }

    protected override void OnDestroy()
    {
        if (subscribed != null) subscribed.LinkShared -= OnShared;
    }

    public bool IsShown => group != null && group.node.ActiveSelf;

    void OnShared(string text) => Say(TEXT, copiedIcon, copiedColor);

    /// <summary>Shows a line with an icon, the notice as wide as the line needs (within the window's reference width).</summary>
    public void Say(string text, Sprite iconSprite, Color iconColor)
    {
        if (label != null)
        {
            label.text = text;
            float width = Math.Clamp(engine.Fonts.MeasureWidth(text, label.fontSize, label.bold) + 140f, 360f, 680f);
            var toast = group != null ? group.node : null;
            if (toast != null)
            {
                toast.sizeDelta = new Vector2(width, toast.sizeDelta.Y);
                var shadow = toast.Find("Shadow");
                if (shadow != null) shadow.sizeDelta = new Vector2(width + 40f, shadow.sizeDelta.Y);
            }
            label.node.sizeDelta = new Vector2(width - 120f, label.node.sizeDelta.Y);
            if (icon != null) icon.node.anchoredPosition = new Vector2(-width / 2f + 60f, icon.node.anchoredPosition.Y);
        }
        if (icon != null && iconSprite != null) { icon.sprite = iconSprite; icon.color = iconColor; }
        Show();
    }

    /// <summary>
    /// The leaderboards (the menu's RANKS, the game over's button): opened while the game service is reached,
    /// else the player is told why nothing opens.
    /// </summary>
    public static void OpenLeaderboards(Engine engine)
    {
        SocialManager.Instance?.ShowLeaderboard();
        if (Korvel.Playfab.PlayfabLeaderboard.IsServiceAvailable) return;
        engine.Log.Info("Leaderboards asked for while the game service is not reached");
        var notice = engine.FindComponent<ShareNotice>();
        if (notice != null) notice.Say(LEADERBOARDS_OFFLINE, notice.leaderboardIcon, notice.leaderboardIconColor);
    }

    /// <summary>The icon of the leaderboard notice.</summary>
    public Sprite leaderboardIcon;
    public Color leaderboardIconColor = Color.White;

    public void Show()
    {
        if (group == null) return;
        group.DOKill();
        group.node.SetAsLastSibling();
        group.node.SetActive(true);
        group.alpha = 0f;
        group.DOFade(1f, 0.15f).SetUpdate(true).OnComplete(() =>
            group.DOFade(0f, 0.3f).SetDelay(showSeconds).SetUpdate(true).OnComplete(() => group.node.SetActive(false)));
    }
}

using Loom;
using Tessaloom.Game.Services;
using Tessaloom.Platform.Services;

namespace Tessaloom.Game.Screens;

/// <summary>A short "Link copied" notice near the bottom of the window after the game's link went to the clipboard.</summary>
public class ShareNotice : Component
{
    public const string TEXT = "Link copied";
    public CanvasGroup group;
    public Text label;
    public float showSeconds = 1.6f;
    SocialNetworkClient subscribed;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        if (label != null) label.text = TEXT;
        subscribed = SocialManager.Instance != null ? SocialManager.Instance.socialNetwork : engine.Services.Get<SocialNetworkClient>();
        if (subscribed != null) subscribed.LinkShared += OnShared;
    }

    protected override void OnDestroy()
    {
        if (subscribed != null) subscribed.LinkShared -= OnShared;
    }

    public bool IsShown => group != null && group.node.ActiveSelf;

    void OnShared(string text) => Show();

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

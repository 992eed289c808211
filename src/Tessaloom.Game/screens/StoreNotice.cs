using Loom;

namespace Tessaloom.Game.Screens;

/// <summary>
/// Tells the player, once, that progress cannot be saved right now and why: a notice near the top of the
/// window when the preference store starts failing (a full disk, no permission, a file that cannot be read).
/// The game goes on with what it has in memory; the store tries again at every save and this notice comes
/// back only when saving fails again after it had worked.
/// </summary>
public class StoreNotice : Component
{
    public const string TITLE = "Progress cannot be saved right now";
    public CanvasGroup group;
    public Text title;
    public Text reason;
    public float showSeconds = 6f;
    PreferenceStore subscribed;

    protected override bool WantsUpdate => false;

    /// <summary>The line under the title: why, and what happens meanwhile.</summary>
    public static string ReasonText(StoreProblem problem) => problem switch
    {
        StoreProblem.DiskFull => "The disk is full. Your game goes on and is saved once there is room again.",
        StoreProblem.NoPermission => "No permission to write the game's data folder. Your game goes on and is saved once it may write again.",
        StoreProblem.Unreadable => "It is left untouched, and nothing is saved over it in this session. Your game goes on.",
        _ => "The disk reported an error. Your game goes on and saving is tried again.",
    };

    protected override void Start()
    {
        subscribed = engine.Prefs;
        subscribed.ProblemFound += OnProblem;
        // found while the game was starting, before anyone listened (a file that cannot be read)
        if (subscribed.Problem != StoreProblem.None) Show(subscribed.Problem);
    }

    protected override void OnDestroy()
    {
        if (subscribed != null) subscribed.ProblemFound -= OnProblem;
    }

    public bool IsShown => group != null && group.node.ActiveSelf;

    /// <summary>The problem the notice last told (None before it told any).</summary>
    public StoreProblem Shown { get; private set; }

    // The store tells on the thread that saved; every save of the game runs on the frame loop.
    void OnProblem(StoreProblem problem) => Show(problem);

    public void Show(StoreProblem problem)
    {
        if (group == null) return;
        Shown = problem;
        Log.Warning("StoreNotice: " + TITLE + ": " + PreferenceStore.Describe(problem));
        if (title != null) title.text = problem == StoreProblem.Unreadable ? "Saved progress cannot be read" : TITLE;
        if (reason != null) reason.text = ReasonText(problem);
        group.DOKill();
        group.node.SetAsLastSibling();
        group.node.SetActive(true);
        group.alpha = 0f;
        group.DOFade(1f, 0.2f).SetUpdate(true).OnComplete(() =>
            group.DOFade(0f, 0.4f).SetDelay(showSeconds).SetUpdate(true).OnComplete(() => group.node.SetActive(false)));
    }
}

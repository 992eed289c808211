using System.Collections;
using Korvel.Scene;
using Loom;
using Tessaloom.Game.Board;
using Tessaloom.Game.Services;

namespace Tessaloom.Game.Screens;

/// <summary>
/// The app-wide owner of screen changes: it lives for the whole run and forwards the app's pause and resume
/// to the services that care about them.
/// </summary>
public class GameManager : Component
{
    public static GameManager Instance => Singleton.Of<GameManager>();
    public BaseSceneLoadManager sceneLoadManager;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        if (!Singleton.ClaimForTheRun(this)) return;
    }

    protected override void OnDestroy()
    {
        Singleton.Release(this);
    }

    protected override void Start()
    {
        if (Instance != this) return;
        StartCoroutine(FirstOpen());
    }

    /// <summary>
    /// Starting the app is its first resume: the open is counted then (the very first start records the
    /// first-open day and time). It waits for the first frame to be on screen; a pause and resume before
    /// that has already counted it.
    /// </summary>
    IEnumerator FirstOpen()
    {
        yield return null;
        if (AnalyticsUtils.opened) yield break;
        AnalyticsUtils.LogOpen();
        // the reminders of a first start are planned at once: the window may be closed without a pause first
        NotificationScheduler.Schedule();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (Instance != this) return;
        if (paused) AnalyticsUtils.LogPause();
        else AnalyticsUtils.LogOpen();
        NotificationScheduler.Schedule();
    }

    public void ChangeScene(string sceneName, bool gcCollect, float durationFadeIn, float durationFadeOut)
    {
        sceneLoadManager.ChangeScene(sceneName, gcCollect, durationFadeIn, durationFadeOut, null);
    }
}

/// <summary>The first screen: shown for two frames, then the app moves on behind a fade.</summary>
public class FirstScene : Component
{
    /// <summary>Where the app goes after its first screen.</summary>
    public string nextScene = Const.Scene.S0_Menu;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        // The stored sound setting holds from the first frame of the run (a muted player hears nothing).
        SoundManager.UpdateGameAudioListener();
        StartCoroutine(MoveOn());
    }

    IEnumerator MoveOn()
    {
        yield return null;
        yield return null;
        GameManager.Instance.sceneLoadManager.ChangeScene(nextScene, true, 0.25f, 0.25f, null);
    }
}

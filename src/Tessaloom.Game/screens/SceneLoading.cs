/*
 * Runs screen changes as coroutines under an optional fading cover. The loading component waits
 * out the fade-in by time, not by a signal from the cover, then loads through the engine, looks
 * for the new roots by tag and name, and passes each one's controller the data string. The roots
 * it found stay in a shared list of weak references, which decides what a later full change
 * destroys. Full changes hold a busy flag from request to end of fade-out, while additive loads
 * and removals run through their own coroutines.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Loom;

namespace Korvel.Scene
{
    /// <summary>The cover shown while screens change; the base shows nothing.</summary>
    public class BaseFadeLoad : Component
    {
        protected override bool WantsUpdate => false;
        public virtual void FadeIn(float duration) { }
        public virtual void FadeOut(float duration) { }
    }

    /// <summary>A full-screen image whose alpha is tweened: dark during a change, gone when idle.</summary>
    public class FadeLoad : BaseFadeLoad
    {
        public Image fog;
        public Tween tween;

        public override void FadeIn(float duration)
        {
            // An earlier fade-in is finished first, so it cannot go on writing alpha after the
            // reset to 0 below.
            CompleteTween();
            fog.node.SetActive(true);
            SetAlpha(0f);
            // InQuad squares the elapsed fraction, so halfway through the duration alpha is only
            // 0.25.
            tween = fog.DOFade(1f, duration).SetEase(Ease.InQuad);
        }

        public override void FadeOut(float duration)
        {
            CompleteTween();
            SetAlpha(1f);
            fog.DOFade(0f, duration).SetEase(Ease.InQuad).OnComplete(() => fog.node.SetActive(false));
        }

        public void CompleteTween()
        {
            // Null until the first FadeIn, so a FadeOut that comes first passes through here
            // harmlessly.
            if (tween != null) tween.Complete();
        }

        void SetAlpha(float a) => fog.color = fog.color.WithAlpha(a);
    }

    /// <summary>Receives the data string handed over by a screen change, on the new screen's root.</summary>
    public class BaseSceneController : Component
    {
        protected override bool WantsUpdate => false;
        public virtual void SetupData(string jsonData) { }
    }

    /// <summary>
    /// Loads and unloads screens behind a fade: the cover fades in, the old screen is destroyed, the new one
    /// is loaded and its tagged root set up, and the cover fades out. One change at a time.
    /// </summary>
    public class BaseSceneLoadManager : Component
    {
        public string sceneRootTag = "scene_root";
        public BaseFadeLoad fadeLoad;
        /// <summary>
        /// In order of discovery, newest last. Being weak, the entries do not keep a removed
        /// screen's nodes in memory, so readers must check both that the target still exists and
        /// that it is alive.
        /// </summary>
        public List<WeakReference<Node>> listCurSceneRoot = new List<WeakReference<Node>>();
        public bool onChangingScene;

        protected override bool WantsUpdate => false;

        public virtual void ChangeScene(string sceneName, bool gcCollect, float durationFadeIn, float durationFadeOut, string data)
        {
            if (onChangingScene)
            {
                Log.Warning("Changing Scene, can not change to scene " + sceneName);
                return;
            }
            // Raised before the coroutine starts, so a second request is refused from this point
            // on. A refused request is dropped, not queued.
            onChangingScene = true;
            StartCoroutine(IChangeScene(sceneName, gcCollect, durationFadeIn, durationFadeOut, data));
        }

        public virtual IEnumerator IChangeScene(string sceneName, bool gcCollect, float durationFadeIn, float durationFadeOut, string data)
        {
            FadeIn(durationFadeIn);
            // The wait applies even when no cover is assigned. With fades of 0.5 and 0.5 seconds,
            // the busy flag stays up for at least one second plus the load.
            yield return new WaitForSeconds(durationFadeIn);
            UnloadCurScene(gcCollect);
            yield return WaitForEndOfFrame.Instance;
            var op = engine.Screens.LoadAsync(sceneName);
            while (!op.isDone) yield return null;
            // Must follow the finished load, since the roots are found by searching live nodes.
            // The data is delivered while the cover is still up.
            SetupNewScene(sceneName, data);
            yield return null;
            FadeOut(durationFadeOut);
            yield return new WaitForSeconds(durationFadeOut);
            onChangingScene = false;
        }

        public virtual void LoadAdditiveScene(string sceneName, Action<Node> callback, bool useFade, float durationFadeIn, float durationFadeOut, string data)
        {
            StartCoroutine(ILoadAdditiveScene(sceneName, callback, useFade, durationFadeIn, durationFadeOut, data));
        }

        public virtual IEnumerator ILoadAdditiveScene(string sceneName, Action<Node> callback, bool useFade, float durationFadeIn, float durationFadeOut, string data)
        {
            if (useFade)
            {
                FadeIn(durationFadeIn);
                yield return new WaitForSeconds(durationFadeIn);
            }
            var op = engine.Screens.LoadAsync(sceneName, additive: true);
            while (!op.isDone) yield return null;
            bool found = SetupNewScene(sceneName, data);
            yield return null;
            if (useFade) FadeOut(durationFadeOut);
            // Setup appends to the list, so the last entry is the root just found; if several
            // matched, the callback gets only the last. Without the found check, an earlier
            // screen's root could be handed over.
            if (found && callback != null && listCurSceneRoot.Count > 0 && listCurSceneRoot[listCurSceneRoot.Count - 1].TryGetTarget(out var last))
                callback(last);
        }

        public virtual void RemoveAddedScene(Node sceneRoot, bool useFade, float durationFadeIn, float durationFadeOut, bool gcCollect)
        {
            StartCoroutine(IRemoveAddedScene(sceneRoot, useFade, durationFadeIn, durationFadeOut, gcCollect));
        }

        public virtual IEnumerator IRemoveAddedScene(Node sceneRoot, bool useFade, float durationFadeIn, float durationFadeOut, bool gcCollect)
        {
            if (useFade)
            {
                FadeIn(durationFadeIn);
                yield return new WaitForSeconds(durationFadeIn);
            }
            // The list entry is left in place; the liveness checks skip it until the next full
            // change clears the list.
            var op = engine.Screens.UnloadScreenOf(sceneRoot);
            while (!op.isDone) yield return null;
            if (gcCollect) GC.Collect();
            if (useFade) FadeOut(durationFadeOut);
        }

        /// <summary>Tracks the new screen's active tagged roots of that name and hands them the data.</summary>
        public virtual bool SetupNewScene(string sceneName, string data)
        {
            bool any = false;
            foreach (var root in engine.FindNodesWithTag(sceneRootTag))
            {
                // Skipping tracked roots keeps a second additive load of the same name from
                // sending data again to the first copy: only the new root is added and set up.
                if (root.name != sceneName || IsExistSceneRoot(root)) continue;
                listCurSceneRoot.Add(new WeakReference<Node>(root));
                any = true;
                var controller = root.GetComponent<BaseSceneController>();
                if (controller != null) controller.SetupData(data);
            }
            return any;
        }

        public virtual bool IsExistSceneRoot(Node root)
        {
            foreach (var w in listCurSceneRoot)
                if (w.TryGetTarget(out var n) && n == root && n.IsAlive) return true;
            return false;
        }

        public virtual void UnloadCurScene(bool gcCollect)
        {
            foreach (var w in listCurSceneRoot)
                if (w.TryGetTarget(out var n) && n.IsAlive) n.Destroy();
            listCurSceneRoot.Clear();
            if (gcCollect) GC.Collect();
        }

        public virtual void FadeIn(float duration) { if (fadeLoad != null) fadeLoad.FadeIn(duration); }
        public virtual void FadeOut(float duration) { if (fadeLoad != null) fadeLoad.FadeOut(duration); }
    }
}

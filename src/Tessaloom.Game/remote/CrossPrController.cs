/*
 * Joins the data loader, the scroller and the panel's buttons. When the loader reports a new
 * record, OnDataLoaded takes its filtered list and has the scroller rebuild the cells. OpenPopup
 * and ClosePopup animate the same fog and root, so each kills the running tweens before starting
 * its own. The play button asks the scroller for the app in view, opens its store page and then
 * tells the listeners. The flag backRegistered records whether ClosePopup is hooked to the back
 * button, and opening, closing and destruction all go by it.
 */
using System;
using System.Collections.Generic;
using Korvel.DeviceInput;
using Loom;
using Tessaloom.Game.Services;

namespace Korvel.CrossPr
{
    /// <summary>
    /// The panel of the maker's other apps: it slides up over a dimming layer, shows one app at a time, and
    /// its play button opens the shown app's store page. One instance for the whole run.
    /// </summary>
    public class CrossPrController : Component
    {
        public static CrossPrController Instance => Singleton.Of<CrossPrController>();

        public readonly Listeners<int> OnPlayGameClickListener = new Listeners<int>();
        public Image fog;
        public float fogAlpha = 0.9f;
        public Node root;
        public Node screenRect;
        public Button closeBtn, playGameBtn;
        public CrossPrDataLoader dataLoader;
        public CrossPrScroller scroller;
        public List<CrossPrAppData> listCrossAppData = new List<CrossPrAppData>();

        protected override bool WantsUpdate => false;

        public bool IsAdsAvailable => scroller != null && scroller.IsAdsAvailable;

        /// <summary>
        /// Stays true while the closing slide runs, since root is deactivated only when that slide
        /// completes.
        /// </summary>
        public bool IsOpen => root != null && root.ActiveSelf;

        protected override void Awake()
        {
            if (!Singleton.ClaimForTheRun(this)) return;
        }

        protected override void OnDestroy()
        {
            Singleton.Release(this);
            if (BackPressEvent.Instance != null && backRegistered) BackPressEvent.Instance.RemoveSwallowBackPressListener(ClosePopup);
        }

        protected override void Start()
        {
            // An instance that is not the registered one must not hook the buttons or the loader,
            // or one click would be handled twice.
            if (Instance != this) return;
            dataLoader?.AddDataLoadedListener(OnDataLoaded);
            closeBtn?.onClick.Add(ClosePopup);
            playGameBtn?.onClick.Add(OnPlayClick);
        }

        public void AddPlayClickListener(Action<int> listener) => OnPlayGameClickListener.Add(listener);

        public void RemovePlayClickListener(Action<int> listener) => OnPlayGameClickListener.Remove(listener);

        void OnDataLoaded()
        {
            // listPrAppData builds a new list on each read, so it is read once here and the same
            // list goes to the scroller.
            listCrossAppData = dataLoader.listPrAppData;
            scroller.CreateList(listCrossAppData);
        }

        /// <summary>
        /// Without a screenRect the slide covers 1280 units: the panel starts at y = -1280 and ends
        /// at 0.
        /// </summary>
        float ScreenHeight => screenRect != null ? screenRect.Size.Y : 1280f;

        bool backRegistered;

        public void OpenPopup()
        {
            fog.DOKill();
            root.DOKill();
            // The fog is activated at alpha 0 and then faded up to fogAlpha, so the dimming does
            // not appear at full strength at once.
            fog.node.SetActive(true);
            fog.SetAlpha(0f);
            fog.DOFade(fogAlpha, 0.25f).SetEase(Ease.InQuad).SetUpdate(true);
            root.SetActive(true);
            // the arrows show whether there is a card before or after the one in view
            var snap = scroller?.GetComponent<KorvelUtils.UI.ScrollRectController>();
            snap?.ScrollToCell(snap.CurrentId);
            var p = root.localPosition;
            // Only Y is moved, to one screen height below the resting place, so X and Z keep their
            // layout values.
            root.localPosition = new System.Numerics.Vector3(p.X, -ScreenHeight, p.Z);
            root.DOLocalMoveY(0f, 0.25f).SetEase(Ease.InOutSine).SetUpdate(true).OnComplete(() =>
            {
                // The back button is hooked only once the panel has arrived. The flag stops a
                // second OpenPopup without a close between them from adding ClosePopup twice.
                if (BackPressEvent.Instance == null || backRegistered) return;
                BackPressEvent.Instance.AddSwallowBackPressListener(ClosePopup);
                backRegistered = true;
            });
        }

        public void ClosePopup()
        {
            fog.DOKill();
            root.DOKill();
            fog.DOFade(0f, 0.25f).SetEase(Ease.InQuad).SetUpdate(true);
            // Hiding waits for the end of the slide; deactivating root at once would cut the
            // animation off.
            root.DOLocalMoveY(-ScreenHeight, 0.25f).SetEase(Ease.InQuad).SetUpdate(true).OnComplete(() =>
            {
                fog.node.SetActive(false);
                root.SetActive(false);
            });
            // Unhooked as the closing starts, not when it ends, so a back press during the slide
            // no longer reaches ClosePopup.
            if (BackPressEvent.Instance != null && backRegistered)
            {
                BackPressEvent.Instance.RemoveSwallowBackPressListener(ClosePopup);
                backRegistered = false;
            }
        }

        public void OnPlayClick()
        {
            Log.Info("On Play Click");
            var data = scroller?.GetCurrentAppData();
            if (data == null)
            {
                Log.Warning("Data null");
                return;
            }
            Log.Info("Open app store " + data.androidPackage);
            // Listeners hear of a click only when OpenApp reports success; a refused package or a
            // failed OpenUrl ends here.
            if (!OpenApp(data.androidPackage)) return;
            OnPlayGameClickListener.Invoke(data.appId);
        }

        /// <summary>Opens an app's store page; a package that makes no http(s) address is refused with a log line.</summary>
        public bool OpenApp(string package)
        {
            var url = StoreSettings.StorePageUrl(StoreSettings.AppPagePrefix, package);
            if (url == null)
            {
                Log.Warning("CrossPrController: refused to open the store page of \"" + package + "\": not a package name or an http(s) address");
                return false;
            }
            return engine.System.OpenUrl(url);
        }
    }
}

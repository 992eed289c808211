using System;
using System.Numerics;
using Loom;

namespace Tessaloom.Platform.Services
{
    /// <summary>
    /// A full-window ad: it lies over everything, takes every pointer event (its backdrop catches them) and
    /// hears the keyboard first, so the game gets no key at all while it shows; the back key goes to the ad.
    /// Its clock is the device's and stands still while the app is paused.
    /// </summary>
    public abstract class AdFullWindow : Component, IKeyboardCaptureHandler
    {
        protected AdOverlayLayer layer;
        IKeyboardCaptureHandler previousCapture;
        bool open;
        bool finished;

        /// <summary>Seconds the ad has been on screen while the app was not paused.</summary>
        public float shownSeconds;

        protected void Open(AdOverlayLayer layer)
        {
            this.layer = layer;
            open = true;
            layer.FullWindowOpened();
            var events = engine.Events;
            previousCapture = events.KeyboardCapture;
            events.KeyboardCapture = this;
        }

        /// <summary>Advances the ad's own clock: unscaled frame time, nothing while the app is paused.</summary>
        protected float Tick()
        {
            if (engine.IsPaused) return 0f;
            float dt = Time.unscaledDeltaTime;
            shownSeconds += dt;
            return dt;
        }

        public void OnCapturedKeys(InputState input)
        {
            bool back = input.UseKeyDown(Key.Escape);
            input.UseAllKeys();
            if (back && !finished) OnBackKey();
        }

        /// <summary>What the back key does on this ad.</summary>
        protected abstract void OnBackKey();

        /// <summary>Takes the ad off the window (once) and gives the keyboard back.</summary>
        protected void Finish()
        {
            if (finished) return;
            finished = true;
            Release();
            node.Destroy();
        }

        public bool IsFinished => finished;

        void Release()
        {
            if (!open) return;
            open = false;
            layer.FullWindowClosed();
            var events = engine.Events;
            if (events.KeyboardCapture == this)
                events.KeyboardCapture = previousCapture is Component c && !c.IsAlive ? null : previousCapture;
        }

        protected override void OnDestroy() => Release();

        /// <summary>The dark backdrop over the whole window that takes every pointer event.</summary>
        protected static Image Backdrop(Node root, AdArtKit art, Color color) =>
            AdOverlayLayer.Picture(AdOverlayLayer.Fill(root, "Backdrop"), art.White, color, raycast: true);

        protected static Node MakeRoot(AdOverlayLayer layer, string name)
        {
            var root = AdOverlayLayer.Fill(layer.Root, name);
            root.SetAsLastSibling();
            return root;
        }

        /// <summary>A round close button with a cross, for the corner of an ad.</summary>
        protected static Button CloseButton(Node parent, AdArtKit art, float ax, float ay, float x, float y, float size, Color face, Action onClick)
        {
            var n = AdOverlayLayer.At(parent, "Close", ax, ay, size, size, x, y);
            var img = AdOverlayLayer.Picture(n, art.Ring, face, raycast: true);
            var disc = AdOverlayLayer.Fill(n, "Disc", size * 0.08f);
            AdOverlayLayer.Picture(disc, art.Glow, new Color(0, 0, 0, 0.35f));
            AdOverlayLayer.Picture(AdOverlayLayer.Fill(n, "Cross", size * 0.2f), art.Close, face);
            return AdOverlayLayer.Clickable(n, img, onClick);
        }

        /// <summary>"0".."N" made once, so a countdown shows its seconds without making text every frame.</summary>
        protected static string[] Numbers(int max, string before = "", string after = "")
        {
            var a = new string[max + 1];
            for (int i = 0; i <= max; i++) a[i] = before + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + after;
            return a;
        }

        protected static Vector2 V(float x, float y) => new Vector2(x, y);
    }
}

using System;
using System.Numerics;
using Loom;

namespace Tessaloom.Platform.Services
{
    /// <summary>
    /// A rewarded video over the whole window: the advertised app in motion, the seconds left to the
    /// reward and a progress bar. Closing before the end asks first and then ends without the reward; the
    /// reward comes only when the video has played to its end, after which an end card waits to be closed.
    /// While the app is paused the video stands still. The call to action (the network's click) is on the end card.
    /// </summary>
    public sealed class AdVideoPlayer : AdFullWindow
    {
        public enum State { Playing = 0, Confirming = 1, Ended = 2 }

        public float duration;
        /// <summary>The video stops by itself at this second without the reward (a network's failure); infinite for none.</summary>
        public float stopAt = float.PositiveInfinity;
        public float played;
        public State state;
        /// <summary>The video reached its end: the reward is earned.</summary>
        public Action onEnded;
        /// <summary>The ad left the window: true when it had played to its end.</summary>
        public Action<bool> onClosed;
        public Action onClick;
        public AdCreative creative;

        Node icon, progressFill, confirm, endCard, endLabels;
        Text left;
        Button close;
        string[] seconds;
        int shownLeft = -1;

        public Button CloseButtonControl => close;
        public Button ConfirmCloseButton { get; private set; }
        public Button ResumeButton { get; private set; }

        public static AdVideoPlayer Show(AdOverlayLayer layer, AdArtKit art, AdNetworkStyle style, AdCreative c, float duration, float stopAt, Action onClick, Action onEnded, Action<bool> onClosed)
        {
            var root = MakeRoot(layer, "Video " + style.DisplayName);
            var v = root.AddComponent<AdVideoPlayer>();
            v.duration = Math.Max(0.1f, duration);
            v.stopAt = stopAt;
            v.onClick = onClick;
            v.onEnded = onEnded;
            v.onClosed = onClosed;
            v.creative = c;
            v.seconds = Numbers((int)Math.Ceiling(v.duration) + 1, "Reward in ", " s");

            Backdrop(root, art, c.Background);
            AdOverlayLayer.Picture(AdOverlayLayer.At(root, "Light", 0.5f, 0.6f, 520, 520), art.Glow, c.Accent.WithAlpha(0.45f));
            // the "video": the app's picture and icon, breathing
            v.icon = AdOverlayLayer.At(root, "Stage", 0.5f, 0.6f, 330, 166);
            if (c.Picture != null) AdOverlayLayer.Picture(AdOverlayLayer.Fill(v.icon, "Picture"), c.Picture, Color.White).preserveAspect = true;
            AdOverlayLayer.IconTile(AdOverlayLayer.At(v.icon, "Icon", 0.5f, 0f, 96, 96, 0, -6), art, c);

            // the top bar: seconds to the reward, the network's mark, the close button
            var pill = AdOverlayLayer.Box(root, "Left", V(0, 1), V(0, 1), V(0, 1), V(128, 26), V(14, -16));
            AdOverlayLayer.Rounded(pill, art.Panel, new Color(0, 0, 0, 0.45f), 12);
            var badge = AdOverlayLayer.Badge(root, art, style, 0, 1, 14 + 15, -58, 1.35f);
            v.close = CloseButton(root, art, 1, 1, -28, -29, 36, Color.White, v.OnClose);

            // the progress bar along the bottom
            var track = AdOverlayLayer.Box(root, "Progress", V(0, 0), V(1, 0), V(0.5f, 0), V(-28, 6), V(0, 26));
            AdOverlayLayer.Rounded(track, art.Panel, new Color(1, 1, 1, 0.25f), 3);
            v.progressFill = AdOverlayLayer.Box(track, "Fill", V(0, 0), V(0, 1), V(0, 0.5f), V(0, 0), V(0, 0));
            AdOverlayLayer.Rounded(v.progressFill, art.Panel, style.Action, 3);

            // the end card: the reward is there, the call to action waits
            v.endCard = AdOverlayLayer.Fill(root, "End");
            var cta = AdOverlayLayer.Box(v.endCard, "Action", V(0.5f, 0), V(0.5f, 0), V(0.5f, 0), V(230, 50), V(0, 70));
            var ctaImg = AdOverlayLayer.Rounded(cta, art.Pill, style.Action, 18, raycast: true);
            AdOverlayLayer.Clickable(cta, ctaImg, AdOverlayLayer.OpensStorePage(cta, c, () => v.onClick?.Invoke()));

            // the texts after every picture
            AdOverlayLayer.Label(AdOverlayLayer.Box(root, "Title", V(0, 0.5f), V(1, 0.5f), V(0.5f, 0.5f), V(-40, 40), V(0, -100)), c.Title, 28, c.TitleColor, bold: true);
            v.left = AdOverlayLayer.Label(AdOverlayLayer.Fill(AdOverlayLayer.Mirror(root, pill, "LeftLabel"), "Text", 6), "", 13, Color.White, bold: true);
            AdOverlayLayer.BadgeLabels(root, badge, style, 1.35f);
            v.endLabels = AdOverlayLayer.Fill(root, "EndTexts");
            AdOverlayLayer.Label(AdOverlayLayer.Fill(AdOverlayLayer.Mirror(v.endLabels, cta, "ActionLabel"), "Text", 6), style.CallToAction, 20, style.ActionText, bold: true);
            var tagline = AdOverlayLayer.Label(AdOverlayLayer.Box(root, "Tagline", V(0, 0.5f), V(1, 0.5f), V(0.5f, 0.5f), V(-60, 44), V(0, -142)), c.Tagline, 15, c.TextColor);
            tagline.wrap = true;
            v.endCard.SetActive(false);
            v.endLabels.SetActive(false);

            // asked before the reward is given up
            v.confirm = AdOverlayLayer.Fill(root, "Confirm");
            AdOverlayLayer.Picture(AdOverlayLayer.Fill(v.confirm, "Dim"), art.White, new Color(0, 0, 0, 0.6f), raycast: true);
            var panel = AdOverlayLayer.At(v.confirm, "Panel", 0.5f, 0.5f, 290, 214);
            AdOverlayLayer.Rounded(panel, art.Panel, Color.White, 18, raycast: true);
            AdOverlayLayer.Label(AdOverlayLayer.Box(panel, "Question", V(0, 1), V(1, 1), V(0.5f, 1), V(-30, 30), V(0, -24)), "Close the video?", 21, Color.Hex("#1C1E21"), bold: true);
            AdOverlayLayer.Label(AdOverlayLayer.Box(panel, "Warning", V(0, 1), V(1, 1), V(0.5f, 1), V(-30, 24), V(0, -60)), "You will lose your reward.", 14, Color.Hex("#555A60"));
            v.ResumeButton = Choice(panel, art, "RESUME", style.Action, style.ActionText, 46, v.Resume);
            v.ConfirmCloseButton = Choice(panel, art, "CLOSE VIDEO", Color.Hex("#E4E6EB"), Color.Hex("#1C1E21"), -10, v.CloseWithoutReward);
            v.confirm.SetActive(false);

            v.Refresh();
            v.Open(layer);
            return v;
        }

        static Button Choice(Node panel, AdArtKit art, string label, Color face, Color text, float y, Action onClick)
        {
            var n = AdOverlayLayer.At(panel, label, 0.5f, 0.5f, 220, 44, 0, y - 40);
            var img = AdOverlayLayer.Rounded(n, art.Pill, face, 16, raycast: true);
            AdOverlayLayer.Label(AdOverlayLayer.Fill(n, "Text", 6), label, 16, text, bold: true);
            return AdOverlayLayer.Clickable(n, img, onClick);
        }

        /// <summary>Busy while the video plays (or waits on a confirmation that counts down); still on its end card.</summary>
        protected internal override double NextChangeIn => IsFinished || state == State.Ended ? double.PositiveInfinity : 0;

        protected internal override void Update()
        {
            if (IsFinished) return;
            float dt = Tick();
            if (state != State.Playing) return;
            played += dt;
            if (played >= stopAt)
            {
                // the network lost the video half-way: it closes without the reward
                Finish();
                onClosed?.Invoke(false);
                return;
            }
            if (played >= duration)
            {
                played = duration;
                state = State.Ended;
                endCard.SetActive(true);
                endLabels.SetActive(true);
                Refresh();
                onEnded?.Invoke();
                return;
            }
            Refresh();
        }

        void Refresh()
        {
            float p = Math.Clamp(played / duration, 0f, 1f);
            progressFill.anchorMax = new Vector2(p, 1);
            float s = 1f + 0.05f * MathF.Sin(played * MathF.Tau / 1.6f);
            icon.localScale = new Vector3(s, s, 1);
            int secondsLeft = state == State.Ended ? 0 : Math.Max(1, (int)Math.Ceiling(duration - played));
            if (secondsLeft == shownLeft) return;
            shownLeft = secondsLeft;
            left.text = state == State.Ended ? "Reward earned" : seconds[Math.Min(secondsLeft, seconds.Length - 1)];
        }

        /// <summary>The close button: before the end it asks first; after the end it closes with the reward.</summary>
        public void OnClose()
        {
            if (IsFinished) return;
            if (state == State.Ended) { Finish(); onClosed?.Invoke(true); return; }
            if (state != State.Playing) return;
            state = State.Confirming;
            confirm.SetActive(true);
        }

        public void Resume()
        {
            if (IsFinished || state != State.Confirming) return;
            state = State.Playing;
            confirm.SetActive(false);
        }

        public void CloseWithoutReward()
        {
            if (IsFinished || state != State.Confirming) return;
            Finish();
            onClosed?.Invoke(false);
        }

        protected override void OnBackKey()
        {
            if (state == State.Confirming) Resume();
            else OnClose();
        }
    }
}

using System;
using System.Collections.Generic;
using System.Numerics;

namespace Loom
{
    /// <summary>
    /// Moves a keyboard focus over the controls a player could click now, and lets Enter or Space click the
    /// focused one. Tab goes to the next control in reading order (Shift+Tab back, both wrapping), an arrow
    /// key to the nearest control that way. Only reachable controls count: shown, interactable, and the
    /// topmost thing at their centre (a control under a dialog's backdrop is not reachable). It works with
    /// the keys left over after every component's Update, so a screen that uses a key for itself (and a
    /// control holding <see cref="EventSystem.KeyboardCapture"/>) comes first. The focused control gets a
    /// ring, drawn over everything; a pointer press hides it and forgets the focus.
    /// </summary>
    public sealed class FocusNavigator
    {
        readonly Engine engine;
        readonly List<IKeyboardFocusable> scratch = new List<IKeyboardFocusable>();
        readonly List<(IKeyboardFocusable c, Rect r)> reachable = new List<(IKeyboardFocusable, Rect)>();
        readonly List<RaycastResult> hits = new List<RaycastResult>();
        IKeyboardFocusable focused;

        /// <summary>Pixels between a control and its ring, and the ring's thickness.</summary>
        public float ringOutset = 5f, ringThickness = 4f;

        internal FocusNavigator(Engine engine)
        {
            this.engine = engine;
            engine.Events.PointerPressed += _ => Clear();
        }

        /// <summary>The control with the focus, or null (also when it can no longer be reached).</summary>
        public IKeyboardFocusable Focused => focused != null && IsReachable(focused, out _) ? focused : null;

        /// <summary>Gives the focus to a control (null takes it away).</summary>
        public void SetFocus(IKeyboardFocusable control)
        {
            if (ReferenceEquals(control, focused)) return;
            var old = focused;
            focused = control;
            engine.RequestFrame();
            if (old is Component oc && oc.IsAlive) Guard(old, () => old.OnFocusChanged(false));
            if (control != null) Guard(control, () => control.OnFocusChanged(true));
        }

        public void Clear() => SetFocus(null);

        void Guard(IKeyboardFocusable c, Action a)
        {
            try { a(); }
            catch (Exception ex) { engine.ReportException(c as Component, "keyboard focus", ex); }
        }

        internal void Process()
        {
            var input = engine.Input;
            // a focused control that cannot be reached now (under an open list or a dialog) keeps the focus,
            // but neither rings nor submits; moving lets go of it and starts from where it is
            if (input.GetKeyDown(Key.Tab))
            {
                input.UseKeyDown(Key.Tab);
                bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
                Step(back ? -1 : 1);
                return;
            }
            if (TakeArrow(input, out var dir)) { Toward(dir); return; }
            if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) && Focused != null)
            {
                input.UseKeyDown(Key.Enter);
                input.UseKeyDown(Key.Space);
                var target = focused;
                Guard(target, target.OnFocusSubmit);
            }
        }

        static bool TakeArrow(InputState input, out Vector2 dir)
        {
            dir = Vector2.Zero;
            if (input.UseKeyDown(Key.Left)) dir = new Vector2(-1, 0);
            else if (input.UseKeyDown(Key.Right)) dir = new Vector2(1, 0);
            else if (input.UseKeyDown(Key.Up)) dir = new Vector2(0, 1);
            else if (input.UseKeyDown(Key.Down)) dir = new Vector2(0, -1);
            return dir != Vector2.Zero;
        }

        /// <summary>The reachable controls in reading order: rows from the top, each row from the left.</summary>
        public List<IKeyboardFocusable> ReachableInOrder()
        {
            Collect(null);
            var result = new List<IKeyboardFocusable>(reachable.Count);
            foreach (var (c, _) in reachable) result.Add(c);
            return result;
        }

        /// <param name="from">Counted where it is even when covered, so that moving on starts from it.</param>
        void Collect(IKeyboardFocusable from)
        {
            reachable.Clear();
            scratch.Clear();
            foreach (var root in engine.Roots) root.GetComponentsInChildren(false, scratch);
            foreach (var c in scratch)
                if (IsReachable(c, out var r)) reachable.Add((c, r));
                else if (ReferenceEquals(c, from) && IsShown(c, out r)) reachable.Add((c, r));
            scratch.Clear();
            // rows: sorted from the top, a control starts a new row once its centre is below the row's first control
            reachable.Sort((a, b) => b.r.center.Y.CompareTo(a.r.center.Y));
            int start = 0;
            for (int i = 1; i <= reachable.Count; i++)
            {
                if (i < reachable.Count && reachable[i].r.center.Y >= reachable[start].r.yMin) continue;
                reachable.Sort(start, i - start, Comparer<(IKeyboardFocusable c, Rect r)>.Create((a, b) => a.r.center.X.CompareTo(b.r.center.X)));
                start = i;
            }
        }

        /// <summary>
        /// Before moving: a focused control that is covered is told it loses the focus. When that uncovers it
        /// (its own open list closing), moving starts from it; when it stays covered (a dialog over it), moving
        /// starts afresh among the controls on top.
        /// </summary>
        IKeyboardFocusable LetGoIfCovered()
        {
            var from = focused;
            if (from == null || IsReachable(from, out _)) return from;
            focused = null;
            if (from is Component c && c.IsAlive) Guard(from, () => from.OnFocusChanged(false));
            return IsReachable(from, out _) ? from : null;
        }

        void Step(int by)
        {
            var from = LetGoIfCovered();
            Collect(from);
            if (reachable.Count == 0) { SetFocus(null); return; }
            int at = IndexOf(from);
            int next = at < 0 ? (by > 0 ? 0 : reachable.Count - 1) : ((at + by) % reachable.Count + reachable.Count) % reachable.Count;
            SetFocus(reachable[next].c);
        }

        int IndexOf(IKeyboardFocusable c) => c == null ? -1 : reachable.FindIndex(x => ReferenceEquals(x.c, c));

        void Toward(Vector2 dir)
        {
            var from = LetGoIfCovered();
            Collect(from);
            if (reachable.Count == 0) { SetFocus(null); return; }
            int at = IndexOf(from);
            if (at < 0) { SetFocus(reachable[0].c); return; }
            var origin = reachable[at].r.center;
            float best = float.MaxValue;
            IKeyboardFocusable pick = null;
            foreach (var (c, r) in reachable)
            {
                if (ReferenceEquals(c, from)) continue;
                var d = r.center - origin;
                float along = Vector2.Dot(d, dir);
                if (along <= 1f) continue;
                float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
                float cost = along + 2f * across;
                if (cost < best) { best = cost; pick = c; }
            }
            SetFocus(pick ?? from);
        }

        bool IsReachable(IKeyboardFocusable c, out Rect bounds)
        {
            if (!IsShown(c, out bounds)) return false;
            var centre = bounds.center;
            engine.Walker.Raycast(centre, hits);
            var n = c.FocusNode;
            return hits.Count > 0 && (hits[0].node == n || hits[0].node.IsChildOf(n));
        }

        /// <summary>Alive, active, willing, and on screen (whether covered or not).</summary>
        bool IsShown(IKeyboardFocusable c, out Rect bounds)
        {
            bounds = default;
            if (c is not Component comp || !comp.IsAlive || !comp.isActiveAndEnabled) return false;
            bool can;
            try { can = c.CanTakeFocus; }
            catch (Exception ex) { engine.ReportException(comp, "keyboard focus", ex); return false; }
            var n = c.FocusNode;
            if (!can || n == null || !n.ActiveInHierarchy) return false;
            bounds = n.ScreenBounds();
            if (bounds.width < 1f || bounds.height < 1f) return false;
            var centre = bounds.center;
            return centre.X >= 0 && centre.Y >= 0 && centre.X <= engine.ScreenWidth && centre.Y <= engine.ScreenHeight;
        }

        /// <summary>The ring around the focused control, over everything drawn this frame.</summary>
        internal void Paint(DrawContext ctx)
        {
            if (focused == null || !IsReachable(focused, out var r)) return;
            if (focused is Button { round: true })
                FocusFrame.PaintRound(ctx, r, ringOutset, ringThickness, FocusFrame.RingColor, FocusFrame.EdgeColor);
            else
                FocusFrame.Paint(ctx, r, ringOutset, ringThickness, FocusFrame.RingColor, FocusFrame.EdgeColor);
        }
    }
}

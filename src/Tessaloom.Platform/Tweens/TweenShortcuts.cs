/*
 * Builds ready-made tweens for nodes, graphics, groups and materials, and stops or completes them
 * by target. Each shortcut hands TweenRunner.Custom two closures sharing a captured local: the
 * first stores the start value when the tween begins, the second writes the interpolated value on
 * each advance. The runner then drives them, and the returned Tween can still be configured by
 * chaining. The target set here is what DOKill and DOComplete later match on.
 */
using System;
using System.Numerics;

namespace Loom
{
    /// <summary>
    /// Tween shortcuts on nodes and graphics. A node's tweens (scale, positions) have the node as target;
    /// a graphic's or group's tweens (alpha, colour) have the component as target. All are linked to the node,
    /// so destroying it ends them quietly.
    /// </summary>
    public static class TweenShortcuts
    {
        public static Tween DOScale(this Node n, float to, float duration) => n.DOScale(new Vector3(to, to, to), duration);

        public static Tween DOScale(this Node n, Vector3 to, float duration)
        {
            // Filled only when the tween begins, so after a delay it starts from the scale the
            // node has by then, not the one at the call.
            Vector3 from = default;
            // Vector3.Lerp does not clamp its fraction, so the Back eases can carry the scale past
            // the end value.
            return n.engine.Tweens.Custom(duration, () => from = n.localScale, e => n.localScale = Vector3.Lerp(from, to, e))
                .SetTarget(n).SetLink(n);
        }

        public static Tween DOLocalMove(this Node n, Vector3 to, float duration)
        {
            Vector3 from = default;
            return n.engine.Tweens.Custom(duration, () => from = n.localPosition, e => n.localPosition = Vector3.Lerp(from, to, e))
                .SetTarget(n).SetLink(n);
        }

        public static Tween DOLocalMoveY(this Node n, float to, float duration)
        {
            float from = 0;
            return n.engine.Tweens.Custom(duration, () => from = n.localPosition.Y, e =>
            {
                // Reads the position afresh on each advance and replaces only Y, so X and Z
                // changes made by other code meanwhile survive. DOLocalMove, by contrast, writes
                // all three axes.
                var p = n.localPosition;
                n.localPosition = new Vector3(p.X, from + (to - from) * e, p.Z);
            }).SetTarget(n).SetLink(n);
        }

        /// <summary>Moves the node's pivot to a world (screen) position.</summary>
        public static Tween DOMove(this Node n, Vector3 to, float duration)
        {
            Vector3 from = default;
            return n.engine.Tweens.Custom(duration, () => from = n.position, e => n.position = Vector3.Lerp(from, to, e))
                .SetTarget(n).SetLink(n);
        }

        public static Tween DOAnchorPos(this Node n, Vector2 to, float duration)
        {
            Vector2 from = default;
            return n.engine.Tweens.Custom(duration, () => from = n.anchoredPosition, e => n.anchoredPosition = Vector2.Lerp(from, to, e))
                .SetTarget(n).SetLink(n);
        }

        public static Tween DOAnchorPosY(this Node n, float to, float duration)
        {
            float from = 0;
            return n.engine.Tweens.Custom(duration, () => from = n.anchoredPosition.Y, e => n.anchoredPosition = new Vector2(n.anchoredPosition.X, from + (to - from) * e))
                .SetTarget(n).SetLink(n);
        }

        public static Tween DOFade(this Graphic g, float to, float duration)
        {
            float from = 0;
            return g.engine.Tweens.Custom(duration, () => from = g.color.a, e => g.SetAlpha(from + (to - from) * e))
                .SetTarget(g).SetLink(g.node);
        }

        public static Tween DOColor(this Graphic g, Color to, float duration)
        {
            Color from = default;
            // Alpha is driven too, so a DOFade running on the same graphic competes with this; the
            // tween added later is applied last in each tick.
            return g.engine.Tweens.Custom(duration, () => from = g.color, e => g.color = new Color(
                    from.r + (to.r - from.r) * e, from.g + (to.g - from.g) * e, from.b + (to.b - from.b) * e, from.a + (to.a - from.a) * e))
                .SetTarget(g).SetLink(g.node);
        }

        public static Tween DOFade(this CanvasGroup g, float to, float duration)
        {
            float from = 0;
            return g.engine.Tweens.Custom(duration, () => from = g.alpha, e => g.alpha = from + (to - from) * e)
                .SetTarget(g).SetLink(g.node);
        }

        /// <summary>Tweens a material float property (for example the grey-out amount).</summary>
        public static Tween DOFloat(this Material m, Engine engine, string property, float to, float duration, Node link = null)
        {
            float from = 0;
            // The target is the material, not the property, so killing by target stops the tweens
            // of all its properties together.
            var t = engine.Tweens.Custom(duration, () => from = m.GetFloat(property), e => m.SetFloat(property, from + (to - from) * e)).SetTarget(m);
            // Without a link, destroying a node does not end the tween; it runs until it finishes
            // or is killed.
            return link != null ? t.SetLink(link) : t;
        }

        /// <summary>
        /// Pushes the scale out by <paramref name="punch"/> and lets it spring back to where it started:
        /// vibrato × duration swings (at least two), each shorter and weaker than the one before, the
        /// backswings scaled by elasticity. Ends exactly at the start scale.
        /// </summary>
        public static Tween DOPunchScale(this Node n, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        {
            elasticity = Mathf.Clamp01(elasticity);
            // Duration 0.5 with vibrato 8 gives 4 swings; the minimum of two leaves room for one
            // push out and one return.
            int steps = Math.Max(2, (int)(vibrato * duration));
            var offsets = new Vector3[steps];
            var ends = new float[steps];
            float strength = punch.Length();
            float decay = strength / steps;
            float sum = 0;
            var lengths = new float[steps];
            // Swing times grow towards the end: 4 steps weigh 0.25, 0.5, 0.75 and 1, sum 2.5, so
            // the swings end at 0.1, 0.3, 0.6 and 1 of the duration.
            for (int i = 0; i < steps; i++) { lengths[i] = (i + 1f) / steps; sum += lengths[i]; }
            float acc = 0;
            for (int i = 0; i < steps; i++)
            {
                acc += lengths[i] / sum;
                ends[i] = acc;
                // With a punch of length 1, 4 steps and elasticity 1, the offsets along the punch
                // are 1, -0.75, 0.5 and 0. Elasticity 0 makes the backswings stop at the start
                // scale instead of passing it.
                if (i == steps - 1) offsets[i] = Vector3.Zero;
                else if (i == 0) offsets[i] = punch;
                else if (i % 2 != 0) offsets[i] = -ClampLength(punch, strength * elasticity);
                else offsets[i] = ClampLength(punch, strength);
                if (i < steps - 1) strength -= decay;
            }
            // Removes rounding error from the running sum, so the last swing reaches its zero
            // offset exactly at t = 1.
            ends[steps - 1] = 1f;
            Vector3 start = default;
            // The outer ease must be linear because t is compared with the swing end times; the
            // default OutQuad would distort them. Calling SetEase on the returned tween replaces
            // this.
            return n.engine.Tweens.Custom(duration, () => start = n.localScale, t =>
            {
                // Finds the swing containing t, then eases within it. With the ends above, t = 0.2
                // falls in the second swing, halfway through; OutQuad turns 0.5 into 0.75, giving
                // an offset of 1 - 1.75 * 0.75 = -0.3125.
                int seg = 0;
                while (seg < steps - 1 && t > ends[seg]) seg++;
                float segStart = seg == 0 ? 0 : ends[seg - 1];
                float local = (t - segStart) / Math.Max(1e-6f, ends[seg] - segStart);
                local = Easing.Evaluate(Ease.OutQuad, Mathf.Clamp01(local));
                var a = seg == 0 ? Vector3.Zero : offsets[seg - 1];
                n.localScale = start + Vector3.Lerp(a, offsets[seg], local);
            }).SetEase(Ease.Linear).SetTarget(n).SetLink(n);
        }

        static Vector3 ClampLength(Vector3 v, float max)
        {
            // Shortens v to max without turning it, and leaves shorter vectors alone: (3, 4, 0)
            // with max 2.5 becomes (1.5, 2, 0).
            float len = v.Length();
            return len > max && len > 0 ? v * (max / len) : v;
        }

        /// <summary>
        /// Matches only tweens whose target is the node itself; fades and colour tweens on its
        /// components keep running and need the Component overload. Without complete, values stay
        /// where they are.
        /// </summary>
        public static int DOKill(this Node n, bool complete = false) => n.engine.Tweens.Kill(n, complete);
        public static int DOComplete(this Node n) => n.engine.Tweens.Complete(n);
        public static int DOKill(this Component c, bool complete = false) => c.engine.Tweens.Kill(c, complete);
        public static int DOComplete(this Component c) => c.engine.Tweens.Complete(c);
    }
}

using System;
using System.Collections.Generic;
using System.Numerics;
using Loom;
using KorvelUtils.UI;

namespace Tessaloom.Game.Content.Screens
{
    /// <summary>
    /// Which layout a window gets: the tall one (the portrait design, as built) or the wide one, from the
    /// window's shape alone. A window counts as wide from 6 : 5 on: below that the tall layout's board is the
    /// bigger of the two.
    /// </summary>
    public static class ScreenShape
    {
        public const float WideAspect = 1.2f;

        public static bool IsWide(int width, int height) => width >= height * WideAspect;

        public static bool IsWide(Engine e) => IsWide(e.ScreenWidth, e.ScreenHeight);

        /// <summary>A screen root's size in design units in a window of this size (what its scaler makes it).</summary>
        public static Vector2 DesignSize(int width, int height) =>
            CanvasScalerSetup.ReferenceFor(Math.Max(1, width), Math.Max(1, height), Theme.DesignMin, Theme.DesignMax);

        public static Vector2 DesignSize(Engine e) => DesignSize(e.ScreenWidth, e.ScreenHeight);
    }

    /// <summary>
    /// Lays a screen's nodes out for the window's shape, when the screen is built and again on every resize.
    /// The tall layout is the nodes as the builder made them (their rectangles are recorded by
    /// <see cref="Keep"/>); the wide one is what the builder's <see cref="WhenWide"/> actions set, given the
    /// root's size in design units. Switching back to tall puts every recorded rectangle back as it was.
    /// </summary>
    public sealed class ShapeLayout : Component
    {
        readonly struct RectState
        {
            readonly Vector2 anchorMin, anchorMax, pivot, size, position;
            readonly Vector3 scale;
            readonly bool withScale;

            public RectState(Node n, bool withScale)
            {
                anchorMin = n.anchorMin; anchorMax = n.anchorMax; pivot = n.pivot;
                size = n.sizeDelta; position = n.anchoredPosition; scale = n.localScale;
                this.withScale = withScale;
            }

            public void Restore(Node n)
            {
                n.SetAnchors(anchorMin, anchorMax);
                n.pivot = pivot;
                n.sizeDelta = size;
                n.anchoredPosition = position;
                if (withScale) n.localScale = scale;
            }
        }

        readonly List<(Node node, RectState tall)> kept = new List<(Node, RectState)>();
        readonly List<Action<Vector2>> wideActions = new List<Action<Vector2>>();
        readonly Listeners<bool> switched = new Listeners<bool>();

        /// <summary>Whether the wide layout is the one laid out now.</summary>
        public bool Wide { get; private set; }

        protected override bool WantsUpdate => false;

        /// <summary>The root's layout, made on first use.</summary>
        public static ShapeLayout On(Node root) => root.GetComponent<ShapeLayout>() ?? root.AddComponent<ShapeLayout>();

        /// <summary>Records the nodes' rectangles as the tall layout has them (before a wide action changes them).</summary>
        public ShapeLayout Keep(params Node[] nodes) => Record(nodes, true);

        /// <summary>The same for nodes whose scale their components animate (a tray slot's block): only their place is kept.</summary>
        public ShapeLayout KeepPlace(params Node[] nodes) => Record(nodes, false);

        ShapeLayout Record(Node[] nodes, bool withScale)
        {
            foreach (var n in nodes)
                if (n != null && !kept.Exists(k => k.node == n)) kept.Add((n, new RectState(n, withScale)));
            return this;
        }

        /// <summary>An action that lays nodes out for a wide window of the given design size (kept nodes only).</summary>
        public ShapeLayout WhenWide(Action<Vector2> apply)
        {
            wideActions.Add(apply);
            if (Wide) apply(ScreenShape.DesignSize(engine));
            return this;
        }

        /// <summary>Called with true when the screen switches to the wide layout, false when back to tall.</summary>
        public void AddSwitchListener(Action<bool> listener) => switched.Add(listener);

        protected override void OnEnable() { engine.ScreenResized += Apply; Apply(); }
        protected override void OnDisable() => engine.ScreenResized -= Apply;

        /// <summary>Lays the screen out for the window as it is now.</summary>
        public void Apply()
        {
            bool wide = ScreenShape.IsWide(engine);
            if (wide)
            {
                var size = ScreenShape.DesignSize(engine);
                foreach (var a in wideActions) a(size);
            }
            else if (Wide)
                foreach (var (n, tall) in kept)
                    if (n.IsAlive) tall.Restore(n);
            if (wide == Wide) return;
            Wide = wide;
            switched.Invoke(wide);
        }
    }
}

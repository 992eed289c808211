using System;
using System.Numerics;

namespace Loom
{
    /// <summary>
    /// Draw ordering of a screen root, or of a subtree that overrides sorting: layers are drawn in
    /// ascending sorting order (equal orders keep their tree order), and ray casts go front to back.
    /// </summary>
    public sealed class Canvas : Component
    {
        public int sortingOrder;
        /// <summary>On a non-root node: draw this subtree as a layer of its own at <see cref="sortingOrder"/>.</summary>
        public bool overrideSorting;

        protected internal override bool WantsUpdate => false;
    }

    /// <summary>
    /// Scales a screen root so that its reference resolution fits the window: the factor blends the width
    /// and height ratios (on a logarithmic scale) by <see cref="matchWidthOrHeight"/>. The root's size in
    /// reference units is the screen size divided by that factor.
    /// </summary>
    public sealed class CanvasScaler : Component
    {
        Vector2 referenceResolutionValue = new Vector2(720, 1280);
        float matchValue = 0.5f;

        protected internal override bool WantsUpdate => false;

        public Vector2 referenceResolution
        {
            get => referenceResolutionValue;
            set { referenceResolutionValue = value; node?.MarkDirty(); }
        }

        public float matchWidthOrHeight
        {
            get => matchValue;
            set { matchValue = Mathf.Clamp01(value); node?.MarkDirty(); }
        }

        public float ScaleFactorFor(int screenWidth, int screenHeight)
        {
            var r = referenceResolutionValue;
            if (r.X <= 0 || r.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
            double lw = Math.Log2(screenWidth / (double)r.X), lh = Math.Log2(screenHeight / (double)r.Y);
            return (float)Math.Pow(2, lw + (lh - lw) * matchValue);
        }

        protected override void Awake() => node.MarkDirty();
    }

    /// <summary>Clips the drawing and the ray casts of its subtree to its rectangle (screen-aligned bounds).</summary>
    public sealed class RectMask : Component
    {
        /// <summary>
        /// A node laid over the top of the rectangle (a bar that slides in and out over a list): nothing of the
        /// subtree shows above its bottom edge while it is shown.
        /// </summary>
        public Node below;

        protected internal override bool WantsUpdate => false;

        /// <summary>The screen rectangle the subtree is clipped to (y up).</summary>
        public Rect ClipBounds()
        {
            var b = node.ScreenBounds();
            if (below == null || !below.ActiveInHierarchy) return b;
            float top = below.ScreenBounds().yMin;
            if (top >= b.yMax) return b;
            return new Rect(b.x, b.y, b.width, Math.Max(0f, top - b.y));
        }
    }
}

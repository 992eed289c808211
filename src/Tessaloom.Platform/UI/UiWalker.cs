/*
 * Serves two passes over the UI tree, painting and ray casting, with one traversal. Each pass
 * first rebuilds the sorted layer list, then visits every layer's subtree depth first, handing
 * opacity, ray blocking and clip down through the arguments. The paint field selects the mode:
 * when set, graphics are emitted to it; when null, graphics under the cast point are added to the
 * caller's list. Layers, point, target list and depth counter are shared fields, so one pass must
 * finish before another starts on the same walker.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Loom
{
    /// <summary>
    /// Walks the node tree in draw order, for painting and for the UI ray cast, so both agree on what is
    /// in front. Layers (screen roots and subtrees whose canvas overrides sorting) are taken in ascending
    /// sorting order, equal orders in tree order; within a layer a node's graphics come before its children
    /// and children in sibling order. Opacity groups multiply alpha and may block ray casts; rectangle masks clip.
    /// </summary>
    internal sealed class UiWalker
    {
        readonly Engine engine;
        readonly List<Layer> layers = new List<Layer>();
        /// <summary>
        /// List.Sort is not stable, so the sequence number settles equal orders and keeps them in
        /// the order they were collected.
        /// </summary>
        readonly Comparison<Layer> byOrder = static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.sequence.CompareTo(b.sequence);

        // ray cast state
        Vector2 castPoint;
        List<RaycastResult> castInto;

        DrawContext paint;
        int depth;

        /// <summary>
        /// A subtree to walk on its own, with the alpha, ray blocking and clip it starts from; clip
        /// has meaning only while clipped is true.
        /// </summary>
        struct Layer
        {
            public Node node;
            public int order;
            public int sequence;
            public float alpha;
            public bool blocks;
            public bool clipped;
            public Rect clip;
        }

        internal UiWalker(Engine engine) { this.engine = engine; }

        void CollectLayers()
        {
            layers.Clear();
            int seq = 0;
            var roots = engine.RootsInOrder;
            for (int i = 0; i < roots.Count; i++)
            {
                var r = roots[i];
                if (!r.ActiveInHierarchy) continue;
                var canvas = r.GetComponent<Canvas>();
                layers.Add(new Layer { node = r, order = canvas?.sortingOrder ?? 0, sequence = seq++, alpha = 1, blocks = true });
            }
            // Overriding canvases are numbered after the roots: with roots of order 0 and 5 and an
            // override of order 0, the sequences are 0, 1 and 2, and the override comes between
            // the two roots. A canvas on a parentless node is skipped here because the loop above
            // handles roots.
            var overrides = engine.OverrideCanvases;
            for (int i = 0; i < overrides.Count; i++)
            {
                var c = overrides[i];
                if (!c.overrideSorting || !c.isActiveAndEnabled || c.node.Parent == null) continue;
                var layer = new Layer { node = c.node, order = c.sortingOrder, sequence = seq++ };
                Inherit(c.node.Parent, ref layer);
                layers.Add(layer);
            }
            layers.Sort(byOrder);
        }

        /// <summary>
        /// Gathers what the ancestors impose on a layer that is visited apart from them. It starts
        /// at the parent, since Visit applies the layer node's own group and mask.
        /// </summary>
        static void Inherit(Node from, ref Layer layer)
        {
            float alpha = 1f;
            bool blocks = true, ignoreAbove = false, clipped = false;
            Rect clip = default;
            for (var n = from; n != null; n = n.Parent)
            {
                if (!ignoreAbove)
                {
                    var g = n.GetComponent<CanvasGroup>();
                    if (g != null && g.enabled)
                    {
                        alpha *= g.alpha;
                        blocks &= g.blocksRaycasts;
                        // Ends the group chain only; masks further up still clip. Alphas of 0.5 on
                        // the parent and 0.8 above give 0.4, or 0.5 if the parent's group ignores
                        // those above it.
                        if (g.ignoreParentGroups) ignoreAbove = true;
                    }
                }
                var mask = n.GetComponent<RectMask>();
                if (mask != null && mask.enabled)
                {
                    var b = mask.ClipBounds();
                    clip = clipped ? Rect.Intersect(clip, b) : b;
                    clipped = true;
                }
            }
            layer.alpha = alpha; layer.blocks = blocks; layer.clipped = clipped; layer.clip = clip;
        }

        internal void Paint(DrawContext ctx)
        {
            paint = ctx;
            castInto = null;
            depth = 0;
            CollectLayers();
            for (int i = 0; i < layers.Count; i++)
            {
                var l = layers[i];
                if (l.clipped) ctx.PushClip(l.clip);
                Visit(l.node, l.node, l.alpha, l.blocks, l.clipped, l.clip);
                if (l.clipped) ctx.PopClip();
            }
            paint = null;
        }

        /// <summary>Every ray-cast target under the point, nearest first.</summary>
        internal void Raycast(Vector2 screenPoint, List<RaycastResult> into)
        {
            into.Clear();
            castPoint = screenPoint;
            castInto = into;
            paint = null;
            depth = 0;
            CollectLayers();
            for (int i = 0; i < layers.Count; i++)
            {
                var l = layers[i];
                if (l.clipped && !l.clip.Contains(screenPoint)) continue;
                Visit(l.node, l.node, l.alpha, l.blocks, l.clipped, l.clip);
            }
            castInto = null;
            // Visit adds hits from back to front, so reversing puts the nearest, which has the
            // highest depth, first.
            into.Reverse();
        }

        void Visit(Node n, Node layerRoot, float alpha, bool blocks, bool clipped, Rect clip)
        {
            if (!n.ActiveInHierarchy) return;
            var comps = n.components;
            bool pushed = false;
            // Groups and masks are applied before any graphic is handled, so they affect the
            // node's own graphics wherever they stand in the component list.
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.destroyed || !c.enabled) continue;
                switch (c)
                {
                    case Canvas canvas when canvas.overrideSorting && n != layerRoot:
                        return; // drawn in its own layer
                    case CanvasGroup g:
                        alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                        blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
                        break;
                    case RectMask mask:
                        var b = mask.ClipBounds();
                        clip = clipped ? Rect.Intersect(clip, b) : b;
                        clipped = true;
                        if (paint != null) { paint.PushClip(clip); pushed = true; }
                        break;
                }
            }
            // Only painting skips a subtree this faint; a ray cast still goes through it.
            if (paint != null && alpha <= 0.0005f) { if (pushed) paint.PopClip(); return; }
            for (int i = 0; i < comps.Count; i++)
            {
                if (!(comps[i] is Graphic g) || g.destroyed || !g.enabled) continue;
                // Counts each enabled graphic reached, hit or not, so depth follows draw order
                // across all layers of the pass.
                depth++;
                if (paint != null) g.Emit(paint, alpha);
                else if (blocks && g.raycastTarget && (!clipped || clip.Contains(castPoint)) && g.HitTest(castPoint))
                    castInto.Add(new RaycastResult(n, g, depth));
            }
            var children = n.Children;
            // Alpha, blocking and clip go down by value, so what one child changes does not reach
            // its siblings.
            for (int i = 0; i < children.Count; i++) Visit(children[i], layerRoot, alpha, blocks, clipped, clip);
            if (pushed) paint.PopClip();
        }
    }
}

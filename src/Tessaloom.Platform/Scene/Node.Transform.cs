using System;
using System.Numerics;

namespace Loom
{
    /// <summary>
    /// The rectangle transform of a node. Positions are in the parent's local space, whose origin is
    /// the parent's pivot; y grows upwards. The anchored position is the primary position: it places the
    /// pivot relative to the anchor reference point (the anchors interpolated by the pivot), so the local
    /// position follows the parent's size. World space is screen pixels with the origin at the bottom left.
    /// </summary>
    public sealed partial class Node
    {
        Vector2 anchorMinValue = new Vector2(0.5f, 0.5f);
        Vector2 anchorMaxValue = new Vector2(0.5f, 0.5f);
        Vector2 pivotValue = new Vector2(0.5f, 0.5f);
        Vector2 anchoredPositionValue;
        Vector2 sizeDeltaValue = new Vector2(100, 100);
        float localZ;
        Vector3 localScaleValue = Vector3.One;
        Vector3 localEulerValue;

        bool dirty = true;
        Vector2 cachedSize;
        Matrix3x2 cachedLocal;
        Matrix3x2 cachedWorld;
        float cachedWorldZ;

        // Setting a value a node already has changes nothing, so it neither lays the subtree out again nor
        // counts as a change to draw (components that set their layout every frame leave the screen still).
        public Vector2 anchorMin { get => anchorMinValue; set { if (anchorMinValue == value) return; anchorMinValue = value; MarkDirty(); } }
        public Vector2 anchorMax { get => anchorMaxValue; set { if (anchorMaxValue == value) return; anchorMaxValue = value; MarkDirty(); } }
        public Vector2 pivot { get => pivotValue; set { if (pivotValue == value) return; pivotValue = value; MarkDirty(); } }
        public Vector2 anchoredPosition { get => anchoredPositionValue; set { if (anchoredPositionValue == value) return; anchoredPositionValue = value; MarkDirty(); } }
        public Vector2 sizeDelta { get => sizeDeltaValue; set { if (sizeDeltaValue == value) return; sizeDeltaValue = value; MarkDirty(); } }
        public Vector3 localScale { get => localScaleValue; set { if (localScaleValue == value) return; localScaleValue = value; MarkDirty(); } }

        /// <summary>Rotation in degrees; only the z angle (about the axis out of the screen) turns the picture.</summary>
        public Vector3 localEulerAngles { get => localEulerValue; set { if (localEulerValue == value) return; localEulerValue = value; MarkDirty(); } }
        public float localRotationZ { get => localEulerValue.Z; set { if (localEulerValue.Z == value) return; localEulerValue.Z = value; MarkDirty(); } }

        /// <summary>The pivot's position in the parent's local space (x, y) and the node's depth z.</summary>
        public Vector3 localPosition
        {
            get
            {
                var p = AnchorReference() + anchoredPositionValue;
                return new Vector3(p.X, p.Y, localZ);
            }
            set
            {
                var anchored = new Vector2(value.X, value.Y) - AnchorReference();
                if (anchored == anchoredPositionValue && value.Z == localZ) return; // the same place: nothing to lay out again
                anchoredPositionValue = anchored;
                localZ = value.Z;
                MarkDirty();
            }
        }

        public void SetAnchors(Vector2 min, Vector2 max) { anchorMinValue = min; anchorMaxValue = max; MarkDirty(); }

        /// <summary>The node's rectangle in its own local space (relative to its pivot).</summary>
        public Rect rect
        {
            get
            {
                var size = Size;
                return new Rect(-pivotValue.X * size.X, -pivotValue.Y * size.Y, size.X, size.Y);
            }
        }

        /// <summary>Width and height in local units: the parent's size over the anchor span plus the size delta.</summary>
        public Vector2 Size
        {
            get
            {
                EnsureLayout();
                return cachedSize;
            }
        }

        /// <summary>Sets the width (axis 0) or height (axis 1) through the size delta, keeping the anchors.</summary>
        public void SetSizeWithCurrentAnchors(int axis, float size)
        {
            var parentSize = ParentSize();
            var sd = sizeDeltaValue;
            if (axis == 0) sd.X = size - parentSize.X * (anchorMaxValue.X - anchorMinValue.X);
            else sd.Y = size - parentSize.Y * (anchorMaxValue.Y - anchorMinValue.Y);
            sizeDelta = sd;
        }

        public Matrix3x2 LocalMatrix { get { EnsureLayout(); return cachedLocal; } }

        /// <summary>Local-to-screen matrix (row vectors: screen = local * WorldMatrix).</summary>
        public Matrix3x2 WorldMatrix { get { EnsureLayout(); return cachedWorld; } }

        /// <summary>World (screen pixel) position of the pivot; z is the sum of the local depths.</summary>
        public Vector3 position
        {
            get
            {
                EnsureLayout();
                return new Vector3(cachedWorld.M31, cachedWorld.M32, cachedWorldZ);
            }
            set
            {
                var local = new Vector2(value.X, value.Y);
                float parentZ = 0;
                if (parent != null)
                {
                    if (Matrix3x2.Invert(parent.WorldMatrix, out var inv)) local = Vector2.Transform(local, inv);
                    parentZ = parent.position.Z;
                }
                localPosition = new Vector3(local.X, local.Y, value.Z - parentZ);
            }
        }

        /// <summary>The combined scale down to screen pixels (x and y), ignoring rotation.</summary>
        public Vector2 WorldScale
        {
            get
            {
                var m = WorldMatrix;
                return new Vector2(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
            }
        }

        public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, WorldMatrix);

        public bool ScreenToLocal(Vector2 screen, out Vector2 local)
        {
            if (Matrix3x2.Invert(WorldMatrix, out var inv))
            {
                local = Vector2.Transform(screen, inv);
                return true;
            }
            local = default;
            return false;
        }

        /// <summary>The four corners of the rectangle on screen: bottom-left, top-left, top-right, bottom-right.</summary>
        public void GetWorldCorners(Span<Vector2> corners)
        {
            var r = rect;
            var m = WorldMatrix;
            corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
            corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
            corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
            corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        }

        /// <summary>The screen-aligned bounds of the rectangle on screen.</summary>
        public Rect ScreenBounds()
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }

        /// <summary>
        /// Marks this node and its subtree for a layout refresh. A dirty node's subtree is always dirty
        /// (a child is only laid out after its parent), so the walk stops at nodes already dirty.
        /// </summary>
        internal void MarkDirty()
        {
            engine.NoteChange();
            if (dirty) return;
            dirty = true;
            for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
        }

        Vector2 ParentSize() => parent != null ? parent.Size : engine.CanvasSize(this);

        Vector2 AnchorReference()
        {
            if (parent == null) return Vector2.Zero;
            var ps = parent.Size;
            var pp = parent.pivotValue;
            var parentMin = new Vector2(-pp.X * ps.X, -pp.Y * ps.Y);
            var a = new Vector2(
                anchorMinValue.X + (anchorMaxValue.X - anchorMinValue.X) * pivotValue.X,
                anchorMinValue.Y + (anchorMaxValue.Y - anchorMinValue.Y) * pivotValue.Y);
            return parentMin + ps * a;
        }

        void EnsureLayout()
        {
            if (!dirty) return;
            if (parent == null)
            {
                // A screen root covers the whole screen: its size is the canvas size in reference units,
                // its pivot sits at the screen centre and the canvas scale turns units into pixels.
                cachedSize = engine.CanvasSize(this);
                float f = engine.CanvasScaleFactor(this);
                pivotValue = new Vector2(0.5f, 0.5f);
                cachedLocal = Matrix3x2.CreateScale(f) * Matrix3x2.CreateTranslation(engine.ScreenWidth * 0.5f, engine.ScreenHeight * 0.5f);
                cachedWorld = cachedLocal;
                cachedWorldZ = 0;
                dirty = false;
                return;
            }
            var ps = parent.Size;
            cachedSize = new Vector2(
                ps.X * (anchorMaxValue.X - anchorMinValue.X) + sizeDeltaValue.X,
                ps.Y * (anchorMaxValue.Y - anchorMinValue.Y) + sizeDeltaValue.Y);
            var lp = AnchorReference() + anchoredPositionValue;
            cachedLocal = Matrix3x2.CreateScale(localScaleValue.X, localScaleValue.Y)
                          * Matrix3x2.CreateRotation(localEulerValue.Z * Mathf.Deg2Rad)
                          * Matrix3x2.CreateTranslation(lp);
            cachedWorld = cachedLocal * parent.WorldMatrix;
            cachedWorldZ = parent.cachedWorldZ + localZ;
            dirty = false;
        }

        /// <summary>After re-parenting: chooses local position, rotation and scale that reproduce a world matrix.</summary>
        void SetWorldMatrixKeepingLayout(Matrix3x2 world, float worldZ)
        {
            Matrix3x2 local = world;
            float parentZ = 0;
            if (parent != null)
            {
                if (!Matrix3x2.Invert(parent.WorldMatrix, out var inv)) return;
                local = world * inv;
                parentZ = parent.position.Z;
            }
            else
            {
                return; // roots are laid out over the screen; nothing to keep
            }
            float sx = MathF.Sqrt(local.M11 * local.M11 + local.M12 * local.M12);
            float rot = MathF.Atan2(local.M12, local.M11);
            float det = local.M11 * local.M22 - local.M12 * local.M21;
            float sy = sx > 1e-12f ? det / sx : MathF.Sqrt(local.M21 * local.M21 + local.M22 * local.M22);
            localScaleValue = new Vector3(sx, sy, localScaleValue.Z);
            localEulerValue = new Vector3(localEulerValue.X, localEulerValue.Y, rot * Mathf.Rad2Deg);
            localPosition = new Vector3(local.M31, local.M32, worldZ - parentZ);
        }
    }
}

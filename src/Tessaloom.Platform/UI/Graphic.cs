namespace Loom
{
    /// <summary>Something drawn on a node's rectangle; also what the UI ray cast can hit.</summary>
    public abstract class Graphic : Component
    {
        public Color color = Color.White;
        /// <summary>Whether pointer ray casts can hit this graphic.</summary>
        public bool raycastTarget = true;
        /// <summary>Null means the engine's default material.</summary>
        public Material material;

        protected internal override bool WantsUpdate => false;

        /// <summary>Sets the alpha, keeping the colour channels.</summary>
        public void SetAlpha(float alpha) => color = color.WithAlpha(alpha);

        /// <summary>Appends this graphic's triangles (or text) for the current frame.</summary>
        internal abstract void Emit(DrawContext ctx, float groupAlpha);

        /// <summary>Whether a screen point hits this graphic (the node's rectangle, in its local space).</summary>
        internal virtual bool HitTest(System.Numerics.Vector2 screenPoint)
        {
            return node.ScreenToLocal(screenPoint, out var local) && node.rect.Contains(local);
        }
    }
}

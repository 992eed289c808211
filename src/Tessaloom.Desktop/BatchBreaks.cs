namespace Tessaloom.Desktop
{
    /// <summary>
    /// Where the renderer must draw what it has batched so far: before triangles from another texture
    /// (raylib opens a new texture's draw without its mode, so triangles after a texture change would come
    /// out as quads), around the grey shader, around text (drawn in its own blend mode), and at every change
    /// of the clip rectangle. Between those, triangles of one texture go into one batch: one draw call.
    /// </summary>
    public sealed class BatchBreaks
    {
        uint texture;   // of the batch being filled; 0 while it is empty
        public int Breaks { get; private set; }

        public void BeginFrame() { texture = 0; Breaks = 0; }

        bool Flush()
        {
            if (texture == 0) return false;
            texture = 0;
            Breaks++;
            return true;
        }

        /// <summary>Before triangles: true when the batch so far must be drawn first.</summary>
        public bool BeforeTriangles(uint textureId, bool shaded)
        {
            bool flush = texture != 0 && (texture != textureId || shaded);
            if (flush) Flush();
            texture = textureId;
            return flush;
        }

        /// <summary>After triangles: true when they must be drawn at once (the grey shader applies to them alone).</summary>
        public bool AfterTriangles(bool shaded) => shaded && Flush();

        /// <summary>Text and clip changes need the batch drawn first.</summary>
        public bool BeforeText() => Flush();
        public bool BeforeClip() => Flush();
        /// <summary>The end of the frame draws what is left.</summary>
        public bool EndFrame() => Flush();
    }
}

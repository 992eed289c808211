using System.Numerics;
using System.Threading;

namespace Loom
{
    /// <summary>A picture the renderer can draw from; the pixels stay on the CPU until the renderer uploads them.</summary>
    public sealed class Texture
    {
        static int nextId;

        public readonly int Id;
        public readonly int Width;
        public readonly int Height;
        /// <summary>The picture on the CPU; null once a host that keeps its own copy has let it go.</summary>
        public PixelImage Pixels { get; private set; }
        /// <summary>The renderer's own handle once uploaded.</summary>
        public object HostHandle;

        /// <summary>Lets go of the CPU copy (the host has uploaded its own): the memory goes back to the system.</summary>
        public void ReleasePixels() => Pixels = null;

        public Texture(PixelImage pixels)
        {
            Pixels = pixels;
            Width = pixels.Width;
            Height = pixels.Height;
            Id = Interlocked.Increment(ref nextId);
        }

        /// <summary>A picture already made ready for the GPU and packed (read back from a file): no CPU copy of it is held.</summary>
        public Texture(PackedTexture packed)
        {
            HostHandle = packed ?? throw new System.ArgumentNullException(nameof(packed));
            Width = packed.Width;
            Height = packed.Height;
            Id = Interlocked.Increment(ref nextId);
        }
    }

    /// <summary>A region of a texture, with optional 9-slice borders in pixels (left, bottom, right, top).</summary>
    public sealed class Sprite
    {
        public readonly string name;
        public readonly Texture texture;
        public readonly PixelRect rect;
        public readonly Vector4 border;

        public Sprite(string name, Texture texture, PixelRect rect, Vector4 border = default)
        {
            this.name = name;
            this.texture = texture;
            this.rect = rect;
            this.border = border;
        }

        public float width => rect.Width;
        public float height => rect.Height;
        public Vector2 size => new Vector2(rect.Width, rect.Height);
        public bool HasBorder => border != Vector4.Zero;

        public override string ToString() => name;
    }
}

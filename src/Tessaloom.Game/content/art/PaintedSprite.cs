using Loom;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>One picture for the atlas, with its nine-slice borders (all zero when it is not sliced).</summary>
    public sealed class PaintedSprite
    {
        public string Name;
        public PixelImage Image;
        public int BorderLeft, BorderBottom, BorderRight, BorderTop;

        public PaintedSprite() { }

        public PaintedSprite(string name, PixelImage image)
        {
            Name = name;
            Image = image;
        }

        public PaintedSprite(string name, PixelImage image, int left, int bottom, int right, int top) : this(name, image)
        {
            BorderLeft = left; BorderBottom = bottom; BorderRight = right; BorderTop = top;
        }

        public bool IsSliced => BorderLeft > 0 || BorderBottom > 0 || BorderRight > 0 || BorderTop > 0;
    }
}

using System.Numerics;
using Loom;

namespace Tessaloom.Game.Content.Screens
{
    /// <summary>Small helpers with which the screen builders lay out their node trees.</summary>
    public static class Ui
    {
        public static readonly Vector2 Middle = new Vector2(0.5f, 0.5f);

        /// <summary>A child anchored at the parent's centre, with a size and a position from that centre.</summary>
        public static Node Child(this Node parent, string name, float width, float height, float x = 0, float y = 0)
        {
            return new Node(parent.Engine, name, parent) { sizeDelta = new Vector2(width, height), anchoredPosition = new Vector2(x, y) };
        }

        /// <summary>A child anchored at a point of the parent (0..1 on each axis), positioned from that point.</summary>
        public static Node Pinned(this Node parent, string name, Vector2 anchor, float width, float height, float x = 0, float y = 0, Vector2? pivot = null)
        {
            var n = new Node(parent.Engine, name, parent);
            n.SetAnchors(anchor, anchor);
            n.pivot = pivot ?? anchor;
            n.sizeDelta = new Vector2(width, height);
            n.anchoredPosition = new Vector2(x, y);
            return n;
        }

        /// <summary>A child that fills the parent, less the given margins.</summary>
        public static Node Fill(this Node parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
        {
            var n = new Node(parent.Engine, name, parent);
            n.SetAnchors(Vector2.Zero, Vector2.One);
            n.sizeDelta = new Vector2(-(left + right), -(bottom + top));
            n.anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
            return n;
        }

        public static Image Picture(this Node n, Sprite sprite, Color? color = null, ImageType type = ImageType.Simple, bool raycast = false)
        {
            var img = n.AddComponent<Image>();
            img.sprite = sprite;
            img.color = color ?? Color.White;
            img.type = type;
            img.raycastTarget = raycast;
            return img;
        }

        public static Text Label(this Node n, string text, float size, Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
        {
            var t = n.AddComponent<Text>();
            t.text = text;
            t.fontSize = size;
            t.color = color;
            t.bold = bold;
            t.alignment = align;
            return t;
        }

        /// <summary>An invisible picture that only catches pointer events.</summary>
        public static Image HitArea(this Node n)
        {
            var img = n.AddComponent<Image>();
            img.color = Color.Clear;
            img.raycastTarget = true;
            return img;
        }

        public static Color Hex(string hex) => Color.Hex(hex);
    }
}

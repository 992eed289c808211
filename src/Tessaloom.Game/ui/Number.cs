/*
 * Draws an integer by splitting it into sprite indexes and giving each index an image under a
 * container node. A change passes through up to three steps in a fixed order: UpdateDigits fills
 * the index list, UpdateDigitImages sets pictures and sizes, and UpdateDigitImagePos places the
 * images using those sizes. Each property setter runs only the steps it needs, while UpdateValue
 * runs all three. Image i belongs to digit i, and surplus images are hidden for later use.
 */
using System.Collections.Generic;
using System.Numerics;
using Loom;

namespace Quenbrook.UI
{
    public enum NumberAlignment
    {
        CENTER = 0,
        LEFT = 1,
        RIGHT = 2,
    }

    /// <summary>Rotation, scale and size given to every digit image of a number display.</summary>
    public class NumberRectTransofrm
    {
        public Vector3 localRot = Vector3.Zero;
        public Vector3 localScale = Vector3.One;
        public Vector2 sizeDelta = new Vector2(45, 80);
    }

    /// <summary>
    /// A non-negative integer drawn as a row of digit pictures (sprites 0–9 and a thousands separator at 10),
    /// left-aligned, right-aligned or centred on the node. Digit images are reused between values and only
    /// added when more digits are needed; setting the same value again does nothing.
    /// </summary>
    public class Number : Component
    {
        /// <summary>
        /// Writing these public fields directly redraws nothing, unlike the property setters; call
        /// UpdateValue afterwards.
        /// </summary>
        public List<Sprite> _sprites = new List<Sprite>();
        public NumberAlignment aligment = NumberAlignment.LEFT;
        public float _digitSpace;
        public NumberRectTransofrm digitLayout = new NumberRectTransofrm();
        public bool _useDot;
        public bool _separateWidth;
        public Template<Image> digitTemplate;
        Node _digitContainer;
        int _number;
        /// <summary>
        /// Sprite indexes from the leftmost picture to the rightmost, with 10 standing for a
        /// separator.
        /// </summary>
        public List<int> digits = new List<int>();
        public List<Image> digitImages = new List<Image>();

        protected override bool WantsUpdate => false;

        public int numberValue
        {
            get => _number;
            set
            {
                // The value starts at 0, so assigning 0 to a fresh display stops here; UpdateValue
                // is what draws that first zero.
                if (value == _number) return;
                _number = value < 0 ? 0 : value;
                UpdateDigits();
                UpdateDigitImages();
                UpdateDigitImagePos();
            }
        }

        public List<Sprite> sprites
        {
            set
            {
                // Compares list references, so a list edited in place does not count as a change.
                if (value == _sprites) return;
                _sprites = value;
                UpdateDigitImages();
            }
        }

        public float digitSpace
        {
            set
            {
                if (value == _digitSpace) return;
                _digitSpace = value;
                UpdateDigitImagePos();
            }
        }

        public bool useDot
        {
            set
            {
                if (value == _useDot) return;
                _useDot = value;
                UpdateDigits();
                UpdateDigitImages();
                UpdateDigitImagePos();
            }
        }

        public bool separateWidth
        {
            set
            {
                if (value == _separateWidth) return;
                _separateWidth = value;
                UpdateDigitImages();
                UpdateDigitImagePos();
            }
        }

        public Node digitContainer
        {
            get
            {
                // Made on first use, and made again if the earlier node has been destroyed.
                if (_digitContainer == null || !_digitContainer.IsAlive)
                {
                    _digitContainer = new Node(engine, "DigitContainer", node);
                    _digitContainer.localPosition = Vector3.Zero;
                    _digitContainer.localEulerAngles = Vector3.Zero;
                    _digitContainer.localScale = Vector3.One;
                }
                return _digitContainer;
            }
        }

        /// <summary>
        /// Null until a colour is chosen; until then new images keep the colour they were created
        /// with.
        /// </summary>
        Color? numberColor;

        /// <summary>Colours every digit, and every digit the number gains later.</summary>
        public void SetAllNumberColor(Color color)
        {
            numberColor = color;
            foreach (var img in digitImages)
                if (img != null && img.IsAlive) img.color = color;
        }

        /// <summary>Lays the current value out again (used when a screen is built).</summary>
        public void UpdateValue()
        {
            UpdateDigits();
            UpdateDigitImages();
            UpdateDigitImagePos();
        }

        public void UpdateDigitSize()
        {
            if (digitTemplate != null)
            {
                // Measures a temporary copy inside the container, then discards it. Only
                // digitLayout changes here; existing images take the size at the next
                // UpdateDigitImages.
                var probe = digitTemplate.Instantiate(digitContainer);
                digitLayout.sizeDelta = probe.node.Size;
                probe.node.Destroy();
                return;
            }
            if (_sprites == null || _sprites.Count == 0 || _sprites[0] == null) return;
            digitLayout.sizeDelta = _sprites[0].size;
        }

        void UpdateDigits()
        {
            digits.Clear();
            int n = _number;
            // The last digit is written before the loop, so 0 still yields one digit.
            digits.Insert(0, n % 10);
            int count = 1;
            while (n >= 10)
            {
                // A separator goes in after three digits only when more follow, because the loop
                // runs while n is at least 10: 12345 gives 1, 2, 10, 3, 4, 5, while 999 gets none.
                if (count % 3 == 0 && _useDot) digits.Insert(0, 10);
                n /= 10;
                digits.Insert(0, n % 10);
                count++;
            }
        }

        void CheckDigitImage()
        {
            // Destroyed images must leave the list first, since the steps after this use its
            // entries without checking them.
            for (int i = digitImages.Count - 1; i >= 0; i--)
                if (digitImages[i] == null || !digitImages[i].IsAlive) digitImages.RemoveAt(i);
            // Takes in images already under the container so they are reused; the Contains test
            // keeps one image from serving two digits.
            foreach (var img in digitContainer.GetComponentsInChildren<Image>(false))
                if (!digitImages.Contains(img)) digitImages.Add(img);
        }

        void UpdateDigitImages()
        {
            CheckDigitImage();
            for (int i = 0; i < digits.Count; i++)
            {
                if (digitImages.Count < i + 1) AddDigitImage();
                // A digit without a sprite in the list is skipped to keep the lookup in range; its
                // image was already added above, so later digits still match their images.
                if (_sprites == null || digits[i] >= _sprites.Count) continue;
                var img = digitImages[i];
                var sprite = _sprites[digits[i]];
                img.sprite = sprite;
                if (_separateWidth && sprite != null && sprite.height > 0)
                {
                    float h = digitLayout.sizeDelta.Y;
                    // Height stays fixed and width follows the sprite's ratio: a 120 by 60 sprite
                    // at height 80 becomes 160 wide. The height test above prevents a division by
                    // zero.
                    img.node.sizeDelta = new Vector2(h * (sprite.width / sprite.height), h);
                    img.preserveAspect = false;
                }
                else
                {
                    img.node.sizeDelta = digitLayout.sizeDelta;
                    img.preserveAspect = true;
                }
                img.node.SetActive(true);
                img.node.localEulerAngles = digitLayout.localRot;
                img.node.localScale = digitLayout.localScale;
            }
            // When the number gets shorter, as from 1000 to 999, the images left over are hidden
            // and wait for a longer value.
            for (int i = digits.Count; i < digitImages.Count; i++) digitImages[i].node.SetActive(false);
        }

        void AddDigitImage()
        {
            Image img;
            if (digitTemplate != null)
            {
                img = digitTemplate.Instantiate(digitContainer);
                if (img.node.Parent != digitContainer) img.node.SetParent(digitContainer, false);
            }
            else
            {
                var n = new Node(engine, "digit_" + digitImages.Count, digitContainer);
                img = n.AddComponent<Image>();
                img.raycastTarget = false;
            }
            img.node.localEulerAngles = digitLayout.localRot;
            img.node.localScale = digitLayout.localScale;
            img.node.sizeDelta = digitLayout.sizeDelta;
            if (numberColor is { } color) img.color = color;
            digitImages.Add(img);
        }

        void UpdateDigitImagePos()
        {
            int count = System.Math.Min(digits.Count, digitImages.Count);
            // There is one gap fewer than there are digits: three digits 45 wide with a space of 5
            // make 10 + 135 = 145.
            float total = _digitSpace * (count - 1);
            for (int i = 0; i < count; i++) total += digitImages[i].node.Size.X;
            // x is the left edge of the row. For that total of 145 it is -145 when right-aligned,
            // so the row ends at the node, 0 when left-aligned and -72.5 when centred.
            float x = aligment == NumberAlignment.RIGHT ? -total : aligment == NumberAlignment.LEFT ? 0 : -total / 2;
            for (int i = 0; i < count; i++)
            {
                float w = digitImages[i].node.Size.X;
                // Half the width is added because the position is the image's middle; the centred
                // example puts its digits at -50, 0 and 50.
                digitImages[i].node.localPosition = new Vector3(x + w / 2, 0, 0);
                x += w + _digitSpace;
            }
        }
    }
}

using System;
using System.Numerics;
using System.Text;

namespace Loom
{
    /// <summary>
    /// A one-line text input. A click on it (its node needs a ray-cast graphic, usually its background)
    /// gives it the keyboard and puts the caret where it was clicked; a click anywhere else takes the
    /// keyboard away. Typed characters come from the frame's typed text; Backspace, Delete, Left, Right,
    /// Home and End edit and move (held keys repeat); Enter raises <see cref="onSubmit"/>. Ctrl+A selects
    /// the whole text (typing, pasting or erasing then replaces it; moving the caret lets go of it);
    /// Ctrl+C and Ctrl+X copy the selection to the system clipboard (Ctrl+X also cuts it) and Ctrl+V pastes
    /// the clipboard's text at the caret, through the same checks as typing.
    /// Control characters and broken surrogate halves never enter the text, and the text holds at most
    /// <see cref="characterLimit"/> characters (Unicode code points). The text is drawn by a Text child
    /// (which scrolls sideways to keep the caret in view), the placeholder by another while the text is
    /// empty, and a blinking caret is drawn while the field has the keyboard.
    /// </summary>
    public sealed class InputField : Component, IPointerDownHandler, IKeyboardFocusable
    {
        /// <summary>Told the text when the player presses Enter in the field.</summary>
        public readonly Listeners<string> onSubmit = new Listeners<string>();
        public bool interactable = true;
        /// <summary>Blinks per second.</summary>
        public float caretBlinkRate = 0.85f;
        public float caretWidth = 3f;
        /// <summary>Null draws the caret in the text's colour.</summary>
        public Color? caretColor;
        /// <summary>Drawn behind the selected text.</summary>
        public Color selectionColor = new Color(0.45f, 0.6f, 1f, 0.45f);

        string value = "";
        int caret;
        // the other end of the selection; -1 for none
        int anchor = -1;
        int limit;
        bool focused;
        double blinkStart;
        EventSystem subscribed;

        Node area;
        Text textPart, placeholderPart;
        Image caretPart, selectionPart;

        // what is shown: text[shownFrom, shownTo), as of the inputs below
        int shownFrom, shownTo;
        string laidText;
        int laidCaret = -1;
        float laidWidth = -1, laidSize = -1;
        bool laidBold;
        IFontMetrics laidFonts;

        // ---- what builders and callers use ------------------------------------------------------

        public string text
        {
            get => value;
            set
            {
                this.value = Clean(value ?? "", limit);
                caret = this.value.Length;
                anchor = -1;
                blinkStart = Now;
                Refresh();
            }
        }

        /// <summary>Most characters (Unicode code points) the text may hold; 0 for no limit. Shortens the text at once.</summary>
        public int characterLimit
        {
            get => limit;
            set
            {
                limit = Math.Max(0, value);
                if (limit > 0 && CodePoints(this.value) > limit) text = this.value;
            }
        }

        /// <summary>Where the caret stands, in UTF-16 units from the start; always between two whole characters.</summary>
        public int caretPosition
        {
            get => caret;
            set
            {
                caret = Snap(Math.Clamp(value, 0, this.value.Length));
                anchor = -1;
                blinkStart = Now;
                Refresh();
            }
        }

        public bool isFocused => focused;

        /// <summary>The selected part of the text (empty when nothing is selected).</summary>
        public string selectedText => HasSelection ? value.Substring(SelectionStart, SelectionEnd - SelectionStart) : "";

        bool HasSelection => anchor >= 0 && anchor != caret;
        int SelectionStart => Math.Min(anchor, caret);
        int SelectionEnd => Math.Max(anchor, caret);

        /// <summary>Selects the whole text, the caret at its end.</summary>
        public void SelectAll()
        {
            anchor = 0;
            caret = value.Length;
            blinkStart = Now;
            Refresh();
        }

        /// <summary>The node that holds the text, placeholder and caret; inset from the field by <see cref="SetPadding"/>.</summary>
        public Node textArea { get { EnsureParts(); return area; } }
        /// <summary>Shows the text (its style is the builder's; it stays one line without best fit).</summary>
        public Text textComponent { get { EnsureParts(); return textPart; } }
        /// <summary>Shown while the text is empty.</summary>
        public Text placeholder { get { EnsureParts(); return placeholderPart; } }
        public Image caretGraphic { get { EnsureParts(); return caretPart; } }

        /// <summary>Keeps the text this far from the field's left and right edges.</summary>
        public void SetPadding(float horizontal, float vertical = 0f)
        {
            EnsureParts();
            area.sizeDelta = new Vector2(-2 * horizontal, -2 * vertical);
            Refresh();
        }

        /// <summary>Gives the field the keyboard, with the caret at the end of the text.</summary>
        public void ActivateInputField()
        {
            if (!isActiveAndEnabled || !IsInteractable()) return;
            Focus(value.Length);
        }

        public Node FocusNode => node;
        public bool CanTakeFocus => IsInteractable();
        public void OnFocusSubmit() => ActivateInputField();
        /// <summary>The keyboard focus coming to the field gives it the keyboard; leaving takes it away.</summary>
        public void OnFocusChanged(bool focused)
        {
            if (focused) ActivateInputField();
            else DeactivateInputField();
        }

        public void DeactivateInputField()
        {
            if (!focused) return;
            focused = false;
            anchor = -1;
            Refresh();
        }

        // ---- parts ------------------------------------------------------------------------------

        void EnsureParts()
        {
            if (area != null) return;
            area = new Node(node.Engine, "Text Area", node);
            area.SetAnchors(Vector2.Zero, Vector2.One);
            area.sizeDelta = new Vector2(-24, 0);
            placeholderPart = MakeText("Placeholder");
            placeholderPart.color = new Color(1, 1, 1, 0.45f);
            var selectionNode = new Node(node.Engine, "Selection", area);
            selectionPart = selectionNode.AddComponent<Image>();
            selectionPart.raycastTarget = false;
            selectionNode.SetActive(false);
            textPart = MakeText("Text");
            var caretNode = new Node(node.Engine, "Caret", area);
            caretPart = caretNode.AddComponent<Image>();
            caretPart.raycastTarget = false;
            caretNode.SetActive(false);
        }

        Text MakeText(string name)
        {
            var n = new Node(node.Engine, name, area);
            n.SetAnchors(Vector2.Zero, Vector2.One);
            n.sizeDelta = Vector2.Zero;
            var t = n.AddComponent<Text>();
            t.alignment = TextAnchor.MiddleLeft;
            t.wrap = false;
            t.raycastTarget = false;
            return t;
        }

        // ---- lifecycle --------------------------------------------------------------------------

        protected override void Awake() => EnsureParts();

        protected override void OnEnable()
        {
            subscribed = engine.Events;
            subscribed.PointerPressed += OnAnyPress;
            Refresh();
        }

        protected override void OnDisable()
        {
            if (subscribed != null) subscribed.PointerPressed -= OnAnyPress;
            subscribed = null;
            focused = false;
            Refresh();
        }

        protected internal override void Update()
        {
            if (!focused) return;
            if (!IsInteractable()) { DeactivateInputField(); return; }
            var input = engine.Input;
            if (ControlChord(input))
            {
                if (input.UseKeyDown(Key.A)) SelectAll();
                if (input.UseKeyDown(Key.C)) Copy();
                if (input.UseKeyDown(Key.X)) { Copy(); DeleteSelection(); }
                if (input.UseKeyDown(Key.V)) Paste();
            }
            if (input.inputString.Length > 0) Insert(input.inputString);
            // the keys the field acts on are its own: the keyboard focus does not also see them
            if (input.UseKeyDown(Key.Backspace)) { if (!DeleteSelection()) DeleteBackward(); }
            if (input.UseKeyDown(Key.Delete)) { if (!DeleteSelection()) DeleteForward(); }
            if (input.UseKeyDown(Key.Left)) MoveCaret(Previous(caret));
            if (input.UseKeyDown(Key.Right)) MoveCaret(Next(caret));
            if (input.UseKeyDown(Key.Home)) MoveCaret(0);
            if (input.UseKeyDown(Key.End)) MoveCaret(value.Length);
            input.UseKeyDown(Key.Space); // typed as text
            if (input.UseKeyDown(Key.Enter)) onSubmit.Invoke(value);
        }

        /// <summary>
        /// Ctrl is part of this frame's keys: held, or pressed or let go during the frame (a quick chord, typed
        /// between two frames, arrives whole: Ctrl goes down and up again in the frame its letter does).
        /// </summary>
        static bool ControlChord(InputState input) =>
            input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl) || input.GetKeyDown(Key.LeftControl) || input.GetKeyDown(Key.RightControl)
            || input.GetKeyUp(Key.LeftControl) || input.GetKeyUp(Key.RightControl);

        protected internal override void LateUpdate() => Refresh();

        /// <summary>Typing comes as input; by itself only the caret changes, at its next blink.</summary>
        protected internal override double NextChangeIn
        {
            get
            {
                if (!focused) return double.PositiveInfinity;
                double rate = Math.Max(0.01f, caretBlinkRate);
                double phase = ((Now - blinkStart) * rate) % 1.0;
                return ((phase < 0.5 ? 0.5 : 1.0) - phase) / rate;
            }
        }

        // ---- pointer ----------------------------------------------------------------------------

        public void OnPointerDown(PointerEventData e)
        {
            if (!IsInteractable()) return;
            Focus(CaretAt(e.position));
        }

        void OnAnyPress(PointerEventData e)
        {
            if (!focused) return;
            var hit = e.rawPointerPress;
            if (hit == null || !hit.IsChildOf(node)) DeactivateInputField();
        }

        void Focus(int caretIndex)
        {
            // One field holds the keyboard at a time.
            foreach (var other in engine.FindComponents<InputField>(includeInactive: false))
                if (other != this) other.DeactivateInputField();
            focused = true;
            anchor = -1;
            caret = Snap(Math.Clamp(caretIndex, 0, value.Length));
            blinkStart = Now;
            Refresh();
        }

        /// <summary>The caret index nearest to a screen point, among the characters shown.</summary>
        int CaretAt(Vector2 screen)
        {
            Refresh();
            if (!area.ScreenToLocal(screen, out var local)) return value.Length;
            var fonts = engine.Fonts;
            float size = textPart.fontSize;
            float x0 = ShownStartX(fonts);
            int best = shownFrom;
            float bestDistance = MathF.Abs(local.X - x0);
            for (int i = Next(shownFrom); i <= shownTo; i = Next(i))
            {
                float x = x0 + OffsetOf(fonts, i, size, textPart.bold);
                float d = MathF.Abs(local.X - x);
                if (d < bestDistance) { best = i; bestDistance = d; }
                if (i >= value.Length) break;
            }
            return best;
        }

        // ---- editing ----------------------------------------------------------------------------

        void Copy()
        {
            if (!HasSelection) return;
            engine.System?.SetClipboard(selectedText);
        }

        void Paste()
        {
            string pasted;
            try { pasted = engine.System?.GetClipboard() ?? ""; }
            catch (Exception) { pasted = ""; }
            // a pasted line break ends nothing: the name stays one line, its parts kept apart by a space
            Insert(pasted.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ').Replace('\t', ' '));
        }

        /// <summary>Removes the selected text, if any; true when there was some.</summary>
        bool DeleteSelection()
        {
            if (!HasSelection) { anchor = -1; return false; }
            int from = SelectionStart;
            value = value.Remove(from, SelectionEnd - from);
            caret = from;
            anchor = -1;
            blinkStart = Now;
            return true;
        }

        void Insert(string typed)
        {
            var clean = Clean(typed, 0);
            if (clean.Length == 0) return;
            DeleteSelection();
            int room = limit > 0 ? limit - CodePoints(value) : int.MaxValue;
            if (room <= 0) return;
            var sb = new StringBuilder(clean.Length);
            for (int i = 0; i < clean.Length && room > 0; i++)
            {
                sb.Append(clean[i]);
                if (char.IsHighSurrogate(clean[i])) sb.Append(clean[++i]);
                room--;
            }
            value = value.Insert(caret, sb.ToString());
            caret += sb.Length;
            blinkStart = Now;
        }

        void DeleteBackward()
        {
            if (caret == 0) return;
            int from = Previous(caret);
            value = value.Remove(from, caret - from);
            caret = from;
            blinkStart = Now;
        }

        void DeleteForward()
        {
            if (caret >= value.Length) return;
            value = value.Remove(caret, Next(caret) - caret);
            blinkStart = Now;
        }

        void MoveCaret(int to)
        {
            anchor = -1;
            caret = Snap(Math.Clamp(to, 0, value.Length));
            blinkStart = Now;
        }

        int Previous(int i)
        {
            if (i <= 0) return 0;
            return i >= 2 && char.IsLowSurrogate(value[i - 1]) && char.IsHighSurrogate(value[i - 2]) ? i - 2 : i - 1;
        }

        int Next(int i)
        {
            if (i >= value.Length) return value.Length;
            return i + 1 < value.Length && char.IsHighSurrogate(value[i]) && char.IsLowSurrogate(value[i + 1]) ? i + 2 : i + 1;
        }

        /// <summary>Moves an index off the middle of a surrogate pair.</summary>
        int Snap(int i) => i > 0 && i < value.Length && char.IsLowSurrogate(value[i]) && char.IsHighSurrogate(value[i - 1]) ? i - 1 : i;

        /// <summary>The text without control characters and broken surrogate halves, cut to a number of code points (0: no cut).</summary>
        static string Clean(string s, int max)
        {
            StringBuilder sb = null;
            int points = 0;
            for (int i = 0; i < s.Length; i++)
            {
                char c = s[i];
                bool pair = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
                bool keep = pair || (!char.IsControl(c) && !char.IsSurrogate(c));
                bool full = max > 0 && points >= max;
                if (keep && !full)
                {
                    sb?.Append(c);
                    if (pair) sb?.Append(s[i + 1]);
                    points++;
                }
                else if (sb == null)
                {
                    sb = new StringBuilder(s.Length);
                    sb.Append(s, 0, i);
                }
                if (pair) i++;
            }
            return sb == null ? s : sb.ToString();
        }

        static int CodePoints(string s)
        {
            int n = 0;
            for (int i = 0; i < s.Length; i++)
            {
                if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
                n++;
            }
            return n;
        }

        // ---- drawing ----------------------------------------------------------------------------

        double Now => node != null ? engine.Time.unscaledTime : 0;

        bool IsInteractable()
        {
            return interactable && CanvasGroup.AllowsInteraction(node);
        }

        /// <summary>Shows the part of the text around the caret, the placeholder when empty, and places the caret.</summary>
        void Refresh()
        {
            if (node == null || destroyed) return;
            EnsureParts();
            var fonts = engine.Fonts;
            float size = textPart.fontSize;
            bool bold = textPart.bold;
            float width = area.rect.width;
            textPart.bestFit = false;
            textPart.wrap = false;
            if (laidText != value || laidCaret != caret || laidWidth != width || laidSize != size || laidBold != bold || laidFonts != fonts)
            {
                laidText = value; laidCaret = caret; laidWidth = width; laidSize = size; laidBold = bold; laidFonts = fonts;
                Scroll(fonts, size, bold, width - caretWidth);
                textPart.text = value.Substring(shownFrom, shownTo - shownFrom);
            }
            placeholderPart.node.SetActive(value.Length == 0);
            PlaceSelection(fonts, size, bold);

            bool blinkOn = ((Now - blinkStart) * Math.Max(0.01f, caretBlinkRate)) % 1.0 < 0.5;
            bool showCaret = focused && isActiveAndEnabled && blinkOn;
            var caretNode = caretPart.node;
            if (caretNode.ActiveSelf != showCaret) caretNode.SetActive(showCaret);
            if (!showCaret) return;
            var r = area.rect;
            float x = ShownStartX(fonts) + OffsetOf(fonts, caret, size, bold);
            float lineH = fonts.LineHeight(size);
            int row = (int)textPart.alignment / 3;
            float y = row == 0 ? r.yMax - lineH / 2 : row == 1 ? r.center.Y : r.yMin + lineH / 2;
            caretNode.sizeDelta = new Vector2(caretWidth, size * 1.05f);
            caretNode.anchoredPosition = new Vector2(x + caretWidth / 2 - r.center.X, y - r.center.Y);
            caretPart.color = caretColor ?? textPart.color;
        }

        void PlaceSelection(IFontMetrics fonts, float size, bool bold)
        {
            bool show = focused && isActiveAndEnabled && HasSelection;
            var selectionNode = selectionPart.node;
            if (selectionNode.ActiveSelf != show) selectionNode.SetActive(show);
            if (!show) return;
            int a = Math.Clamp(SelectionStart, shownFrom, shownTo), b = Math.Clamp(SelectionEnd, shownFrom, shownTo);
            var r = area.rect;
            float x0 = ShownStartX(fonts) + OffsetOf(fonts, a, size, bold);
            float x1 = ShownStartX(fonts) + OffsetOf(fonts, b, size, bold);
            if (x1 < x0) (x0, x1) = (x1, x0);
            float lineH = fonts.LineHeight(size);
            selectionNode.sizeDelta = new Vector2(Math.Max(0f, x1 - x0), lineH);
            selectionNode.anchoredPosition = new Vector2((x0 + x1) / 2 - r.center.X, 0f);
            selectionPart.color = selectionColor;
        }

        /// <summary>Chooses [shownFrom, shownTo) so the caret is in view and as much text as fits is shown.</summary>
        void Scroll(IFontMetrics fonts, float size, bool bold, float room)
        {
            float W(int a, int b) => fonts.MeasureWidth(value.Substring(a, b - a), size, bold);
            if (room <= 0 || W(0, value.Length) <= room)
            {
                shownFrom = 0;
                shownTo = value.Length;
                return;
            }
            int from = Snap(Math.Min(shownFrom, caret));
            while (from < caret && W(from, caret) > room) from = Next(from);
            int to = caret;
            while (to < value.Length && W(from, Next(to)) <= room) to = Next(to);
            // At the end of the text, use the room on the left for what comes before.
            while (from > 0 && W(Previous(from), to) <= room) from = Previous(from);
            shownFrom = from;
            shownTo = to;
        }

        /// <summary>
        /// How far from the shown text's left edge the place before character <paramref name="index"/> is drawn.
        /// The text is drawn in visual order: in a right-to-left name that place is counted from the right edge
        /// (exact for a name in one direction; a mixed one is approximated by its paragraph's direction).
        /// </summary>
        float OffsetOf(IFontMetrics fonts, int index, float size, bool bold)
        {
            float before = fonts.MeasureWidth(value.Substring(shownFrom, index - shownFrom), size, bold);
            string shown = value.Substring(shownFrom, shownTo - shownFrom);
            if (!BidiText.IsRightToLeft(shown)) return before;
            return fonts.MeasureWidth(shown, size, bold) - before;
        }

        /// <summary>Where the shown text begins, in the text area's local space.</summary>
        float ShownStartX(IFontMetrics fonts)
        {
            var r = area.rect;
            int col = (int)textPart.alignment % 3;
            if (col == 0) return r.xMin;
            float w = fonts.MeasureWidth(value.Substring(shownFrom, shownTo - shownFrom), textPart.fontSize, textPart.bold);
            return col == 1 ? r.center.X - w / 2 : r.xMax - w;
        }
    }
}

using System;
using System.Collections.Generic;
using System.Numerics;

namespace Loom
{
    /// <summary>
    /// A drop-down selector: a control that shows the selected option and, when clicked, opens the list of
    /// options over everything on the screen, just below itself. A click on an option selects it and closes
    /// the list; a click anywhere else, or Escape, closes it unchanged. The wheel steps through the options
    /// (over the closed control it changes the selection, over the open list it moves the highlight); with
    /// the keyboard, once the control was clicked, Up and Down change the selection (the highlight while the
    /// list is open), Enter or Space opens the list or takes the highlighted option. <see cref="onValueChanged"/>
    /// hears every change of <see cref="value"/> made by the player or by code (not by
    /// <see cref="SetValueWithoutNotify"/>). The node needs a ray-cast graphic (its background).
    /// </summary>
    public sealed class Dropdown : Component, IPointerClickHandler, IScrollHandler, IKeyboardCaptureHandler, IKeyboardFocusable
    {
        public readonly Listeners<int> onValueChanged = new Listeners<int>();
        public readonly List<string> options = new List<string>();
        /// <summary>Shows the selected option's text (a child of the control).</summary>
        public Text captionText;
        public bool interactable = true;

        // The open list's look, set with the screen.
        public Sprite listSprite;
        public Color listColor = new Color(0.16f, 0.14f, 0.3f, 1f);
        public Sprite itemSprite;
        public Color itemColor = new Color(1f, 1f, 1f, 0f);
        public Color highlightColor = new Color(1f, 1f, 1f, 0.18f);
        public Color textColor = Color.White;
        public Color selectedTextColor = new Color(1f, 0.84f, 0.3f, 1f);
        public float itemHeight = 72f;
        public float fontSize = 32f;
        public bool boldItems = true;
        public float listPadding = 8f;
        /// <summary>Draw order of the open list: above every screen.</summary>
        public int listSortingOrder = 30000;

        int valueIndex;
        int highlight = -1;
        bool keyboard;
        EventSystem subscribed;
        Node blocker, list;
        readonly List<(Image back, Text label)> items = new List<(Image, Text)>();

        protected internal override bool WantsUpdate => false;

        /// <summary>The selected option's index; setting it clamps it into the options and tells the listeners of a change.</summary>
        public int value
        {
            get => valueIndex;
            set => Set(value, true);
        }

        public void SetValueWithoutNotify(int index) => Set(index, false);

        public bool IsExpanded => list != null && list.ActiveSelf;
        /// <summary>The option that Enter would take while the list is open; -1 when closed.</summary>
        public int Highlighted => IsExpanded ? highlight : -1;
        /// <summary>Whether the control takes the keyboard (after a click on it, until a click elsewhere).</summary>
        public bool HasKeyboard => keyboard;

        /// <summary>The open list's node (null until first opened), for tests and layouts.</summary>
        public Node ListNode => list;
        public Node OptionNode(int index) => index >= 0 && index < items.Count ? items[index].back.node : null;

        /// <summary>Shows the selected option's text; call after changing <see cref="options"/>.</summary>
        public void RefreshShownValue()
        {
            valueIndex = Clamp(valueIndex);
            if (captionText != null) captionText.text = options.Count > 0 ? options[valueIndex] : "";
            if (IsExpanded) PaintItems();
        }

        void Set(int index, bool notify)
        {
            int v = Clamp(index);
            bool changed = v != valueIndex;
            valueIndex = v;
            RefreshShownValue();
            if (changed && notify) onValueChanged.Invoke(v);
        }

        int Clamp(int i) => options.Count == 0 ? 0 : Math.Clamp(i, 0, options.Count - 1);

        protected override void Awake() => RefreshShownValue();

        protected override void OnEnable()
        {
            subscribed = engine.Events;
            subscribed.PointerPressed += OnAnyPress;
        }

        protected override void OnDisable()
        {
            if (subscribed != null) subscribed.PointerPressed -= OnAnyPress;
            subscribed = null;
            Hide();
            TakeKeyboard(false);
        }

        protected override void OnDestroy()
        {
            if (blocker != null && blocker.IsAlive) blocker.Destroy();
        }

        public void OnPointerClick(PointerEventData e)
        {
            if (!interactable || !CanvasGroup.AllowsInteraction(node)) return;
            TakeKeyboard(true);
            if (IsExpanded) Hide();
            else Show();
        }

        void OnAnyPress(PointerEventData e)
        {
            var hit = e.rawPointerPress;
            bool onControl = hit != null && hit.IsChildOf(node) && (list == null || !hit.IsChildOf(list));
            bool onList = hit != null && list != null && hit.IsChildOf(list);
            if (!onControl && !onList) TakeKeyboard(false);
        }

        void TakeKeyboard(bool take)
        {
            keyboard = take;
            var events = engine.Events;
            if (take) events.KeyboardCapture = this;
            else if (events.KeyboardCapture == this) events.KeyboardCapture = null;
        }

        public void OnScroll(PointerEventData e)
        {
            if (!interactable || options.Count == 0 || e.scrollDelta.Y == 0) return;
            int step = e.scrollDelta.Y > 0 ? -1 : 1; // the wheel away from the player goes up the list
            if (IsExpanded) MoveHighlight(step);
            else value = valueIndex + step;
        }

        public Node FocusNode => node;
        public bool CanTakeFocus => interactable && options.Count > 0 && CanvasGroup.AllowsInteraction(node);

        /// <summary>Enter on the focused control opens its list, which then takes the keys.</summary>
        public void OnFocusSubmit()
        {
            TakeKeyboard(true);
            Show();
        }

        /// <summary>The focus moving elsewhere closes the list and gives the keyboard back.</summary>
        public void OnFocusChanged(bool focused)
        {
            if (focused) return;
            Hide();
            TakeKeyboard(false);
        }

        public void OnCapturedKeys(InputState input)
        {
            if (!interactable || options.Count == 0) return;
            if (IsExpanded)
            {
                if (input.UseKeyDown(Key.Escape)) { Hide(); return; }
                if (input.UseKeyDown(Key.Up)) MoveHighlight(-1);
                if (input.UseKeyDown(Key.Down)) MoveHighlight(1);
                if (input.UseKeyDown(Key.Home)) { highlight = 0; PaintItems(); }
                if (input.UseKeyDown(Key.End)) { highlight = options.Count - 1; PaintItems(); }
                if (input.UseKeyDown(Key.Enter) | input.UseKeyDown(Key.Space)) Choose(highlight);
                return;
            }
            if (input.UseKeyDown(Key.Up)) value = valueIndex - 1;
            if (input.UseKeyDown(Key.Down)) value = valueIndex + 1;
            if (input.UseKeyDown(Key.Enter) | input.UseKeyDown(Key.Space)) Show();
        }

        void MoveHighlight(int step)
        {
            highlight = Math.Clamp((highlight < 0 ? valueIndex : highlight) + step, 0, options.Count - 1);
            PaintItems();
        }

        void Choose(int index)
        {
            Hide();
            if (index >= 0) value = index;
        }

        /// <summary>Opens the list below the control, over everything else.</summary>
        public void Show()
        {
            if (options.Count == 0 || !isActiveAndEnabled) return;
            Build();
            TakeKeyboard(true);
            highlight = valueIndex;
            blocker.SetActive(true);
            list.SetActive(true);
            PaintItems();
        }

        public void Hide()
        {
            if (list != null && list.IsAlive) list.SetActive(false);
            if (blocker != null && blocker.IsAlive) blocker.SetActive(false);
            highlight = -1;
        }

        void Build()
        {
            if (blocker == null || !blocker.IsAlive)
            {
                // a transparent cover over the whole screen, just below the list: a click on it closes the list
                blocker = new Node(engine, node.name + " Blocker", node.Root);
                blocker.SetAnchors(Vector2.Zero, Vector2.One);
                blocker.sizeDelta = Vector2.Zero;
                var layer = blocker.AddComponent<Canvas>();
                layer.overrideSorting = true;
                layer.sortingOrder = listSortingOrder - 1;
                var cover = blocker.AddComponent<Image>();
                cover.color = new Color(0, 0, 0, 0);
                blocker.AddComponent<ClickRelay>().clicked = Hide;
            }
            if (list == null || !list.IsAlive)
            {
                list = new Node(engine, "List", node);
                var layer = list.AddComponent<Canvas>();
                layer.overrideSorting = true;
                layer.sortingOrder = listSortingOrder;
                var back = list.AddComponent<Image>();
                back.sprite = listSprite;
                back.color = listColor;
                if (listSprite != null) back.type = ImageType.Sliced;
                items.Clear();
            }
            // the list hangs below the control, as wide as it, one row per option
            list.anchorMin = new Vector2(0f, 0f);
            list.anchorMax = new Vector2(1f, 0f);
            list.pivot = new Vector2(0.5f, 1f);
            list.anchoredPosition = new Vector2(0f, -4f);
            list.sizeDelta = new Vector2(0f, options.Count * itemHeight + 2f * listPadding);
            while (items.Count < options.Count) items.Add(MakeItem(items.Count));
            for (int i = 0; i < items.Count; i++)
            {
                var n = items[i].back.node;
                n.SetActive(i < options.Count);
                n.anchoredPosition = new Vector2(0f, -listPadding - i * itemHeight);
            }
        }

        (Image, Text) MakeItem(int index)
        {
            var n = new Node(engine, "Option " + index, list);
            n.anchorMin = new Vector2(0f, 1f);
            n.anchorMax = new Vector2(1f, 1f);
            n.pivot = new Vector2(0.5f, 1f);
            n.sizeDelta = new Vector2(-2f * listPadding, itemHeight);
            var back = n.AddComponent<Image>();
            back.sprite = itemSprite;
            if (itemSprite != null) back.type = ImageType.Sliced;
            int chosen = index;
            n.AddComponent<ClickRelay>().clicked = () => Choose(chosen);
            var labelNode = new Node(engine, "Label", n);
            labelNode.SetAnchors(Vector2.Zero, Vector2.One);
            labelNode.sizeDelta = new Vector2(-24f, 0f);
            var label = labelNode.AddComponent<Text>();
            label.fontSize = fontSize;
            label.bold = boldItems;
            label.wrap = false;
            label.bestFit = true;
            return (back, label);
        }

        void PaintItems()
        {
            for (int i = 0; i < items.Count && i < options.Count; i++)
            {
                var (back, label) = items[i];
                back.color = i == highlight ? highlightColor : itemColor;
                label.text = options[i];
                label.color = i == valueIndex ? selectedTextColor : textColor;
            }
        }

        /// <summary>Tells its owner of a click on its node (the list's rows and the cover behind them).</summary>
        sealed class ClickRelay : Component, IPointerClickHandler
        {
            public Action clicked;
            protected internal override bool WantsUpdate => false;
            public void OnPointerClick(PointerEventData e) => clicked?.Invoke();
        }
    }
}

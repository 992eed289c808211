namespace Loom
{
    /// <summary>
    /// A clickable control: a press that is released over the same button clicks it. While pressed its
    /// target graphic darkens; when not interactable it is greyed out. (Scale is left alone: screens
    /// animate their buttons' scale with tweens.)
    /// Buttons under an opacity group that is not interactable do not react.
    /// </summary>
    public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IKeyboardFocusable
    {
        public readonly Listeners onClick = new Listeners();
        public Graphic targetGraphic;
        public Color normalColor = Color.White;
        public Color pressedColor = new Color(0.82f, 0.82f, 0.82f, 1f);
        public Color disabledColor = new Color(0.75f, 0.75f, 0.75f, 0.55f);
        /// <summary>Whether Tab and the arrow keys can bring the focus here (an ad's banner, say, is for the pointer only).</summary>
        public bool keyboardFocus = true;
        /// <summary>A round button: the focus ring is a circle around it rather than a frame.</summary>
        public bool round;
        bool interactableValue = true;
        bool pressed;
        bool hovered;
        Color baseColor;
        bool captured;

        public bool interactable
        {
            get => interactableValue;
            set { interactableValue = value; Refresh(); }
        }

        protected override void Awake()
        {
            if (targetGraphic == null) targetGraphic = node.GetComponent<Graphic>();
            Capture();
            Refresh();
        }

        protected internal override bool WantsUpdate => false;

        protected override void OnDisable()
        {
            pressed = false;
            hovered = false;
            Refresh();
        }

        void Capture()
        {
            if (captured) return;
            captured = true;
            baseColor = targetGraphic != null ? targetGraphic.color : Color.White;
        }

        /// <summary>True when the button and every opacity group above it allow interaction.</summary>
        public bool IsInteractable()
        {
            return interactableValue && CanvasGroup.AllowsInteraction(node);
        }

        void Refresh()
        {
            if (node == null || targetGraphic == null || !captured) return;
            Color tint = !interactableValue ? disabledColor : pressed && hovered ? pressedColor : normalColor;
            targetGraphic.color = baseColor * tint;
        }

        /// <summary>The colour the target graphic shows when idle (the tint is applied on top of it).</summary>
        public void SetBaseColor(Color c) { Capture(); baseColor = c; Refresh(); }

        public void OnPointerDown(PointerEventData e)
        {
            if (!IsInteractable()) return;
            Capture();
            pressed = true;
            hovered = true;
            Refresh();
        }

        public void OnPointerUp(PointerEventData e)
        {
            pressed = false;
            Refresh();
        }

        public void OnPointerEnter(PointerEventData e) { hovered = true; Refresh(); }
        public void OnPointerExit(PointerEventData e) { hovered = false; Refresh(); }

        public void OnPointerClick(PointerEventData e)
        {
            if (!IsInteractable()) return;
            Press();
        }

        public Node FocusNode => node;
        public bool CanTakeFocus => keyboardFocus && IsInteractable();
        public void OnFocusSubmit() => Press();
        public void OnFocusChanged(bool focused) { }

        /// <summary>Clicks the button as a player would (for keyboard shortcuts and tests).</summary>
        public void Press()
        {
            if (!IsInteractable() || !isActiveAndEnabled) return;
            try { onClick.Invoke(); }
            catch (System.Exception ex) { engine.ReportException(this, "button click", ex); }
        }
    }
}

using System.Numerics;
using Korvel.Playfab;
using Loom;
using Tessaloom.Game.Content.Art;

namespace Tessaloom.Game.Content.Screens
{
    /// <summary>
    /// The display-name dialog: a panel over a fog with a title, the name field, the error line and the
    /// buttons (OK alone, or OK beside Cancel). Built hidden; <see cref="PlayfabTypeNameUI.OpenUI"/> shows it.
    /// </summary>
    public static class NameDialog
    {
        /// <summary>The backend refuses longer names, so the field does not take more.</summary>
        public const int NameLengthLimit = 25;
        public const float PanelWidth = 620, PanelHeight = 560;

        /// <summary>A template of its own for every user (a template counts what it made).</summary>
        public static Template<PlayfabTypeNameUI> Template => new Template<PlayfabTypeNameUI>(Build);

        static readonly Color FieldColor = new Color(0.14f, 0.12f, 0.33f);
        static readonly Color ErrorColor = Color.Hex("#FF9A9A");
        static readonly Color CancelColor = new Color(0.55f, 0.55f, 0.78f);

        /// <summary>Makes the dialog under <paramref name="parent"/> (it fills it), hidden.</summary>
        public static PlayfabTypeNameUI Build(Node parent)
        {
            var c = GameContent.Shared;
            var root = parent.Fill("NameDialog");
            root.SetActive(false);
            // The fog takes every click, so nothing behind the dialog reacts while it is open.
            root.Fill("Fog").Picture(c.Sprite(SpriteNames.White), Theme.Fog.WithAlpha(0.72f), raycast: true);

            var panel = root.Child("Panel", PanelWidth, PanelHeight, 0, 40);
            panel.Fill("Shadow", -26, -34, -26, -18).Picture(c.Sprite(SpriteNames.SoftShadow), Color.White, ImageType.Sliced);
            panel.Fill("Face").Picture(c.Sprite(SpriteNames.Panel), Theme.DialogPanel, ImageType.Sliced, raycast: true);
            panel.Fill("Rim", 4, 4, 4, 4).Picture(c.Sprite(SpriteNames.PanelOutline), Theme.TextLight.WithAlpha(0.12f), ImageType.Sliced);

            var icon = panel.Child("Icon", 64, 64, 0, 200);
            icon.Picture(c.Sprite(SpriteNames.IconEdit), Theme.Gold).preserveAspect = true;
            panel.Child("Title", 540, 56, 0, 132).Label("YOUR NAME", 44, Theme.TextLight, bold: true);
            var hint = panel.Child("Hint", 520, 64, 0, 74).Label("Shown beside your scores on the leaderboards", 26, Theme.TextSoft);
            hint.bestFit = true;
            hint.minSize = 18;

            var fieldNode = panel.Child("NameField", 520, 88, 0, -6);
            // Smaller corners than the panel's, so the slices' straight middles stay clear of them at this height.
            fieldNode.Picture(c.Sprite(SpriteNames.Panel), FieldColor, ImageType.Sliced, raycast: true).pixelsPerUnitMultiplier = 1.4f;
            fieldNode.Fill("Rim", 2, 2, 2, 2).Picture(c.Sprite(SpriteNames.PanelOutline), Theme.ButtonBlue.WithAlpha(0.55f), ImageType.Sliced).pixelsPerUnitMultiplier = 1.4f;
            var field = fieldNode.AddComponent<InputField>();
            field.characterLimit = NameLengthLimit;
            field.SetPadding(28);
            field.caretWidth = 4;
            field.caretColor = Theme.ButtonBlue;
            var typed = field.textComponent;
            typed.fontSize = 40;
            typed.color = Theme.TextLight;
            typed.alignment = TextAnchor.MiddleLeft;
            var placeholder = field.placeholder;
            placeholder.text = "Type a name";
            placeholder.fontSize = 40;
            placeholder.color = Theme.TextSoft.WithAlpha(0.6f);
            placeholder.alignment = TextAnchor.MiddleLeft;

            var error = panel.Child("Error", 540, 64, 0, -90).Label("", 26, ErrorColor);
            error.bestFit = true;
            error.minSize = 16;
            error.node.SetActive(false);

            var dialog = root.AddComponent<PlayfabTypeNameUI>();
            dialog.inputField = field;
            dialog.errorText = error;
            dialog.okButton = MakeButton(c, panel, "OkButton", 0, "OK", Theme.ButtonGreen, SpriteNames.IconCheck);
            dialog.okButton_2 = MakeButton(c, panel, "OkButton2", 140, "OK", Theme.ButtonGreen, SpriteNames.IconCheck);
            dialog.cancelButton = MakeButton(c, panel, "CancelButton", -140, "CANCEL", CancelColor, SpriteNames.IconClose);
            return dialog;
        }

        static Button MakeButton(GameContent c, Node panel, string name, float x, string label, Color color, string icon)
        {
            var n = panel.Child(name, 250, 96, x, -196);
            var face = n.Picture(c.Sprite(SpriteNames.Button), color, ImageType.Sliced, raycast: true);
            var button = n.AddComponent<Button>();
            button.targetGraphic = face;
            var iconNode = n.Child("Icon", 34, 34, -label.Length * 9 - 14, 4);
            iconNode.Picture(c.Sprite(icon), Theme.TextLight).preserveAspect = true;
            var text = n.Child("Label", 200, 60, 22, 4).Label(label, 34, Theme.TextLight, bold: true);
            text.shadowOffset = new Vector2(0, -2);
            return button;
        }
    }
}

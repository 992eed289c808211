using System.Numerics;
using Loom;
using Quenbrook.UI;
using Tessaloom.Game.Board;
using Tessaloom.Game.Content.Art;
using Tessaloom.Game.Screens;

namespace Tessaloom.Game.Content.Screens
{
    /// <summary>The screen the app opens with: the title art, a row of the six cells and the best score.</summary>
    public static class FirstScreenBuilder
    {
        public const string Name = "First";

        public static void Build(Engine e)
        {
            var c = GameContent.Shared;
            AppServices.Build(e);
            var root = ScreenRoot.Make(e, Name);
            root.AddComponent<FirstScene>().nextScene = GameScreens.AfterFirstScreen;
            ScreenRoot.Background(root, c);

            var title = root.Child("Title", 640, 190, 0, 250);
            title.Picture(c.Sprite(SpriteNames.TitleLogo)).preserveAspect = true;

            var row = root.Child("Cells", 6 * 88, 88, 0, 20);
            for (int i = 0; i < Const.Cell.ColorCount; i++)
            {
                var cell = row.Child("cell_" + i, 80, 80, -220 + i * 88, 0);
                cell.Picture(c.Sprite(SpriteNames.Cells[i]));
            }

            var best = root.Child("Best", 400, 160, 0, -200);
            var caption = best.Child("Caption", 400, 40, 0, 52);
            caption.Label("BEST SCORE", 30, Theme.TextSoft, bold: true);
            var crown = best.Child("Crown", 56, 56, -150, -20);
            crown.Picture(c.Sprite(SpriteNames.IconCrown), Theme.Gold).preserveAspect = true;
            var number = best.Child("Number", 10, 10, 0, -20).AddComponent<Number>();
            ScoreDigits.Setup(number, c, 56, NumberAlignment.CENTER);
            number.numberValue = DataManager.GetHighScrore();
            number.UpdateValue();
            number.SetAllNumberColor(Theme.Gold);
        }
    }

    /// <summary>How every score on screen is drawn: the chunky digit sprites, each at its own width.</summary>
    public static class ScoreDigits
    {
        public static void Setup(Number number, GameContent c, float height, NumberAlignment align, bool glow = false)
        {
            var sprites = c.Sprites(glow ? SpriteNames.DigitGlows : SpriteNames.Digits);
            sprites.Add(c.Sprite(glow ? SpriteNames.DigitGlowSeparator : SpriteNames.DigitSeparator));
            number._sprites = sprites;
            number.aligment = align;
            number._separateWidth = true;
            number._digitSpace = -height * 0.06f;
            number.digitLayout.sizeDelta = new Vector2(height * 0.6f, height);
            if (glow)
            {
                // a glow picture is the digit with a margin all round: taller by that margin, and overlapping
                // its neighbours by it, so each halo stays centred on its digit
                float margin = height * Art.DigitPainter.GlowMargin / Art.DigitPainter.Height;
                number._digitSpace -= 2f * margin;
                number.digitLayout.sizeDelta = new Vector2(height * 0.6f + 2f * margin, height + 2f * margin);
            }
        }
    }
}

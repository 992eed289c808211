using System.Numerics;
using Loom;
using Tessaloom.Platform.Services;
using Xunit;

namespace Tessaloom.Tests.Platform
{
    public class BidiTextTests
    {
        // logical (as typed) -> visual (as drawn, left to right); escapes where the forms are presentation characters
        [Theory]
        [InlineData("Ada Lovelace", "Ada Lovelace")]
        [InlineData("Zoë 🎉", "Zoë 🎉")]
        // Hebrew alone reads from the right
        [InlineData("שלום", "םולש")]
        // a left-to-right name with a Hebrew part: only the part turns
        [InlineData("Me: שרה", "Me: הרש")]
        [InlineData("Dan (דני)", "Dan (ינד)")]
        // a Hebrew paragraph: European digits stay left to right, on the left of the words before them
        [InlineData("דני 2024", "2024 ינד")]
        [InlineData("דני 1,500", "1,500 ינד")]
        [InlineData("$10 לשבוע", "עובשל $10")]
        // brackets on a right-to-left level are mirrored
        [InlineData("(דני)", "(ינד)")]
        [InlineData("דני [2]", "[2] ינד")]
        // a Latin word inside a Hebrew name keeps its order, in its place
        [InlineData("דני Cohen כהן", "ןהכ Cohen ינד")]
        // neutrals between runs: an emoji before Hebrew belongs to the Hebrew run
        [InlineData("😀 דני", "ינד 😀")]
        // marks stay after their letter
        [InlineData("שָׁלוֹם", "םוֹלשָׁ")]
        // Arabic: joined forms, then reversed (seen + lam-alef + meem)
        [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
        // Arabic with European digits: they become Arabic numbers and read left to right
        [InlineData("علي 123", "123 \uFEF2\uFEE0\uFECB")]
        // Arabic-Indic digits alone, and after a Latin name
        [InlineData("١٢٣", "١٢٣")]
        [InlineData("abc ١٢٣", "abc ١٢٣")]
        // an isolated letter, a final after a joining one, a right-joining letter that breaks the word
        [InlineData("ب", "\uFE8F")]
        [InlineData("بد", "\uFEAA\uFE91")]
        [InlineData("داد", "\uFEA9\uFE8D\uFEA9")]
        public void LinesAreDrawnInTheirVisualOrder(string logical, string visual)
        {
            Assert.Equal(visual, BidiText.ToVisual(logical));
        }

        [Theory]
        [InlineData("Ada", false)]
        [InlineData("123 דני", true)]
        [InlineData("😀 سلام", true)]
        [InlineData("Me: שרה", false)]
        [InlineData("", false)]
        public void TheParagraphReadsFromTheRightWhenItsFirstStrongLetterDoes(string text, bool rtl)
        {
            Assert.Equal(rtl, BidiText.IsRightToLeft(text));
        }

        [Fact]
        public void ALabelDrawsItsHebrewTextInVisualOrder()
        {
            using var host = new HeadlessHost();
            host.DrawFrames = true;
            host.Renderer.KeepTexts = true;
            var n = new Node(host.Engine, "Label", new Node(host.Engine, "root")) { sizeDelta = new Vector2(400, 60) };
            var t = n.AddComponent<Text>();
            t.text = "Me: שרה";
            host.Step();
            Assert.Contains(host.Renderer.Texts, d => d.text == "Me: הרש");
            Assert.Equal("Me: שרה", Assert.Single(t.Lines));
        }
    }

    public class OneLineTextTests
    {
        // headless, a regular character is 0.55 x the size wide: the box is 330 x 50, sizes 32 down to 22
        [Theory]
        // fits at the full size
        [InlineData("Ada", 32f, "Ada")]
        // 25 characters: drawn smaller, whole, on one line
        [InlineData("Bartholomew Featherstonex", 23.49f, "Bartholomew Featherstonex")]
        // too long even at the smallest size: cut after the last character that leaves room for the ellipsis
        [InlineData("Abcdefghijklmnopqrstuvwxyz0123456789ABCD", 22f, "Abcdefghijklmnopqrstuvwxyz…")]
        // spaces before the ellipsis are dropped
        [InlineData("Abcdefghijklmnopqrstuvwxy  0123456789ABCDEFG", 22f, "Abcdefghijklmnopqrstuvwxy…")]
        // a line break in a name does not make a second line
        [InlineData("Ada\nLovelace", 32f, "Ada Lovelace")]
        public void ANameStaysOnOneLineShrinksThenEndsInAnEllipsis(string name, float size, string line)
        {
            using var host = new HeadlessHost();
            var t = Label(host, name);
            Assert.Equal(line, Assert.Single(t.Lines));
            Assert.Equal(size, t.UsedFontSize, 1);
        }

        [Fact]
        public void TheCutNeverSplitsACharacter()
        {
            using var host = new HeadlessHost();
            var t = Label(host, string.Concat(System.Linq.Enumerable.Repeat("😀", 30)));
            string line = Assert.Single(t.Lines);
            Assert.EndsWith(Text.Ellipsis, line);
            string kept = line.Substring(0, line.Length - Text.Ellipsis.Length);
            Assert.True(kept.Length > 0 && kept.Length % 2 == 0, kept.Length.ToString());
            for (int i = 0; i < kept.Length; i += 2) Assert.True(char.IsSurrogatePair(kept[i], kept[i + 1]));
        }

        [Fact]
        public void AHebrewNameIsCutAtItsEndAndDrawnWithTheEllipsisOnItsLeft()
        {
            using var host = new HeadlessHost();
            var t = Label(host, "אבגדהוזחטיכלמנסעפצקרשתאבגדהוזחטיכלמנ");
            string line = Assert.Single(t.Lines);
            Assert.StartsWith("אבג", line);
            Assert.EndsWith(Text.Ellipsis, line);
            Assert.StartsWith(Text.Ellipsis, Assert.Single(t.ShownLines));
        }

        static Text Label(HeadlessHost host, string text)
        {
            var n = new Node(host.Engine, "Name", new Node(host.Engine, "root")) { sizeDelta = new Vector2(330, 50) };
            var t = n.AddComponent<Text>();
            t.fontSize = 32;
            t.minSize = 22;
            t.singleLine = true;
            t.text = text;
            return t;
        }
    }
}

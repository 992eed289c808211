/*
 * Checks the Number component, which shows a whole number as a row of digit images. The
 * constructor prepares eleven sprites, Make sets up a component on a fresh node, and setting
 * numberValue then rebuilds digits and digitImages, which the tests read. A digit's value is its
 * index into the sprite list, and index 10 is the separator. Images are kept when the number gets
 * shorter, so several tests look at hidden images too.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Loom;
using Quenbrook.UI;
using Xunit;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.UI
{
    public sealed class NumberTests : System.IDisposable
    {
        readonly HeadlessHost host = new HeadlessHost();
        readonly List<Sprite> sprites;

        public NumberTests()
        {
            var tex = new Texture(new PixelImage(64, 64));
            // The sprites d0 to d9 are the digits and d10 is the separator. All are 80 high; d1 is
            // 20 wide and the others 45, so that a test can tell a width per sprite from a shared
            // one.
            sprites = Enumerable.Range(0, 11).Select(i => new Sprite("d" + i, tex, new PixelRect(0, 0, i == 1 ? 20 : 45, 80))).ToList();
        }

        public void Dispose() => host.Dispose();

        /// <summary>
        /// The fields are filled in without an update, so the layout settings must be chosen here,
        /// before a test sets the value.
        /// </summary>
        Number Make(NumberAlignment align = NumberAlignment.LEFT, float space = 0, bool dot = false, bool separate = false)
        {
            var n = new Node(host.Engine, "number").AddComponent<Number>();
            n._sprites = sprites;
            n.aligment = align;
            n._digitSpace = space;
            n._useDot = dot;
            n._separateWidth = separate;
            return n;
        }

        static string Digits(Number n) => string.Join(",", n.digits);

        [Theory]
        [InlineData(0, false, "0")]
        [InlineData(999, true, "9,9,9")]
        [InlineData(1000, true, "1,10,0,0,0")]
        [InlineData(1234567, true, "1,10,2,3,4,10,5,6,7")]
        [InlineData(1234567, false, "1,2,3,4,5,6,7")]
        public void DigitsAndSeparators(int value, bool dot, string expected)
        {
            var n = Make(dot: dot);
            n.numberValue = value;
            // The setter skips its update when the value is equal to the one held, so the update
            // is forced here to make sure that the digits exist for every row, 0 included.
            n.UpdateValue();
            Assert.Equal(expected, Digits(n));
            // Hidden images are left out, so this compares the sprites on show, from left to
            // right, with the expected indices.
            var shown = n.digitImages.Where(i => i.node.ActiveSelf).Select(i => i.sprite.name);
            Assert.Equal(expected.Split(',').Select(d => "d" + d), shown);
        }

        /// <summary>
        /// Neighbouring centres lie 45 + 5 = 50 apart. From the left the first centre is at half a
        /// width, 22.5; from the right the last is at -22.5. Centred, the row is 3 * 45 + 2 * 5 =
        /// 145 wide and starts at -72.5, which puts the first centre at -50.
        /// </summary>
        [Theory]
        [InlineData(NumberAlignment.LEFT, 22.5f, 72.5f, 122.5f)]
        [InlineData(NumberAlignment.RIGHT, -122.5f, -72.5f, -22.5f)]
        [InlineData(NumberAlignment.CENTER, -50f, 0f, 50f)]
        public void ThreeDigitsOfWidth45WithSpace5(NumberAlignment align, float a, float b, float c)
        {
            var n = Make(align, space: 5);
            n.numberValue = 222;
            var xs = n.digitImages.Take(3).Select(i => i.node.localPosition.X).ToArray();
            Assert.Equal(new[] { a, b, c }, xs);
        }

        [Fact]
        public void ImagesAreHiddenAndReusedInsteadOfMade()
        {
            var n = Make();
            n.numberValue = 12345;
            Assert.Equal(5, n.digitImages.Count);
            var images = n.digitImages.ToList();
            n.numberValue = 7;
            Assert.Equal(5, n.digitImages.Count);
            Assert.Equal(1, n.digitImages.Count(i => i.node.ActiveSelf));
            n.numberValue = 54321;
            // Going back to five digits must bring back the same five images in the same order,
            // not new ones.
            Assert.Equal(images, n.digitImages);
            Assert.All(n.digitImages, i => Assert.True(i.node.ActiveSelf));
            Assert.Equal("digit_4", n.digitImages[4].node.name);
        }

        [Fact]
        public void ANegativeValueShowsZeroAndTheSameValueDoesNothing()
        {
            var n = Make();
            n.numberValue = -3;
            Assert.Equal(0, n.numberValue);
            Assert.Equal("0", Digits(n));
            Assert.Single(n.digitImages);
            // The sprite is cleared as a marker: an update would set it again, so its staying null
            // shows that none ran.
            n.digitImages[0].sprite = null;
            n.numberValue = 0; // equal: no update
            Assert.Null(n.digitImages[0].sprite);
        }

        [Fact]
        public void SeparateWidthsComeFromEachSpritesProportions()
        {
            var n = Make(separate: true);
            n.numberValue = 11;
            // height 80: "1" is 20 x 80 -> width 20; no preserved aspect
            Assert.All(n.digitImages, i => Assert.Equal(new Vector2(20, 80), i.node.sizeDelta));
            Assert.All(n.digitImages, i => Assert.False(i.preserveAspect));
            // With no space and left alignment the first centre is at half of 20, and the second
            // is one full width further on.
            Assert.Equal(new[] { 10f, 30f }, n.digitImages.Select(i => i.node.localPosition.X));
        }

        [Fact]
        public void AMissingSpriteLeavesThatPositionAlone()
        {
            var n = Make(dot: true);
            n._sprites = sprites.Take(10).ToList(); // no separator sprite
            n.numberValue = 1000;
            Assert.Equal("1,10,0,0,0", Digits(n));
            Assert.Equal(5, n.digitImages.Count);
            // The separator keeps its place in digits and gets an image, but with no sprite at
            // index 10 that image stays without one.
            Assert.Null(n.digitImages[1].sprite);
        }

        [Fact]
        public void AnImageDestroyedFromOutsideIsReplacedAtTheNextUpdate()
        {
            var n = Make();
            n.numberValue = 12;
            var gone = n.digitImages[1];
            gone.node.Destroy();
            // The step lets the destruction take effect before the next value is set.
            host.Step();
            n.numberValue = 34;
            Assert.Equal(2, n.digitImages.Count);
            Assert.DoesNotContain(gone, n.digitImages);
        }

        [Fact]
        public void AColourReachesHiddenDigitsAndDigitsGainedLater()
        {
            var n = Make();
            n.numberValue = 123;
            // The shorter number leaves two of the three images hidden when the colour is set;
            // they must take it as well, since a longer number shows them again.
            n.numberValue = 4;
            n.SetAllNumberColor(Color.Hex("#FF0000"));
            Assert.All(n.digitImages, i => Assert.Equal(Color.Hex("#FF0000"), i.color));
            n.numberValue = 1200; // the best score grows from 4 to 1200: one digit image more
            Assert.Equal(4, n.digitImages.Count);
            Assert.All(n.digitImages, i => Assert.Equal(Color.Hex("#FF0000"), i.color));
        }
    }
}

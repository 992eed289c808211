/*
 * Checks how CanvasScalerSetup picks the canvas reference size from the screen's aspect and a
 * smallest and largest design size. Two theories call ReferenceFor directly, and the last test
 * runs the component in a headless engine, at start and after a resize.
 */
using System.Numerics;
using KorvelUtils.UI;
using Loom;
using Xunit;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.UI
{
    public class CanvasScalerSetupTests
    {
        static readonly Vector2 Min = new Vector2(1280, 720), Max = new Vector2(1280, 840);

        /// <summary>
        /// The results fit one rule: divide the design width by the aspect, hold that height
        /// between 720 and 840, then multiply it by the aspect. For 1280 x 1024 the aspect is 1.25,
        /// so 1024 is cut to 840 and the width becomes 1050.
        /// </summary>
        [Theory]
        [InlineData(1920, 1080, 1280f, 720f)]
        [InlineData(2560, 1080, 1706.667f, 720f)]
        [InlineData(1280, 1024, 1050f, 840f)]
        public void TheReferenceFollowsTheAspectWithinTheBand(int w, int h, float rx, float ry)
        {
            var r = CanvasScalerSetup.ReferenceFor(w, h, Min, Max);
            Assert.Equal(rx, r.X, 2);
            Assert.Equal(ry, r.Y, 2);
        }

        [Theory]
        [InlineData(540, 960, 720f, 1280f)]   // the design aspect
        [InlineData(1080, 2340, 720f, 1560f)] // a tall phone: capped at the largest height
        [InlineData(900, 900, 1280f, 1280f)]  // square: the height stays, the width grows
        public void ThePortraitDesignKeepsItsWidth(int w, int h, float rx, float ry)
        {
            var r = CanvasScalerSetup.ReferenceFor(w, h, new Vector2(720, 1280), new Vector2(720, 1560));
            Assert.Equal(rx, r.X, 1);
            Assert.Equal(ry, r.Y, 1);
        }

        [Fact]
        public void TheScreenIsSetUpAtStartAndAgainOnEveryResizeWithALogLine()
        {
            using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 1920, ScreenHeight = 1080, RethrowExceptions = true });
            var root = new Node(host.Engine, "root");
            var scaler = root.AddComponent<CanvasScaler>();
            root.AddComponent<CanvasScalerSetup>();
            host.Step();
            Assert.Equal(new Vector2(1280, 720), scaler.referenceResolution);
            Assert.True(host.Engine.Log.Contains("Setup to (1280.0, 720.0)"));
            // No step follows the resize, so the new reference size must be in place as soon as
            // Resize returns.
            host.Resize(1280, 1024);
            Assert.Equal(new Vector2(1050, 840), scaler.referenceResolution);
            // the root now measures the reference size in units
            Assert.Equal(1050f, root.Size.X, 1);
            Assert.Equal(840f, root.Size.Y, 1);
        }
    }
}

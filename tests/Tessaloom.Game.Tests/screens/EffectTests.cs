/*
 * Exercises the short-lived effects of the game screen and the sound setting: the score pop-up
 * with its combo banner, the burst emitters, a single cell's tint, burst and dimming, and the
 * muting of the game. Most tests build a GameScreenFixture first, call EffectManager,
 * CellGenerator or a cell directly, step frames and read the nodes back. The stored sound setting
 * needs no screen, so it is tested on a bare Engine whose Prefs and Audio show what SoundManager
 * wrote.
 */
using System.Linq;
using System.Numerics;
using Loom;
using Xunit;
using Tessaloom.Game.Board;
using Tessaloom.Game.Content.Screens;
using Tessaloom.Game.Content.Sound;
using Tessaloom.Game.Screens;

namespace Tessaloom.Tests.Screens
{
    /// <summary>
    /// The pop-up, the banners and the emitters are kept and used again, so these tests look at the
    /// same objects while they play and after they end.
    /// </summary>
    public class EffectTests
    {
        /// <summary>
        /// NaN for bannerX means that no banner may appear, and the pop-up then stays at the point.
        /// With a banner the pop-up drops 45 units, from 100 to 55, and keeps its own x; only the
        /// banner's x is clamped, so 300 becomes 34.479 while -20 is inside the limit and stays.
        /// </summary>
        [Theory]
        [InlineData(Const.Score.Combo.None, 300f, 100f, 300f, 100f, float.NaN)]
        // a banner is 420 units wide and grows to 1.55 times that as it fades (1.5 and the curve's overshoot):
        // inside the 720-unit design width its centre stays within 34.48 units of the middle
        [InlineData(Const.Score.Combo.Good, 300f, 100f, 300f, 55f, 34.479f)]
        [InlineData(Const.Score.Combo.Cool, -300f, 0f, -300f, -45f, -34.479f)]
        [InlineData(Const.Score.Combo.Exellent, 200f, -20f, 200f, -65f, 34.479f)]
        [InlineData(Const.Score.Combo.Exellent, 40f, 0f, 40f, -45f, 34.479f)]
        [InlineData(Const.Score.Combo.Good, -20f, 0f, -20f, -45f, -20f)]
        public void ThePopUpSitsAtThePointOrBelowTheClampedBanner(Const.Score.Combo combo, float x, float y, float popX, float popY, float bannerX)
        {
            using var f = new GameScreenFixture();
            var fx = EffectManager.Instance;
            fx.ShowScoreNumber(30, Const.Cell.Color.Pink, new Vector3(x, y, 0), combo);
            var pop = fx.scoreNumber.node;
            Assert.True(pop.ActiveSelf);
            Assert.Equal(new Vector2(popX, popY), new Vector2(pop.localPosition.X, pop.localPosition.Y));
            Assert.Equal(30, fx.scoreNumber.numberValue);
            Assert.Equal(30, fx.scoreGlowNumber.numberValue);
            Assert.All(fx.scoreNumber.digitImages, d => Assert.Equal(Theme.CellTints[(int)Const.Cell.Color.Pink], d.color));
            if (!float.IsNaN(bannerX))
            {
                // The combo's numeric value is the banner's index; the checks for hidden banners
                // start at entry 1.
                var banner = fx.comboParticle[(int)combo].node;
                Assert.True(banner.ActiveSelf);
                // the banner was put at the pop-up's world position 45 units above the point, x clamped
                var expect = fx.node.LocalToScreen(new Vector2(bannerX, y + 45));
                // For y = 100 the banner belongs at 145 and the pop-up at 55, 90 units apart. The
                // expected point is converted from the effect node's local space because position
                // is not local.
                Assert.Equal(expect.X, banner.position.X, 2);
                Assert.Equal(expect.Y, banner.position.Y, 2);
                Assert.Equal(1, f.Played(SoundNames.ComboAppear));
            }
            else Assert.All(fx.comboParticle.Skip(1), b => Assert.False(b.node.ActiveSelf));
            if (!float.IsNaN(bannerX))
            {
                // the whole banner stays on the design width while it grows and fades
                var banner = fx.comboParticle[(int)combo].node;
                var design = fx.node.Root.ScreenBounds();
                // Follows the banner for at most 90 frames, 1.5 s, and stops early once it hides,
                // since its bounds matter only while it shows.
                for (int i = 0; i < 90 && banner.ActiveSelf; i++)
                {
                    f.Host.Step();
                    var b = banner.ScreenBounds();
                    // Both edges are checked in each frame because the width changes with the
                    // scale; half a unit of rounding is allowed beyond either side.
                    Assert.InRange(b.x, design.x - 0.5f, design.x + design.width);
                    Assert.InRange(b.x + b.width, design.x, design.x + design.width + 0.5f);
                }
            }
            f.Host.StepSeconds(1.3);
            Assert.False(pop.ActiveSelf);
            // The fade must be undone once the pop-up is hidden, or the next score shown on the
            // same node would start out transparent.
            Assert.Equal(1f, pop.GetComponent<CanvasGroup>().alpha);
            f.Host.StepSeconds(0.4);
            Assert.All(fx.comboParticle.Skip(1), b => Assert.False(b.node.ActiveSelf));
        }

        [Fact]
        public void BurstsReuseStoppedEmittersAndMakeNewOnesOnlyWhenAllPlay()
        {
            using var f = new GameScreenFixture();
            var fx = EffectManager.Instance;
            fx.CrushAt(new Vector3(100, 100, 0), Const.Cell.Color.Red);
            fx.CrushAt(new Vector3(120, 100, 0), Const.Cell.Color.Green);
            // The first emitter is still playing at the second call, so a second one has to be
            // made.
            Assert.Equal(2, fx.poolParticle.Count);
            Assert.Same(fx.mat[(int)Const.Cell.Color.Green], fx.poolParticle[1].material);
            f.Host.StepSeconds(1.5);
            Assert.All(fx.poolParticle, p => Assert.True(p.isStopped));
            fx.CrushAt(new Vector3(10, 10, 0), Const.Cell.Color.Yellow);
            Assert.Equal(2, fx.poolParticle.Count);
            // Both emitters are free by now and the first in the pool is taken, moved from x = 100
            // to x = 10.
            Assert.Equal(10f, fx.poolParticle[0].node.position.X, 3);
            Assert.True(fx.poolParticle[0].isPlaying);
        }
    }

    public class CellTests
    {
        static Cell OneCell(GameScreenFixture f, Const.Cell.Color color = Const.Cell.Color.Green)
        {
            var c = CellGenerator.Instance.GenCell(color, f.Map.RootCell);
            f.Host.Step();
            return c;
        }

        [Fact]
        public void TintsChangeOnlyWhatTheyNeedAndOneUntintRestoresTheOwnSprite()
        {
            using var f = new GameScreenFixture();
            var c = OneCell(f);
            var own = c.image.sprite;
            CellGenerator.Instance.HintCrushCell(c, Const.Cell.Color.Green); // its own colour: nothing
            Assert.Same(own, c.image.sprite);
            CellGenerator.Instance.HintCrushCell(c, Const.Cell.Color.Red);
            // The second tint comes while the first is still on. The cell has to remember its own
            // colour rather than the previous sprite, or the single untint below would bring back
            // red instead of green.
            CellGenerator.Instance.HintCrushCell(c, Const.Cell.Color.Yellow);
            Assert.Equal(Const.Cell.Color.Yellow, c.hintColor);
            Assert.Equal(Const.Cell.Color.Green, c.color);
            CellGenerator.Instance.UnHintCrushCell(c);
            Assert.Same(own, c.image.sprite);
            Assert.Equal(Const.Cell.Color.Green, c.hintColor);
        }

        /// <summary>
        /// With fade the cell ends hidden and returned to the pool; without it the cell stays
        /// visible and in use.
        /// </summary>
        [Theory]
        [InlineData(true, false, false)]
        [InlineData(false, true, true)]
        public void ABurstEndsFreeAndHiddenOrStaysInUse(bool fade, bool visible, bool inUse)
        {
            using var f = new GameScreenFixture();
            var c = OneCell(f);
            c.Crush(fade);
            // The burst is still running at 0.38 s and must be over at 0.43 s, so its end is
            // pinned between the two.
            f.Host.StepSeconds(0.38);
            Assert.True(c.node.ActiveSelf);
            Assert.True(c.lightStar.node.ActiveSelf);
            f.Host.StepSeconds(0.05);
            Assert.Equal(visible, c.node.ActiveSelf);
            Assert.Equal(inUse, c.OnUse);
            Assert.False(c.bubble.node.ActiveSelf);
            Assert.False(c.lightStar.node.ActiveSelf);
            Assert.Equal(1, f.Played(SoundNames.Crush));
            if (!fade)
            {
                Assert.Equal(1f, c.image.color.a);
                c.Use();
                c.Crush(false); // and it can burst again
                f.Host.StepSeconds(0.45);
                // The count runs over the whole test, so 2 means that the second burst played its
                // sound once.
                Assert.Equal(2, f.Played(SoundNames.Crush));
            }
        }

        [Fact]
        public void DimmingHalvesOnlyTheOpacity()
        {
            using var f = new GameScreenFixture();
            var block = f.Tray.listBlocks[0];
            // Colours are taken before dimming so that a change to red, green or blue would show
            // up beside the halved alpha.
            var rgb = block.listCell.Select(c => (c.image.color.r, c.image.color.g, c.image.color.b)).ToList();
            block.SetPlaceableVisible(false);
            Assert.All(block.listCell, c => Assert.Equal(0.5f, c.image.color.a));
            Assert.Equal(rgb, block.listCell.Select(c => (c.image.color.r, c.image.color.g, c.image.color.b)).ToList());
            block.SetPlaceableVisible(true);
            Assert.All(block.listCell, c => Assert.Equal(1f, c.image.color.a));
        }
    }

    public class SoundSettingTests
    {
        /// <summary>
        /// A missing value counts as on, and of the stored ones only 1 does; 2 is off, so toggling
        /// it stores 1.
        /// </summary>
        [Theory]
        [InlineData(null, true)]
        [InlineData(1, true)]
        [InlineData(0, false)]
        [InlineData(2, false)]
        public void TheStoredSettingDecidesAndAToggleStoresTheOther(int? stored, bool on)
        {
            using var e = new Engine(new EngineOptions());
            if (stored.HasValue) e.Prefs.SetInt(SoundManager.SOUND_KEY, stored.Value);
            Assert.Equal(on, SoundManager.IsSoundOn());
            // Brings the master volume in line with the stored setting, which was written to Prefs
            // directly and so has not reached the audio yet.
            SoundManager.UpdateGameAudioListener();
            Assert.Equal(on ? 1f : 0f, e.Audio.MasterVolume);
            int saves = e.Prefs.SaveCount;
            SoundManager.Toggle();
            Assert.Equal(on ? 0 : 1, e.Prefs.GetInt(SoundManager.SOUND_KEY));
            Assert.Equal(on ? 0f : 1f, e.Audio.MasterVolume);
            // A toggle must save exactly once, so the choice is kept even if the game is stopped
            // right afterwards.
            Assert.Equal(saves + 1, e.Prefs.SaveCount);
        }

        [Fact]
        public void AButtonStillClicksWhileSoundIsOff()
        {
            using var f = new GameScreenFixture();
            SoundManager.TurnOffSound();
            f.Host.Tap(f.Hud.pauseBtn.node);
            // Muting works through the master volume and does not suppress the play call, so the
            // click is still counted at volume 0.
            Assert.Equal(1, f.Played(SoundNames.Click));
            Assert.Equal(0f, f.Engine.Audio.MasterVolume);
            Assert.True(f.Hud.pauseDialog.IsOpen);
        }
    }
}

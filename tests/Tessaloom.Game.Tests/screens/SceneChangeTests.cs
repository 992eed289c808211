/*
 * Runs scene changes on a headless engine and checks what is on screen during them and what
 * outlives them. A test creates its own engine with Host, loads a screen with LoadNow and then
 * advances time by hand with Step or StepSeconds, so the assertions depend on frame counts. Fade
 * goes through the GameManager singleton, and the tests call it only after a screen has been
 * loaded.
 */
using Korvel.Scene;
using Loom;
using Xunit;
using Tessaloom.Game.Board;
using Tessaloom.Game.Content.Screens;
using Tessaloom.Game.Screens;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Screens
{
    /// <summary>Screen changes behind the fade cover, from the first screen on.</summary>
    public class SceneChangeTests
    {
        /// <summary>
        /// Install has to run before a test loads a screen. The fixed seed keeps runs repeatable,
        /// and the caller owns the host and disposes it.
        /// </summary>
        static HeadlessHost Host()
        {
            var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, RandomSeed = 1 });
            host.Engine.Log.WriteToConsole = false;
            GameScreens.Install(host.Engine);
            return host;
        }

        static FadeLoad Fade(HeadlessHost h) => (FadeLoad)GameManager.Instance.sceneLoadManager.fadeLoad;

        [Theory]
        [InlineData(0, 0f)]
        [InlineData(1, 1f)]
        public void TheStoredSoundSettingHoldsFromTheFirstScreen(int stored, float volume)
        {
            using var h = Host();
            // Written before the first load, because the volume is checked one frame after that
            // load, with no later call to apply the setting.
            h.Engine.Prefs.SetInt(SoundManager.SOUND_KEY, stored);
            h.Engine.Screens.LoadNow(GameScreens.FirstScreen);
            h.Step();
            Assert.Equal(volume, h.Engine.Audio.MasterVolume);
        }

        [Fact]
        public void TheFirstScreenMovesOnAfterTwoFramesBehindAFade()
        {
            using var h = Host();
            h.Engine.Screens.LoadNow(GameScreens.FirstScreen);
            // Taken now, while the screen can still be found by path; the reference is later asked
            // whether the old screen is alive.
            var first = h.Engine.FindByPath(FirstScreenBuilder.Name);
            h.Step(2); // start, then the first of the two frames
            Assert.False(Fade(h).fog.node.ActiveSelf);
            h.Step(1);
            Assert.True(Fade(h).fog.node.ActiveSelf);
            Assert.True(GameManager.Instance.sceneLoadManager.onChangingScene);
            // the cover reaches full opacity before the old screen goes
            h.StepSeconds(0.25);
            Assert.Equal(1f, Fade(h).fog.color.a, 3);
            Assert.True(first.IsAlive);
            h.Step(3);
            Assert.False(first.IsAlive);
            Assert.NotNull(h.Engine.FindComponent<MenuManager>());
            // The cover lifts only after the new screen exists, and the changing flag is dropped
            // with it, which lets another change start.
            h.StepSeconds(0.3);
            Assert.False(Fade(h).fog.node.ActiveSelf);
            Assert.False(GameManager.Instance.sceneLoadManager.onChangingScene);
        }

        [Fact]
        public void ASecondChangeDuringAChangeIsRefusedWithALogLine()
        {
            using var h = Host();
            h.Engine.Screens.LoadNow(Const.Scene.S1_GameScreen);
            h.Step(3);
            GameManager.Instance.ChangeScene(Const.Scene.S1_GameScreen, true, 0.25f, 0.25f);
            // No frame passes between the two calls, so the second arrives while the first change
            // is still under way.
            GameManager.Instance.ChangeScene(Const.Scene.S1_GameScreen, true, 0.25f, 0.25f);
            Assert.True(h.Engine.Log.Contains("Changing Scene, can not change to scene GameScreen"));
            // The new screen has the same component type as the old one, so only this reference
            // can show that the old one went.
            var old = h.Engine.FindComponent<GameScreenManager>();
            h.StepSeconds(1);
            Assert.False(old.IsAlive);
            Assert.Single(h.Engine.FindNodesWithTag(ScreenRoot.Tag));
            Assert.Single(h.Engine.FindComponents<GameScreenManager>());
        }

        [Fact]
        public void AFadeOutDuringAFadeInJumpsToFullCoverFirst()
        {
            using var h = Host();
            h.Engine.Screens.LoadNow(Const.Scene.S1_GameScreen);
            h.Step(2);
            var fade = Fade(h);
            fade.FadeIn(1f);
            h.StepSeconds(0.2);
            Assert.InRange(fade.fog.color.a, 0.001f, 0.5f);
            fade.FadeOut(0.25f);
            // No step separates this from FadeOut, so the jump from partial to full cover happens
            // inside the call itself.
            Assert.Equal(1f, fade.fog.color.a);
            h.StepSeconds(0.3);
            Assert.False(fade.fog.node.ActiveSelf);
        }

        [Fact]
        public void TheAppWideComponentsOfALaterScreenAreTheFirstOnes()
        {
            using var h = Host();
            h.Engine.Screens.LoadNow(GameScreens.FirstScreen);
            var manager = GameManager.Instance;
            // Long enough to leave the first screen: the fade test above gets through the whole
            // change in 3 + 15 + 3 + 18 = 39 frames, about 0.65 s.
            h.StepSeconds(1.5);
            Assert.Same(manager, GameManager.Instance);
            Assert.Single(h.Engine.FindComponents<GameManager>());
            Assert.Single(h.Engine.FindComponents<Korvel.DeviceInput.BackPressEvent>());
        }
    }
}

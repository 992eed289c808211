/*
 * Exercises screen loading in a headless engine: replacing a screen, adding one beside another,
 * unloading it and reloading it. Host() registers two builder callbacks under the names the tests
 * load. LoadNow builds the screen within the call, while LoadAsync and UnloadScreenOf return an
 * operation whose effect the tests look for after a Step. The tests then look nodes up by path or
 * tag to see which roots are left.
 */
using Loom;
using Xunit;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Platform
{
    public class ScreenTests
    {
        static HeadlessHost Host()
        {
            var host = new HeadlessHost();
            host.Engine.Screens.Register("First", e =>
            {
                var root = new Node(e, "First") { tag = "scene_root" };
                new Node(e, "content", root).AddComponent<Probe>();
                // The keeper gets no parent, so it is a root beside "First" and not part of its
                // tree. Together with SurviveScreenChanges this lets it outlive the screen whose
                // builder made it.
                var keeper = new Node(e, "Keeper");
                keeper.AddComponent<Probe>();
                keeper.SurviveScreenChanges();
            });
            host.Engine.Screens.Register("Second", e =>
            {
                var root = new Node(e, "Second") { tag = "scene_root" };
                // This child carries the same tag as its root but is inactive, so a tag search
                // that ignored the active state would return two nodes instead of one.
                new Node(e, "child", root) { tag = "scene_root" }.SetActive(false);
            });
            return host;
        }

        [Fact]
        public void ALoadIsCarriedOutOnTheNextFrameAndReplacesTheScreenButNotItsSurvivors()
        {
            using var host = Host();
            host.Engine.Screens.LoadNow("First");
            host.Step();
            var op = host.Engine.Screens.LoadAsync("Second");
            // Until the next frame the request is merely pending: the old screen must still be
            // whole here, so code that asks for a load can go on using its nodes.
            Assert.False(op.isDone);
            Assert.NotNull(host.Engine.FindByPath("First"));
            host.Step();
            Assert.True(op.isDone);
            Assert.Null(host.Engine.FindByPath("First"));
            Assert.NotNull(host.Engine.FindByPath("Keeper"));
            Assert.NotNull(host.Engine.FindByPath("Second"));
            var keeperProbe = host.Engine.FindByPath("Keeper").GetComponent<Probe>();
            // Being findable is not enough: the probe's record shows that the keeper was never
            // destroyed along the way.
            Assert.DoesNotContain("OnDestroy", keeperProbe.Calls);
        }

        [Fact]
        public void TaggedActiveRootsAreFoundAndInactiveOnesAreNot()
        {
            using var host = Host();
            host.Engine.Screens.LoadNow("Second");
            var found = host.Engine.FindNodesWithTag("scene_root");
            Assert.Single(found);
            Assert.Equal("Second", found[0].name);
        }

        [Fact]
        public void AnAdditiveScreenStaysBesideTheOthersAndUnloadsAlone()
        {
            using var host = Host();
            host.Engine.Screens.LoadNow("First");
            var op = host.Engine.Screens.LoadAsync("Second", additive: true);
            host.Step();
            Assert.NotNull(host.Engine.FindByPath("First"));
            Assert.NotNull(host.Engine.FindByPath("Second"));
            var unload = host.Engine.Screens.UnloadScreenOf(host.Engine.FindByPath("Second"));
            host.Step();
            Assert.True(unload.isDone);
            Assert.Null(host.Engine.FindByPath("Second"));
            Assert.NotNull(host.Engine.FindByPath("First"));
        }

        [Fact]
        public void ReloadingTheSameScreenDestroysTheOldRootBeforeBuildingTheNewOne()
        {
            using var host = Host();
            host.Engine.Screens.LoadNow("First");
            var old = host.Engine.FindByPath("First");
            host.Engine.Screens.LoadAsync("First");
            host.Step();
            Assert.False(old.IsAlive);
            var fresh = host.Engine.FindNodesWithTag("scene_root");
            // Each build of "First" makes one tagged root, so a second match here would mean that
            // the old root was still in place.
            Assert.Single(fresh);
            Assert.NotSame(old, fresh[0]);
            // the survivor was built again by the reload: a second keeper exists beside the first
            Assert.Equal(2, host.Engine.FindComponents<Probe>().FindAll(p => p.node.name == "Keeper").Count);
        }
    }
}

/*
 * Drives a Dropdown through a headless host with taps, keys and wheel turns, and checks its value,
 * its highlight and the changes it reports. Each test makes its own Fixture, which builds the
 * scene and runs one frame, and disposes it at the end, so no state passes between tests. Input
 * goes through the host, and the result is read back from the control and from two records in the
 * Fixture: Changes for the values reported and OtherClicks for clicks that reached the button
 * below. The tests also settle who gets an input when the list is open: the list, the button under
 * it or a reader of the back key.
 */
using System.Collections.Generic;
using System.Numerics;
using Loom;
using Xunit;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Platform
{
    public class DropdownTests
    {
        /// <summary>A 540 x 960 screen with a drop-down of three options in its upper half and a button beside it.</summary>
        sealed class Fixture : System.IDisposable
        {
            public readonly HeadlessHost Host = new HeadlessHost();
            public readonly Node Root;
            public readonly Dropdown Drop;
            /// <summary>
            /// Keeps the reported values in order, so a test checks both what was reported and how
            /// often.
            /// </summary>
            public readonly List<int> Changes = new List<int>();
            public readonly Button Other;
            public int OtherClicks;

            public Fixture()
            {
                Root = new Node(Host.Engine, "root");
                Root.AddComponent<Canvas>();
                // With y counted up from the centre, the control spans 270 to 330 and the button
                // below spans -50 to 250. A list hanging from the control therefore falls across
                // the button, which the tests of overlapping clicks rely on.
                var n = new Node(Host.Engine, "drop", Root) { sizeDelta = new Vector2(300, 60), anchoredPosition = new Vector2(0, 300) };
                n.AddComponent<Image>();
                var caption = new Node(Host.Engine, "caption", n).AddComponent<Text>();
                Drop = n.AddComponent<Dropdown>();
                Drop.captionText = caption;
                Drop.options.AddRange(new[] { "Today", "This week", "All time" });
                Drop.RefreshShownValue();
                // Subscribed after the options and caption are set, so Changes holds only what a
                // test itself causes.
                Drop.onValueChanged.Add(Changes.Add);
                // a button right under the control, where the open list will lie
                var b = new Node(Host.Engine, "other", Root) { sizeDelta = new Vector2(300, 300), anchoredPosition = new Vector2(0, 100) };
                b.AddComponent<Image>();
                Other = b.AddComponent<Button>();
                Other.onClick.Add(() => OtherClicks++);
                Host.Step();
            }

            public Vector2 Control => HeadlessHost.CenterOf(Drop.node);
            /// <summary>
            /// Also used after the list has closed, to aim at the place where an option was, so
            /// OptionNode has to keep answering then.
            /// </summary>
            public Vector2 Option(int i) => HeadlessHost.CenterOf(Drop.OptionNode(i));
            public void Dispose() => Host.Dispose();
        }

        [Fact]
        public void AClickOpensTheListBelowOverEverythingAndAnOptionIsChosenWithOneChange()
        {
            using var f = new Fixture();
            Assert.Equal("Today", f.Drop.captionText.text);
            f.Host.Tap(f.Control);
            Assert.True(f.Drop.IsExpanded);
            // Opening puts the highlight on the current value, here 0.
            Assert.Equal(0, f.Drop.Highlighted);
            // Screen y grows upwards, so a lower option has the smaller Y.
            Assert.True(f.Option(0).Y < f.Control.Y && f.Option(2).Y < f.Option(1).Y, "the options hang below the control in order");
            // the option lies over the button and is what a click there reaches
            Assert.Same(f.Drop.OptionNode(2), f.Host.Engine.Events.RaycastAll(f.Option(2))[0].node);
            f.Host.Tap(f.Option(2));
            Assert.False(f.Drop.IsExpanded);
            Assert.Equal(2, f.Drop.value);
            Assert.Equal(new[] { 2 }, f.Changes);
            Assert.Equal("All time", f.Drop.captionText.text);
            Assert.Equal(0, f.OtherClicks);
        }

        [Fact]
        public void AClickBesideTheOpenListClosesItUnchangedAndReachesNothingElse()
        {
            using var f = new Fixture();
            f.Host.Tap(f.Control);
            // The control spans x from 120 to 420, so this corner point hits neither it, nor the
            // list, nor the button.
            f.Host.Tap(new Vector2(20, 20));
            Assert.False(f.Drop.IsExpanded);
            Assert.Empty(f.Changes);
            f.Host.Tap(f.Option(1)); // closed: the button under it gets the click now
            Assert.Equal(1, f.OtherClicks);
            // The click elsewhere must also take the keyboard away, or later arrow keys would
            // still change the value.
            Assert.False(f.Drop.HasKeyboard);
        }

        /// <summary>
        /// The highlight starts at 0 and stops at the ends: three Downs go 1, 2, 2, and Space then
        /// chooses 2 with a single change. End goes to 2 and Up to 1. Moving the highlight reports
        /// nothing, so Down and Escape leave the value 0 and no change. In the closed list each
        /// Down is a change of its own, hence 1 and then 2.
        /// </summary>
        public static IEnumerable<object[]> Keys => new[]
        {
            // keys after a click that opens the list; the value and the changes heard afterwards
            new object[] { new[] { Key.Down, Key.Enter }, 1, new[] { 1 }, false },
            new object[] { new[] { Key.Down, Key.Down, Key.Down, Key.Space }, 2, new[] { 2 }, false },
            new object[] { new[] { Key.End, Key.Up, Key.Enter }, 1, new[] { 1 }, false },
            new object[] { new[] { Key.Down, Key.Escape }, 0, new int[0], false },
            new object[] { new[] { Key.Escape, Key.Down, Key.Down }, 2, new[] { 1, 2 }, false }, // closed: arrows change it
            new object[] { new[] { Key.Escape, Key.Enter }, 0, new int[0], true },               // closed: Enter opens
        };

        [Theory]
        [MemberData(nameof(Keys))]
        public void TheKeyboardMovesTheHighlightOrTheValue(Key[] keys, int value, int[] changes, bool openAfter)
        {
            using var f = new Fixture();
            // The tap opens the list and gives the control the keyboard, so the rows for the
            // closed list have to begin with Escape.
            f.Host.Tap(f.Control);
            foreach (var k in keys) f.Host.PressKey(k);
            Assert.Equal(value, f.Drop.value);
            Assert.Equal(changes, f.Changes);
            Assert.Equal(openAfter, f.Drop.IsExpanded);
        }

        [Fact]
        public void EscapeThatClosesTheListIsNotAlsoTheBackKey()
        {
            using var f = new Fixture();
            var probe = new Node(f.Host.Engine, "probe", f.Root).AddComponent<BackKeyProbe>();
            f.Host.Tap(f.Control);
            f.Host.PressKey(Key.Escape);
            Assert.False(f.Drop.IsExpanded);
            // The list uses up this Escape, so a component that reads the back key in the same
            // frame must not see it.
            Assert.Equal(0, probe.Presses);
            f.Host.PressKey(Key.Escape); // the list is closed: now it is the back key
            Assert.Equal(1, probe.Presses);
        }

        sealed class BackKeyProbe : Component
        {
            public int Presses;
            /// <summary>
            /// Counts frames in which the back key reads as down. One press gives one count only
            /// while that state lasts a single frame.
            /// </summary>
            protected internal override void Update() { if (engine.Input.BackKeyDown) Presses++; }
        }

        /// <summary>
        /// A negative wheel steps forward: 0 becomes 1 in the closed control. A positive one would
        /// go below 0 and is held there.
        /// </summary>
        [Theory]
        [InlineData(false, -1f, 1)] // wheel towards the player over the closed control: the next option
        [InlineData(false, 1f, 0)]  // away, at the first option: stays
        [InlineData(true, -1f, 0)]  // over the open list: only the highlight moves
        public void TheWheelStepsThroughTheOptions(bool open, float wheel, int value)
        {
            using var f = new Fixture();
            if (open) f.Host.Tap(f.Control);
            var at = open ? f.Option(0) : f.Control;
            f.Host.Scroll(at, new Vector2(0, wheel));
            f.Host.Step();
            Assert.Equal(value, f.Drop.value);
            // The same turn that would have changed the closed control's value has moved the
            // highlight from 0 to 1 instead.
            if (open) Assert.Equal(1, f.Drop.Highlighted);
        }
    }
}

/*
 * Checks how the keyboard focus moves between controls, which controls it can reach, how its ring
 * is drawn and who gets a key when a control wants it too. A test makes a Fixture, sends keys with
 * Press, and reads the focused node's name from Focused and the results from Clicks and Submitted.
 * The positions given in the Fixture decide the expected order, so moving a control changes what
 * the tests expect. Two small components stand in for other parties: RingRenderer collects the
 * ring's vertices from a frame, and TakesTab uses up a key before the focus can see it.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Loom;
using Xunit;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Platform
{
    /// <summary>
    /// The keyboard focus over a 540 x 960 screen: buttons A and B side by side at the top, C under them,
    /// a drop-down and a text field below, D at the bottom (one unit = one pixel, y up from the centre).
    /// </summary>
    public class FocusNavigatorTests
    {
        /// <summary>
        /// Builds the screen once per test. The order by position is A, B, C, Drop, Field, D, which
        /// makes six stops for Tab, and many tests count their key presses from it.
        /// </summary>
        sealed class Fixture : IDisposable
        {
            public readonly HeadlessHost Host = new HeadlessHost();
            public readonly Node Root;
            public readonly Dictionary<string, Button> Buttons = new Dictionary<string, Button>();
            public readonly List<string> Clicks = new List<string>();
            public readonly Dropdown Drop;
            public readonly InputField Field;
            public readonly List<string> Submitted = new List<string>();

            public Fixture()
            {
                Root = new Node(Host.Engine, "root");
                Root.AddComponent<Canvas>();
                AddButton("A", -120, 300);
                AddButton("B", 120, 300);
                AddButton("C", 0, 150);
                var d = Box("Drop", 0, 0, 300);
                var caption = new Node(Host.Engine, "caption", d).AddComponent<Text>();
                Drop = d.AddComponent<Dropdown>();
                Drop.captionText = caption;
                Drop.options.AddRange(new[] { "Today", "This week", "All time" });
                Drop.RefreshShownValue();
                Field = Box("Field", 0, -150, 300).AddComponent<InputField>();
                Field.onSubmit.Add(Submitted.Add);
                AddButton("D", 0, -350);
                // Runs one frame on the finished screen before a test sends its first key.
                Host.Step();
            }

            /// <summary>
            /// Each box is 80 high and carries an Image. An Image alone is enough to cover a
            /// control beneath it, which the fog nodes below make use of.
            /// </summary>
            Node Box(string name, float x, float y, float width = 160)
            {
                var n = new Node(Host.Engine, name, Root) { sizeDelta = new Vector2(width, 80), anchoredPosition = new Vector2(x, y) };
                n.AddComponent<Image>();
                return n;
            }

            void AddButton(string name, float x, float y)
            {
                var b = Box(name, x, y).AddComponent<Button>();
                b.onClick.Add(() => Clicks.Add(name));
                Buttons[name] = b;
            }

            /// <summary>
            /// Shift goes down before the key so that both are seen together. It is released in a
            /// frame of its own afterwards; if it stayed down, later Tabs would go backwards.
            /// </summary>
            public void Press(Key key, bool shift = false)
            {
                if (shift) Host.Engine.Input.QueueKey(Key.LeftShift, true);
                Host.PressKey(key);
                if (shift) { Host.Engine.Input.QueueKey(Key.LeftShift, false); Host.Step(); }
            }

            /// <summary>
            /// Gives a dash when nothing has the focus, so tests can compare plain strings without
            /// a null check.
            /// </summary>
            public string Focused => Host.Engine.Focus.Focused is Component c ? c.node.name : "-";
            public void Dispose() => Host.Dispose();
        }

        /// <summary>
        /// Six Tabs end on D and the seventh is back at A. Shift+Tab goes from A, or from no focus,
        /// to D. With arrows, Down from A goes to C, Drop, Field and D in turn, so four Downs and
        /// one Up end on Field. Left from A finds nothing and stays.
        /// </summary>
        [Theory]
        // reading order: rows from the top, each from the left; Tab wraps, Shift+Tab goes back
        [InlineData("Tab", "A")]
        [InlineData("Tab Tab", "B")]
        [InlineData("Tab Tab Tab", "C")]
        [InlineData("Tab Tab Tab Tab Tab Tab", "D")]
        [InlineData("Tab Tab Tab Tab Tab Tab Tab", "A")]
        [InlineData("S-Tab", "D")]
        [InlineData("Tab S-Tab", "D")]
        // arrows: the nearest control that way; nothing that way keeps the focus; the first arrow focuses the first
        [InlineData("Right", "A")]
        [InlineData("Tab Right", "B")]
        [InlineData("Tab Left", "A")]
        [InlineData("Tab Down", "C")]
        [InlineData("Tab Right Down", "C")]
        [InlineData("Tab Down Down Down", "Field")]
        [InlineData("Tab Down Down Down Down Up", "Field")]
        public void TabAndArrowsMoveTheFocus(string keys, string focused)
        {
            using var f = new Fixture();
            foreach (var k in keys.Split(' '))
            {
                // "S-" marks a key pressed with Shift and is cut off before parsing, so "S-Tab"
                // becomes Tab with shift set. The rest must be the name of a Key.
                bool shift = k.StartsWith("S-");
                f.Press(Enum.Parse<Key>(shift ? k[2..] : k), shift);
            }
            Assert.Equal(focused, f.Focused);
        }

        [Theory]
        [InlineData(Key.Enter)]
        [InlineData(Key.Space)]
        public void EnterOrSpaceClicksTheFocusedButtonOnly(Key key)
        {
            using var f = new Fixture();
            f.Press(key);
            Assert.Empty(f.Clicks); // no focus yet: nothing is clicked
            f.Press(Key.Tab);
            // The second Tab moves from A to B, so the one recorded click has to be B's.
            f.Press(Key.Tab);
            f.Press(key);
            Assert.Equal(new[] { "B" }, f.Clicks);
        }

        [Fact]
        public void AButtonForThePointerOnlyIsNeverFocusedButStillClicks()
        {
            using var f = new Fixture();
            f.Buttons["D"].keyboardFocus = false; // the lowest control, as an ad's banner is
            f.Press(Key.Tab);
            // From A, three Downs reach C, Drop and Field. The other two would go to D if it could
            // be focused, but find nothing and leave the focus on Field.
            f.Press(Key.Down); f.Press(Key.Down); f.Press(Key.Down); f.Press(Key.Down); f.Press(Key.Down);
            Assert.Equal("Field", f.Focused);
            Assert.DoesNotContain(f.Host.Engine.Focus.ReachableInOrder(), c => ReferenceEquals(c, f.Buttons["D"]));
            // Only the keyboard passes the button by; a tap must still reach it.
            f.Host.Tap(f.Buttons["D"].node);
            Assert.Equal(new[] { "D" }, f.Clicks);
        }

        [Fact]
        public void ARoundButtonsRingIsACircleAroundIt()
        {
            using var f = new Fixture();
            var c = f.Buttons["C"];
            // Equal sides of 110 give the radius of 55 from which the ring's distances are
            // measured below.
            c.node.sizeDelta = new Vector2(110, 110);
            c.round = true;
            // Tab goes to A, and Down from there to C.
            f.Press(Key.Tab); f.Press(Key.Down);
            Assert.Equal("C", f.Focused);
            // Has to be set before the frame is drawn, since the vertices are read after it. The
            // frame is asked for explicitly because nothing on the screen has changed since the
            // last one.
            f.Host.Renderer.KeepVertices = true;
            f.Host.Engine.RequestFrame();
            f.Host.Step();
            var centre = HeadlessHost.CenterOf(c.node);
            var nav = f.Host.Engine.Focus;
            // The ring is told from the rest of the frame by its colour alone, so nothing else
            // drawn here may use that colour.
            var ring = f.Host.Renderer.Vertices.FindAll(v => v.color.Equals(FocusFrame.RingColor));
            Assert.NotEmpty(ring);
            // The inner edge lies at 55 plus the outset and the outer edge one thickness further,
            // with 0.01 for rounding. A square frame would fail, as its corners lie about 1.41
            // times as far from the centre as its sides.
            foreach (var v in ring)
                Assert.InRange(Vector2.Distance(v.position, centre), 55f + nav.ringOutset - 0.01f, 55f + nav.ringOutset + nav.ringThickness + 0.01f);
        }

        [Fact]
        public void ControlsUnderAnotherOrNotInteractableAreSkipped()
        {
            using var f = new Fixture();
            f.Buttons["A"].interactable = false;
            // a backdrop over B, as a dialog's fog lies over the screen
            var fog = new Node(f.Host.Engine, "fog", f.Root) { sizeDelta = new Vector2(200, 120), anchoredPosition = new Vector2(120, 300) };
            fog.AddComponent<Image>();
            f.Buttons["D"].node.SetActive(false);
            f.Host.Step();
            var order = f.Host.Engine.Focus.ReachableInOrder().ConvertAll(c => ((Component)c).node.name);
            // A is not interactable, B is covered and D is inactive, which leaves these three in
            // their usual order.
            Assert.Equal(new[] { "C", "Drop", "Field" }, order);
            // once covered, the focused control neither rings nor clicks
            f.Press(Key.Tab);
            Assert.Equal("C", f.Focused);
            // Covers C (x -80 to 80, y 110 to 190) completely and stays clear of Drop, whose top
            // is at 40.
            var over = new Node(f.Host.Engine, "fog2", f.Root) { sizeDelta = new Vector2(200, 120), anchoredPosition = new Vector2(0, 150) };
            over.AddComponent<Image>();
            // The cover is noticed when a frame runs, so the focus is read only after this step.
            f.Host.Step();
            Assert.Equal("-", f.Focused);
            f.Press(Key.Enter);
            Assert.Empty(f.Clicks);
        }

        /// <summary>Records the screen points of every vertex drawn in the ring's colour.</summary>
        sealed class RingRenderer : IRenderer
        {
            /// <summary>
            /// Emptied at the start of each frame, so it holds the last frame's ring and an empty
            /// list means that no ring was drawn.
            /// </summary>
            public readonly List<Vector2> Ring = new List<Vector2>();
            public void BeginFrame(int width, int height, Color clear) => Ring.Clear();
            public void DrawTriangles(Texture texture, ReadOnlySpan<Vertex> vertices, float grey)
            {
                foreach (var v in vertices) if (v.color.Equals(FocusFrame.RingColor)) Ring.Add(v.position);
            }
            public void DrawText(string text, Vector2 topLeft, float sizePixels, float rotationDegrees, Color color, bool bold) { }
            public void PushClip(Rect screenRect) { }
            public void PopClip() { }
            public void EndFrame() { }
        }

        [Fact]
        public void TheFocusedControlHasARingAroundItUntilAPointerPress()
        {
            using var f = new Fixture();
            var r = new RingRenderer();
            // Draws straight into this renderer without advancing the host, so the picture shows
            // the state the last step left.
            f.Host.Engine.Render(r);
            Assert.Empty(r.Ring);
            f.Press(Key.Tab);
            f.Press(Key.Tab);
            f.Host.Engine.Render(r);
            Assert.NotEmpty(r.Ring);
            var b = f.Buttons["B"].node.ScreenBounds();
            // The starting values are the wrong way round on purpose, so the first vertex replaces
            // all four.
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
            foreach (var p in r.Ring) { x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y); }
            // just outside B on all four sides
            Assert.InRange(b.xMin - x0, 2f, 14f);
            Assert.InRange(x1 - b.xMax, 2f, 14f);
            Assert.InRange(b.yMin - y0, 2f, 14f);
            Assert.InRange(y1 - b.yMax, 2f, 14f);
            // The corner point hits no control, so it is the press itself that ends the focus, not
            // a click on something else.
            f.Host.Tap(new Vector2(10, 10));
            f.Host.Engine.Render(r);
            Assert.Empty(r.Ring);
            Assert.Equal("-", f.Focused);
        }

        /// <summary>A screen component that takes Tab for itself.</summary>
        sealed class TakesTab : Component
        {
            public int taken;
            /// <summary>
            /// UseKeyDown both asks for the key and takes it, so the focus finds no Tab left in
            /// that frame.
            /// </summary>
            protected internal override void Update() { if (engine.Input.UseKeyDown(Key.Tab)) taken++; }
        }

        [Fact]
        public void AKeyAComponentTookIsNotSeenByTheFocus()
        {
            using var f = new Fixture();
            var t = f.Root.AddComponent<TakesTab>();
            // Runs a frame with the new component before the key arrives, so it is already
            // updating when Tab comes.
            f.Host.Step();
            f.Press(Key.Tab);
            Assert.Equal(1, t.taken);
            Assert.Equal("-", f.Focused);
            // The component takes only Tab. Down still gets through and, with nothing focused,
            // goes to the first control.
            f.Press(Key.Down);
            Assert.Equal("A", f.Focused);
        }

        [Fact]
        public void EnterOpensTheFocusedDropDownItsKeysChooseAndTabLeavesIt()
        {
            using var f = new Fixture();
            var changes = new List<int>();
            f.Drop.onValueChanged.Add(changes.Add);
            // Four Tabs pass A, B and C and stop on the drop-down.
            for (int i = 0; i < 4; i++) f.Press(Key.Tab);
            Assert.Equal("Drop", f.Focused);
            f.Press(Key.Enter);
            Assert.True(f.Drop.IsExpanded);
            // With the list open, the arrows move its highlight from 0 to 1 to 2 instead of moving
            // the focus to Field.
            f.Press(Key.Down);
            f.Press(Key.Down);
            Assert.True(f.Drop.IsExpanded, "the list's own keys keep it open");
            f.Press(Key.Enter);
            Assert.False(f.Drop.IsExpanded);
            // Only the final Enter reports a change; opening and moving the highlight add none.
            Assert.Equal(new[] { 2 }, changes);
            Assert.Empty(f.Clicks);
            f.Press(Key.Enter);
            Assert.True(f.Drop.IsExpanded);
            // One Tab does two things here: it closes the list, which gives up the keyboard, and
            // moves the focus on to the next control.
            f.Press(Key.Tab);
            Assert.False(f.Drop.IsExpanded);
            Assert.False(f.Drop.HasKeyboard);
            Assert.Equal("Field", f.Focused);
        }

        [Fact]
        public void TheFocusGivesAFieldTheKeyboardAndTheFieldKeepsItsOwnKeys()
        {
            using var f = new Fixture();
            for (int i = 0; i < 5; i++) f.Press(Key.Tab);
            Assert.True(f.Field.isFocused);
            // A typed space arrives both as text and as a key press. The text must go in once, and
            // the key must neither add a second space nor count as a click from the focus.
            f.Host.Engine.Input.QueueText("a b");
            f.Host.Engine.Input.QueueKey(Key.Space, true);
            f.Host.Step();
            f.Host.Engine.Input.QueueKey(Key.Space, false);
            // Left belongs to the field while it has the keyboard, so the focus has to stay where
            // it is.
            f.Press(Key.Left);
            f.Press(Key.Enter);
            Assert.Equal("a b", f.Field.text);
            // Enter submits once and leaves the focus on the field, so a following Tab continues
            // from there.
            Assert.Equal(new[] { "a b" }, f.Submitted);
            Assert.Equal("Field", f.Focused);
            f.Press(Key.Tab);
            Assert.False(f.Field.isFocused);
            Assert.Equal("D", f.Focused);
            Assert.Empty(f.Clicks);
        }
    }
}

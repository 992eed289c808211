/*
 * Checks the desktop front end's decisions without opening a window: how polled input becomes
 * engine input, when the app pauses, how long the loop may wait, where draw batches break, and
 * which symbols the raylib library exports. The input tests fill a ScriptedWindow with what one
 * poll would report, let DesktopInput.Poll turn it into engine input, and run engine.Frame before
 * they read the engine's pointer or key state. NextPoll separates the steps, because presses and
 * releases belong to one poll while held state lasts. The pause and batch tests replay short
 * strings, one step per token, against a fresh rule object, since each answer depends on the steps
 * before it.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Loom;
using Raylib_cs;
using Tessaloom.Desktop;
using Xunit;

namespace Tessaloom.Tests.Desktop
{
    /// <summary>The window's input as a script: what one poll of the window would report.</summary>
    sealed class ScriptedWindow : IWindowInput
    {
        public Vector2 MousePosition { get; set; }
        public bool LeftPressed { get; set; }
        public bool LeftReleased { get; set; }
        public bool LeftDown { get; set; }
        /// <summary>Presses the window system reported since the last poll; -1 for a window that cannot count them.</summary>
        public int Presses { get; set; }
        /// <summary>
        /// A positive count is handed out once and then reset, so 2 reads as 2 and then 0. A count
        /// of -1 is not reset, so a window that cannot count presses says so at each poll.
        /// </summary>
        public int TakeLeftPresses() { int n = Presses; if (n > 0) Presses = 0; return n; }
        public Vector2 Wheel { get; set; }
        /// <summary>
        /// A key pressed and let go between two polls belongs in none of these sets, only in
        /// PressQueue. A key still down at the poll goes into Pressed, Down and PressQueue
        /// together.
        /// </summary>
        public readonly HashSet<KeyboardKey> Pressed = new HashSet<KeyboardKey>(), Down = new HashSet<KeyboardKey>(), Released = new HashSet<KeyboardKey>();
        public readonly Queue<int> PressQueue = new Queue<int>();
        public readonly Queue<int> Chars = new Queue<int>();
        public bool KeyPressed(KeyboardKey key) => Pressed.Contains(key);
        public bool KeyDown(KeyboardKey key) => Down.Contains(key);
        public bool KeyRepeated(KeyboardKey key) => false;
        public bool KeyReleased(KeyboardKey key) => Released.Contains(key);
        /// <summary>
        /// Zero marks an empty queue, so a caller can read until it gets 0. The same holds for
        /// NextChar, and for that reason a test cannot queue 0 itself.
        /// </summary>
        public int NextKeyPressed() => PressQueue.Count > 0 ? PressQueue.Dequeue() : 0;
        public int NextChar() => Chars.Count > 0 ? Chars.Dequeue() : 0;

        /// <summary>
        /// Clears only what lasts for one poll. LeftDown, Down and the mouse position stay as they
        /// were, so a test that lets go of a key or the button must change them by hand; the queues
        /// empty only as they are read.
        /// </summary>
        public void NextPoll()
        {
            LeftPressed = LeftReleased = false;
            Wheel = Vector2.Zero;
            Pressed.Clear();
            Released.Clear();
        }
    }

    public class DesktopInputTests
    {
        /// <summary>
        /// Serves both as the engine's screen height and as the height given to Poll. The flip is
        /// 960 minus the window's y, so 200 in the window becomes 760 in the engine.
        /// </summary>
        const int Height = 960;

        /// <summary>
        /// Each test gets its own engine, so no pointer or key state leaks from one to the next.
        /// The caller owns the engine and disposes it with "using var _".
        /// </summary>
        static (Engine engine, ScriptedWindow window, DesktopInput input) Fixture()
        {
            var engine = new Engine(new EngineOptions { ScreenWidth = 540, ScreenHeight = Height, RethrowExceptions = true });
            engine.Log.WriteToConsole = false;
            var window = new ScriptedWindow();
            return (engine, window, new DesktopInput(window));
        }

        [Theory]
        [InlineData(0f, 0f, 0f, 960f)]        // the window's top left is the engine's top left: y counts up from the bottom
        [InlineData(100f, 960f, 100f, 0f)]    // the bottom edge
        [InlineData(270f, 200f, 270f, 760f)]
        public void APressIsQueuedAtThePointWithYFlipped(float wx, float wy, float ex, float ey)
        {
            var (engine, window, input) = Fixture();
            using var _ = engine;
            window.MousePosition = new Vector2(wx, wy);
            window.LeftPressed = window.LeftDown = true;
            // True tells the loop that the poll brought something new. The pointer is read only
            // after the frame below, because Poll queues the press and the frame handles it.
            Assert.True(input.Poll(engine, Height));
            engine.Frame(1f / 60f);
            var p = engine.Events.GetPointer(EventSystem.MousePointerId);
            Assert.Equal(new Vector2(ex, ey), p.position);
            Assert.True(engine.Events.IsPointerPressed(EventSystem.MousePointerId));
        }

        [Fact]
        public void ReleasingTheButtonOrLosingTheFocusLetsGoOfThePointer()
        {
            var (engine, window, input) = Fixture();
            using var _ = engine;
            window.MousePosition = new Vector2(10, 10);
            window.LeftPressed = window.LeftDown = true;
            input.Poll(engine, Height); engine.Frame(0.016f);
            window.NextPoll();
            // LeftDown is still true here, as NextPoll leaves it alone. A button that is merely
            // held, with the mouse at rest, does not count as new input.
            Assert.False(input.Poll(engine, Height)); // nothing new: the engine may rest
            window.LeftDown = false; window.LeftReleased = true;
            input.Poll(engine, Height); engine.Frame(0.016f);
            Assert.False(engine.Events.IsPointerPressed(EventSystem.MousePointerId));

            window.NextPoll();
            window.LeftPressed = window.LeftDown = true;
            input.Poll(engine, Height); engine.Frame(0.016f);
            // The script still says the button is down and reports no release, so the release seen
            // by the engine can come only from ReleaseAll.
            input.ReleaseAll(engine, Height); engine.Frame(0.016f);
            Assert.False(engine.Events.IsPointerPressed(EventSystem.MousePointerId));
        }

        // Each poll: the presses the window system reported since the last poll, then D when the button is
        // down at the poll (raylib's state) or U when it is up; "!" when raylib also reports it newly pressed.
        [Theory]
        [InlineData("a click that came and went between two polls", "1U", 1, false)]
        [InlineData("two quick clicks between two polls", "2U", 2, false)]
        [InlineData("a press held over the poll, let go at the next", "1D!,0U", 1, false)]
        [InlineData("a quick click, then a press that is held", "2D!", 1, true)]
        [InlineData("held, let go and pressed again between polls", "1D!,1D,0U", 2, false)]
        [InlineData("a drag's frames do not click again", "1D!,0D,0D,0U", 1, false)]
        [InlineData("a window that cannot count presses: only what its state shows", "-1U", 0, false)]
        public void EveryPressBetweenTwoPollsIsAClick(string what, string polls, int clicks, bool heldAtEnd)
        {
            var (engine, window, input) = Fixture();
            using var _ = engine;
            var canvas = new Node(engine, "Canvas");
            canvas.AddComponent<Canvas>();
            // At 4000 by 4000 the button is far larger than the 540 by 960 screen, so the press at
            // the middle lands on it and only the number of clicks is in question.
            var node = new Node(engine, "Button", canvas) { sizeDelta = new Vector2(4000, 4000) };
            node.AddComponent<Loom.Image>();
            var button = node.AddComponent<Button>();
            int clicked = 0;
            button.onClick.Add(() => clicked++);
            engine.Frame(0.016f);
            window.MousePosition = new Vector2(270, 480);
            foreach (string poll in polls.Split(','))
            {
                // Must come before the fields are set, since it would wipe the press and release
                // flags of the step being scripted.
                window.NextPoll();
                window.LeftPressed = poll.EndsWith('!');
                // The mark is read first and stripped here, because the tests for D and the number
                // expect the letter to be last. "1D!" gives LeftPressed, then "1D", so the button
                // is down with one press; "-1U" leaves "-1" as the count.
                string state = poll.TrimEnd('!');
                window.LeftDown = state.EndsWith('D');
                // Set at each poll that finds the button up, even when no earlier poll saw it
                // down. In "1U" the state shows only a release, and the click has to come from the
                // count of 1.
                window.LeftReleased = !window.LeftDown;
                window.Presses = int.Parse(state.Substring(0, state.Length - 1));
                input.Poll(engine, Height);
                engine.Frame(0.016f);
            }
            // Uses Assert.True with a message so that a failing row names its case and the clicks
            // it got. For "2D!" the first press is a whole click and the second is still held,
            // which makes one click and a pressed pointer.
            Assert.True(clicked == clicks, what + ": " + clicked + " clicks");
            Assert.Equal(heldAtEnd, engine.Events.IsPointerPressed(EventSystem.MousePointerId));
        }

        [Fact]
        public void AKeyTappedBetweenTwoPollsGoesDownAndUpInOneFrame()
        {
            var (engine, window, input) = Fixture();
            using var _ = engine;
            // Only the queue knows of this key; Pressed, Down and Released stay empty. Poll
            // therefore has to supply the release too, or the key would stay down in the engine.
            window.PressQueue.Enqueue((int)KeyboardKey.Escape); // pressed and let go again before the poll
            Assert.True(input.Poll(engine, Height));
            engine.Frame(0.016f);
            // Escape also serves as the engine's back key. The down and the up are both visible
            // after the same frame, while GetKey, which tells whether the key is held, is already
            // false.
            Assert.True(engine.Input.BackKeyDown);
            Assert.True(engine.Input.GetKeyUp(Key.Escape));
            Assert.False(engine.Input.GetKey(Key.Escape));
        }

        [Fact]
        public void AQuickTapOfAWindowKeyIsSeenByThePollThatTookIt()
        {
            var (engine, window, input) = Fixture();
            using var _ = engine;
            window.PressQueue.Enqueue((int)KeyboardKey.F11); // pressed and let go before the poll: the key's state shows nothing
            input.Poll(engine, Height);
            // No engine frame is run here: WasPressed answers for the latest poll alone. The next
            // poll finds the queue empty, so the same tap cannot trigger a window key twice.
            Assert.True(input.WasPressed(KeyboardKey.F11));
            window.NextPoll();
            input.Poll(engine, Height);
            Assert.False(input.WasPressed(KeyboardKey.F11)); // once
        }

        [Fact]
        public void AHeldKeyStaysDownUntilItIsReleased()
        {
            var (engine, window, input) = Fixture();
            using var _ = engine;
            // A key that is still down at the poll shows in the press flag, the held state and the
            // queue at once, so the script fills all three.
            window.Pressed.Add(KeyboardKey.A); window.Down.Add(KeyboardKey.A); window.PressQueue.Enqueue((int)KeyboardKey.A);
            input.Poll(engine, Height); engine.Frame(0.016f);
            Assert.True(engine.Input.GetKeyDown(Key.A));
            window.NextPoll();
            // Only Down is left after NextPoll, so this poll shows that a key stays held without a
            // new press being reported.
            input.Poll(engine, Height); engine.Frame(0.016f);
            Assert.True(engine.Input.GetKey(Key.A));
            // Down has to be emptied by hand, or the script would report the key as held and
            // released in the same poll.
            window.Down.Clear(); window.Released.Add(KeyboardKey.A);
            input.Poll(engine, Height); engine.Frame(0.016f);
            Assert.True(engine.Input.GetKeyUp(Key.A));
        }

        [Fact]
        public void TypedCharactersArriveWholeAndNonCharactersAreDropped()
        {
            var (engine, window, input) = Fixture();
            using var _ = engine;
            // 0x1F600 lies above 0xFFFF and must arrive as a surrogate pair, two chars in the
            // string. 0xD800 is half of such a pair on its own, and 0x110000 is one past the last
            // code point 0x10FFFF, so neither is a character and both vanish without disturbing
            // the others.
            foreach (int c in new[] { 'Z', 0xF6, 0x1F600, 0xD800, 0x110000 }) window.Chars.Enqueue(c);
            input.Poll(engine, Height); engine.Frame(0.016f);
            Assert.Equal("Zö\U0001F600", engine.Input.inputString);
        }
    }

    public class AppPauseRuleTests
    {
        // each step: focused, minimised, what the rule says (P pause, R resume, - nothing)
        [Theory]
        [InlineData("never focused (a bare X server) is never paused", "00-,00-,00-")]
        [InlineData("focus lost pauses, focus back resumes", "10-,00P,00-,10R")]
        [InlineData("minimising pauses even with the focus", "10-,11P,01-,10R")]
        [InlineData("minimised before ever having the focus pauses", "01P,00R")]
        public void TheWindowPausesTheAppWhenItLosesItsFocusOrIsMinimised(string what, string steps)
        {
            // One rule lives through all steps of a row, since Update reports only changes. In
            // "10-,11P,01-,10R" minimising answers true, the lost focus adds nothing because the
            // app is already paused, and coming back answers false.
            var rule = new AppPauseRule();
            foreach (var step in steps.Split(','))
            {
                // Null stands for "no change" and is an answer of its own, distinct from false,
                // which means resume. A rule that repeated true while the app was already paused
                // would fail at the "-" steps.
                bool? expected = step[2] == 'P' ? true : step[2] == 'R' ? false : null;
                Assert.True(expected == rule.Update(step[0] == '1', step[1] == '1'), what + " at " + step);
            }
        }
    }

    public class FramePacerTests
    {
        [Theory]
        [InlineData(false, 0.0, 0.0)]                       // something changes: draw now
        [InlineData(false, double.PositiveInfinity, 1 / 60.0)] // nothing: look at the input again after a tick
        [InlineData(false, 0.004, 0.004)]                   // a timed change is due sooner than a tick
        [InlineData(false, 2.5, 1 / 60.0)]
        [InlineData(true, double.PositiveInfinity, 0.0)]    // a run of a set number of frames draws them all
        // a wait that ends at the window's next event: up to the longest wait, or the timed change
        [InlineData(false, double.PositiveInfinity, FramePacer.EventWait, FramePacer.EventWait)]
        [InlineData(false, 0.1, 0.1, FramePacer.EventWait)]
        [InlineData(false, 0.0, 0.0, FramePacer.EventWait)]
        public void TheLoopDrawsWhileSomethingChangesAndOtherwiseWaits(bool everyFrame, double nextChange, double wait, double longest = FramePacer.IdleTick)
        {
            // Rows without a fourth value use IdleTick as the longest wait, so a change due in 2.5
            // seconds is cut to 1/60. With EventWait as the limit, a change due in 0.1 seconds is
            // waited for in full.
            var pacer = new FramePacer { DrawEveryFrame = everyFrame, LongestWait = longest };
            // Without this call the pacer still owes its first frame and would answer 0 for each
            // row, whatever the next change.
            pacer.FrameTime(0); // the first frame is always drawn
            Assert.Equal(wait, pacer.WaitBeforeNextFrame(nextChange), 9);
            Assert.Equal(wait > 0, pacer.IsIdle);
        }

        [Fact]
        public void TheFirstFrameIsDrawnWhateverTheEngineSays()
        {
            var pacer = new FramePacer();
            // Infinity means that no change is due at all, yet the wait is 0, because no FrameTime
            // call has yet marked a frame as drawn.
            Assert.Equal(0, pacer.WaitBeforeNextFrame(double.PositiveInfinity));
            Assert.False(pacer.IsIdle);
        }

        [Fact]
        public void AfterAWaitTheNextFrameGetsTheTimeOfOneTurnNotTheWait()
        {
            var pacer = new FramePacer();
            // There is no earlier frame to measure from, so the first time step is 0 and not the
            // clock's reading of 1 second.
            Assert.Equal(0f, pacer.FrameTime(1.000));
            Assert.Equal(0.016f, pacer.FrameTime(1.016), 5);
            double idle = 0;
            // Each call returns the time since the previous mark and moves the mark on. The 300
            // steps of 1/60 second therefore add up to 5 seconds with nothing counted twice.
            for (int i = 1; i <= 300; i++) idle += pacer.IdleTime(1.016 + i / 60.0); // five seconds without drawing
            Assert.Equal(5.0, idle, 6);
            // Measured from the last idle mark at 6.016 to 6.018, which gives 0.002. Measured from
            // the last drawn frame it would be 5.002, and the animations would jump.
            Assert.Equal(0.002f, pacer.FrameTime(1.016 + 5.0 + 0.002), 5);
        }
    }

    public class BatchBreakTests
    {
        // t1/t2: triangles from texture 1 or 2; g1: grey triangles from texture 1; T: text; C: a clip change
        [Theory]
        [InlineData("t1 t1 t1", 1)]          // one texture: one batch, drawn at the end of the frame
        [InlineData("t1 t2 t1", 3)]          // every change of texture starts a new batch
        [InlineData("t1 g1 t1", 3)]          // the grey shader gets a batch of its own
        [InlineData("g1 g1", 2)]
        [InlineData("t1 T t1", 2)]           // text breaks the batch; text itself is drawn apart
        [InlineData("t1 C t1 C", 2)]
        [InlineData("T T", 0)]
        [InlineData("", 0)]
        public void TrianglesOfOneTextureShareABatchUntilSomethingBreaksIt(string calls, int batches)
        {
            var b = new BatchBreaks();
            b.BeginFrame();
            foreach (var c in calls.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (c[0])
                {
                    // The digit after the letter becomes the texture's number, so "t2" is texture
                    // 2. Before and after are called as a pair with the same grey flag; "g1 g1"
                    // makes two batches although texture and shader stay the same.
                    case 't': b.BeforeTriangles((uint)(c[1] - '0'), false); b.AfterTriangles(false); break;
                    case 'g': b.BeforeTriangles((uint)(c[1] - '0'), true); b.AfterTriangles(true); break;
                    case 'T': b.BeforeText(); break;
                    case 'C': b.BeforeClip(); break;
                }
            }
            // Has to run before the count is read, as it closes the batch still open: "t1 t1 t1"
            // reaches 1 only here. In "t1 C t1 C" the second clip has already closed the last
            // batch, so nothing is added and the count stays 2.
            b.EndFrame();
            Assert.Equal(batches, b.Breaks);
        }
    }
}

namespace Tessaloom.Tests.Desktop
{
    public class ElfSymbolsTests
    {
        /// <summary>
        /// The library is looked up beside the test binaries, in the folder for 64-bit Linux, and
        /// is read as a file.
        /// </summary>
        static string Raylib => System.IO.Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

        [Fact]
        public void TheShippedRaylibNamesTheWindowLibraryFunctionsTheClickCounterNeeds()
        {
            var values = ElfSymbols.Read(Raylib, "GetWindowHandle", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            // Read gives null for the whole request when a name is missing, so this check must
            // precede the look at the values.
            Assert.NotNull(values);
            Assert.All(values, v => Assert.NotEqual(0UL, v));
            // Three different values show that each name was resolved for itself; a reader that
            // returned the same entry for all of them would pass the check for zero.
            Assert.Equal(3, values.Distinct().Count());
        }

        [Fact]
        public void AMissingSymbolIsNoneAndAFileThatIsNoElfIsRefused()
        {
            // The first name does exist, as the test above shows, but one missing name is enough
            // to make the whole result null. A caller gets all the functions it asked for or none.
            Assert.Null(ElfSymbols.Read(Raylib, "GetWindowHandle", "no_such_function_here"));
            // A .NET assembly is a real binary file in another format (PE), so it fails on its
            // content. This is an exception and not null, which keeps "wrong kind of file" apart
            // from "symbol not found".
            string notElf = System.IO.Path.Combine(AppContext.BaseDirectory, "tessaloom.dll");
            Assert.Throws<System.IO.InvalidDataException>(() => ElfSymbols.Read(notElf, "GetWindowHandle"));
        }
    }
}

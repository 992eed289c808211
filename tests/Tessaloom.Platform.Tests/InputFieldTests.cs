/*
 * Drives an InputField through a headless engine the way a player would and checks its text,
 * caret, selection, focus and drawing. FieldFixture builds a scene with one field and another
 * place to tap, then runs a frame so both are ready. Input is queued on the engine and takes
 * effect when a frame is stepped, so a test taps, types or runs a script, and then asserts. The
 * tap comes first because typed text goes nowhere until a field has focus.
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
    /// A 300 x 60 field in the middle of a 540 x 960 screen (one unit = one pixel), text size 20: the
    /// headless font estimate makes every character 11 wide, and 24 fit the text area (276 less the caret).
    /// </summary>
    sealed class FieldFixture : IDisposable
    {
        public readonly HeadlessHost Host = new HeadlessHost();
        public readonly Node Root;
        public readonly InputField Field;
        public readonly List<string> Submitted = new List<string>();

        /// <summary>
        /// A limit of 0 means no limit: the scrolling test types 40 characters with it and keeps
        /// them all.
        /// </summary>
        public FieldFixture(int limit = 0)
        {
            Root = new Node(Host.Engine, "root");
            Field = MakeField("Field", Vector2.Zero);
            Field.characterLimit = limit;
            Field.onSubmit.Add(Submitted.Add);
            // Spans y 730 to 830 on screen and the field 450 to 510, so a tap here misses the
            // field and takes the keyboard from it.
            var other = new Node(Host.Engine, "Elsewhere", Root) { sizeDelta = new Vector2(100, 100), anchoredPosition = new Vector2(0, 300) };
            other.AddComponent<Image>();
            Host.Step();
        }

        /// <summary>
        /// A field made after the constructor has run needs a Host.Step of its own before it is
        /// tapped, and its submits do not reach Submitted.
        /// </summary>
        public InputField MakeField(string name, Vector2 at)
        {
            var n = new Node(Host.Engine, name, Root) { sizeDelta = new Vector2(300, 60), anchoredPosition = at };
            n.AddComponent<Image>();
            var f = n.AddComponent<InputField>();
            f.textComponent.fontSize = 20;
            f.placeholder.fontSize = 20;
            f.placeholder.text = "Your name";
            return f;
        }

        public Vector2 FieldCenter => HeadlessHost.CenterOf(Field.node);
        /// <summary>
        /// The offset (0, 300) counts from the middle of the screen: 270 + 0 and 480 + 300. It has
        /// to change together with the node's position in the constructor.
        /// </summary>
        public Vector2 ElsewhereCenter => new Vector2(270, 780);

        public void Type(string s) { Host.Engine.Input.QueueText(s); Host.Step(); }

        /// <summary>Runs steps written as "text" (typed) or "[Key]" (pressed and released).</summary>
        public void Run(string script)
        {
            // The bar separates steps, so a script cannot type one, and a step that begins with [
            // is read as a key.
            foreach (var step in script.Split('|'))
            {
                // Has to come before the plain key case, which would hand "Ctrl+A" to Enum.Parse
                // and throw. Substring(6) cuts "[Ctrl+" off "[Ctrl+A]" and TrimEnd leaves "A".
                if (step.StartsWith("[Ctrl+"))
                {
                    Host.Engine.Input.QueueKey(Key.LeftControl, true);
                    Host.PressKey(Enum.Parse<Key>(step.Substring(6).TrimEnd(']')));
                    Host.Engine.Input.QueueKey(Key.LeftControl, false);
                    // Delivers the release of Ctrl, so that the next step is not read as another
                    // chord.
                    Host.Step();
                }
                else if (step.StartsWith("[")) Host.PressKey(Enum.Parse<Key>(step.Trim('[', ']')));
                else Type(step);
            }
        }

        public void Dispose() => Host.Dispose();
    }

    public class InputFieldTests
    {
        /// <summary>
        /// The [Space] row adds nothing because characters come from queued text, not from key
        /// presses. Typed control characters, line breaks included, are dropped. An emoji is two
        /// UTF-16 units but one step for the caret and one deletion: in "a😀b", Left stops before b
        /// and a single Backspace leaves "ab".
        /// </summary>
        [Theory]
        [InlineData("abc", "abc", 3)]
        [InlineData("abc|[Left]|[Left]|[Backspace]", "bc", 0)]
        [InlineData("abc|[Home]|[Delete]", "bc", 0)]
        [InlineData("abc|[Home]|[Right]|X", "aXbc", 2)]
        [InlineData("abc|[Left]|[End]|d", "abcd", 4)]
        [InlineData("ab|[Backspace]|[Backspace]|[Backspace]", "", 0)]
        [InlineData("abc|[Delete]", "abc", 3)]
        [InlineData("ab|[Home]|[Left]|[Backspace]|z", "zab", 1)]
        [InlineData(" a |[Space]", " a ", 3)]
        [InlineData("a\tb\nc\r\u0007\u001b\u007f\u0085d", "abcd", 4)]
        [InlineData("a😀b|[Left]|[Backspace]", "ab", 1)]
        [InlineData("a😀b|[Home]|[Right]|[Delete]", "ab", 1)]
        [InlineData("😀|[Left]|x", "x😀", 1)]
        public void TypingAndEditingKeysChangeTheTextAtTheCaret(string script, string text, int caret)
        {
            using var f = new FieldFixture();
            f.Host.Tap(f.FieldCenter);
            f.Run(script);
            Assert.Equal(text, f.Field.text);
            Assert.Equal(caret, f.Field.caretPosition);
        }

        /// <summary>
        /// The row ending in "takexn" shows that select-all leaves the caret at the end: Left drops
        /// the selection and steps from 5 to 4, so x lands before n. In the last row "ab" leaves
        /// room for 8 of the 10 pasted digits.
        /// </summary>
        [Theory]
        // Ctrl+A selects everything: typing, erasing or pasting replaces it, a move lets go of it
        [InlineData("", "taken|[Ctrl+A]|x", "x", "clip")]
        [InlineData("", "taken|[Ctrl+A]|[Backspace]", "", "clip")]
        [InlineData("", "taken|[Ctrl+A]|[Delete]|n", "n", "clip")]
        [InlineData("", "taken|[Ctrl+A]|[Left]|x", "takexn", "clip")]
        [InlineData("", "taken|[Ctrl+A]|[Ctrl+V]", "clip", "clip")]
        // Ctrl+C copies the selection and changes nothing; without a selection it copies nothing
        [InlineData("", "Ada|[Ctrl+A]|[Ctrl+C]", "Ada", "Ada")]
        [InlineData("", "Ada|[Ctrl+C]", "Ada", "clip")]
        // Ctrl+X cuts
        [InlineData("", "Ada|[Ctrl+A]|[Ctrl+X]", "", "Ada")]
        // Ctrl+V pastes at the caret, through the typing checks: no control characters, a line break is a space, the limit holds
        [InlineData("Zoë\nLee\u0007", "ab|[Home]|[Ctrl+V]", "Zoë Leeab", "Zoë\nLee\u0007")]
        [InlineData("0123456789", "ab|[Ctrl+V]", "ab01234567", "0123456789")]
        public void CtrlKeysSelectCopyCutAndPaste(string clipboard, string script, string text, string clipboardAfter)
        {
            using var f = new FieldFixture(limit: 10);
            var system = (RecordingSystemServices)f.Host.Engine.System;
            // An empty argument stands for "clip", so a row can tell an untouched clipboard from
            // an overwritten one.
            system.Clipboard = clipboard.Length > 0 ? clipboard : "clip";
            f.Host.Tap(f.FieldCenter);
            f.Run(script);
            Assert.Equal(text, f.Field.text);
            Assert.Equal(clipboardAfter, system.Clipboard);
        }

        /// <summary>
        /// Four characters of 11 make 44. Home and Left follow the typed order, not the drawn one:
        /// in Hebrew, Home puts the caret at the right edge, 44, and Left from the end, drawn at 0,
        /// moves it right to 11.
        /// </summary>
        [Theory]
        // the caret after the last typed character: on the right of a left-to-right name, on the left of a Hebrew one
        [InlineData("abcd", "", 44f)]
        [InlineData("שלום", "", 0f)]
        [InlineData("שלום", "[Home]", 44f)]
        [InlineData("שלום", "[Left]", 11f)]
        public void TheCaretStandsWhereTheNextCharacterIsDrawn(string typed, string keys, float fromLeft)
        {
            using var f = new FieldFixture();
            f.Host.Tap(f.FieldCenter);
            f.Type(typed);
            if (keys.Length > 0) f.Run(keys);
            var caret = f.Field.caretGraphic.node;
            Assert.True(caret.ActiveSelf);
            var area = f.Field.textArea.rect;
            // Turns an offset between two middles into one between two left edges: add half the
            // area's width, take off half the caret's. A caret at the very start of the area gives
            // 0.
            float x = caret.anchoredPosition.X + area.center.X - f.Field.caretWidth / 2 - area.xMin;
            Assert.Equal(fromLeft, x, 1);
            Assert.Equal(BidiText.ToVisual(typed), f.Field.textComponent.ShownLines[0]);
        }

        [Fact]
        public void AQuickChordBetweenTwoFramesStillSelects()
        {
            // Ctrl and A pressed and let go before the next frame: the host queues all four at once
            using var f = new FieldFixture();
            f.Host.Tap(f.FieldCenter);
            f.Type("Ada");
            var input = f.Host.Engine.Input;
            // Ctrl is up again before A goes down, so looking at which keys are held when A is
            // pressed, or when the frame runs, would miss the chord.
            input.QueueKey(Key.LeftControl, true);
            input.QueueKey(Key.LeftControl, false);
            input.QueueKey(Key.A, true);
            input.QueueKey(Key.A, false);
            f.Host.Step();
            Assert.Equal("Ada", f.Field.selectedText);
            f.Type("Bo");
            Assert.Equal("Bo", f.Field.text);
        }

        /// <summary>
        /// The width is 4 characters of 11. The node is found by its name below the text area, and
        /// losing focus both hides it and empties selectedText.
        /// </summary>
        [Fact]
        public void TheSelectionIsDrawnBehindTheSelectedTextAndGoesWithTheKeyboard()
        {
            using var f = new FieldFixture();
            f.Host.Tap(f.FieldCenter);
            f.Run("abcd|[Ctrl+A]");
            var selection = f.Field.textArea.Find("Selection");
            Assert.True(selection.ActiveInHierarchy);
            Assert.Equal(44f, selection.sizeDelta.X, 1);
            Assert.Equal("abcd", f.Field.selectedText);
            f.Host.Tap(f.ElsewhereCenter);
            Assert.False(selection.ActiveInHierarchy);
            Assert.Equal("", f.Field.selectedText);
        }

        /// <summary>
        /// Three emoji fill a limit of 3 although they are 6 UTF-16 units long. In the last row
        /// "ab" leaves room for one code point, and the second emoji is dropped whole.
        /// </summary>
        [Theory]
        [InlineData(5, "abcdefg", "abcde")]
        [InlineData(3, "😀😀😀😀", "😀😀😀")]
        [InlineData(3, "ab|😀😀", "ab😀")]
        public void TheCharacterLimitCountsCodePointsAndDropsTheRest(int limit, string script, string text)
        {
            using var f = new FieldFixture(limit);
            f.Host.Tap(f.FieldCenter);
            f.Run(script);
            Assert.Equal(text, f.Field.text);
        }

        [Fact]
        public void BrokenSurrogateHalvesAreDropped()
        {
            using var f = new FieldFixture();
            f.Host.Tap(f.FieldCenter);
            // Holds a high half before b, a low half before c and a high half at the end. The next
            // call begins with the low half that would complete it, but halves that arrive in
            // separate frames are not joined, so both are lost.
            f.Type("a\ud800b\udc00c\ud83d");
            f.Type("\ude00d");
            Assert.Equal("abcd", f.Field.text);
        }

        [Fact]
        public void SettingTheTextCleansItTheSameWay()
        {
            using var f = new FieldFixture(limit: 4);
            // No focus or frame is needed: the setter drops the line break, the NUL and the lone
            // half, cuts "abcdefgh" to 4 and puts the caret at the end. Lowering the limit later
            // trims the text already there, and null becomes the empty string.
            f.Field.text = "a\nb\u0000c\ud800defgh";
            Assert.Equal("abcd", f.Field.text);
            Assert.Equal(4, f.Field.caretPosition);
            f.Field.characterLimit = 2;
            Assert.Equal("ab", f.Field.text);
            f.Field.text = null;
            Assert.Equal("", f.Field.text);
        }

        [Fact]
        public void AHeldKeyRepeatsAndEachRepeatDeletesAgain()
        {
            using var f = new FieldFixture();
            f.Host.Tap(f.FieldCenter);
            f.Type("abcde");
            var input = f.Host.Engine.Input;
            // The press deletes e and the two repeats delete d and c, which leaves "ab".
            input.QueueKey(Key.Backspace, true); f.Host.Step();
            input.QueueRepeat(Key.Backspace); f.Host.Step();
            input.QueueRepeat(Key.Backspace); f.Host.Step();
            f.Host.Step(); // held without a repeat: nothing more
            input.QueueKey(Key.Backspace, false); f.Host.Step();
            Assert.Equal("ab", f.Field.text);
        }

        [Fact]
        public void OnlyTheFieldThatWasClickedTakesTheKeyboard()
        {
            using var f = new FieldFixture();
            var second = f.MakeField("Second", new Vector2(0, -150));
            f.Host.Step();
            f.Type("lost");
            Assert.Equal("", f.Field.text);

            f.Host.Tap(f.FieldCenter);
            Assert.True(f.Field.isFocused);
            f.Type("one");
            f.Host.Tap(HeadlessHost.CenterOf(second.node));
            Assert.False(f.Field.isFocused);
            Assert.True(second.isFocused);
            f.Type("two");
            Assert.Equal(("one", "two"), (f.Field.text, second.text));

            f.Host.Tap(f.ElsewhereCenter);
            Assert.False(second.isFocused);
            f.Type("three");
            f.Host.PressKey(Key.Backspace);
            Assert.Equal(("one", "two"), (f.Field.text, second.text));
        }

        [Fact]
        public void AFieldThatIsNotInteractableIgnoresClicksAndLetsGoOfTheKeyboard()
        {
            using var f = new FieldFixture();
            f.Host.Tap(f.FieldCenter);
            // The group takes effect at the next frame, where the focused field gives up the
            // keyboard.
            f.Field.node.AddComponent<CanvasGroup>().interactable = false;
            f.Host.Step();
            Assert.False(f.Field.isFocused);
            f.Host.Tap(f.FieldCenter);
            f.Type("x");
            Assert.False(f.Field.isFocused);
            Assert.Equal("", f.Field.text);
            // The group is made interactable again while the node is off, so this also covers a
            // field coming back to life. ActivateInputField then gives it focus without a click.
            f.Field.node.SetActive(false);
            f.Field.node.GetComponent<CanvasGroup>().interactable = true;
            f.Field.node.SetActive(true);
            f.Field.ActivateInputField();
            f.Type("y");
            Assert.Equal("y", f.Field.text);
        }

        [Fact]
        public void EnterSubmitsTheTextAsItIsOncePerPress()
        {
            using var f = new FieldFixture();
            // Without focus, Enter submits nothing.
            f.Host.PressKey(Key.Enter);
            Assert.Empty(f.Submitted);
            f.Host.Tap(f.FieldCenter);
            f.Type(" a ");
            f.Host.PressKey(Key.Enter);
            Assert.Equal(new[] { " a " }, f.Submitted);
            Assert.True(f.Field.isFocused);
            // Line breaks that arrive as text neither change the field nor submit, so an Enter
            // reported both as a key and as text counts once.
            f.Host.Engine.Input.QueueText("\r\n");
            f.Host.Step();
            Assert.Equal(" a ", f.Field.text);
            Assert.Single(f.Submitted);
        }

        [Fact]
        public void AClickPutsTheCaretAtTheNearestCharacter()
        {
            using var f = new FieldFixture();
            f.Field.text = "abcdef";
            // The text area starts 12 in from the field's left edge (120 on screen); each character is 11 wide.
            float left = 270 - 150 + 12;
            f.Host.Tap(new Vector2(left + 2, 480));
            Assert.Equal(0, f.Field.caretPosition);
            // 37 into the text is 4 past the boundary at 33 and 7 short of the one at 44, so the
            // caret goes to 3.
            f.Host.Tap(new Vector2(left + 3 * 11 + 4, 480));
            Assert.Equal(3, f.Field.caretPosition);
            // Past the text area, which is 276 wide, but still inside the field, whose right edge
            // is at 420: the caret goes to the end.
            f.Host.Tap(new Vector2(left + 280, 480));
            Assert.Equal(6, f.Field.caretPosition);
        }

        [Fact]
        public void TheCaretBlinksWhileFocusedAndShowsAtOnceAfterAnEdit()
        {
            using var f = new FieldFixture();
            var caret = f.Field.caretGraphic.node;
            Assert.False(caret.ActiveSelf);
            f.Host.Tap(f.FieldCenter);
            Assert.True(caret.ActiveSelf);
            // 0.85 blinks a second: on for about 0.59 s, then off as long.
            f.Host.StepSeconds(0.7);
            Assert.False(caret.ActiveSelf);
            f.Host.StepSeconds(0.6);
            Assert.True(caret.ActiveSelf);
            f.Host.StepSeconds(0.5);
            Assert.False(caret.ActiveSelf);
            float before = caret.anchoredPosition.X;
            f.Type("ab");
            Assert.True(caret.ActiveSelf);
            // Two characters of 11. The edit also restarts the blink, so the caret shows although
            // it was in its off phase.
            Assert.Equal(before + 22, caret.anchoredPosition.X, 3);
            f.Host.Tap(f.ElsewhereCenter);
            Assert.False(caret.ActiveSelf);
        }

        [Fact]
        public void ALongTextScrollsToKeepTheCaretInView()
        {
            using var f = new FieldFixture();
            f.Host.Tap(f.FieldCenter);
            string typed = "abcdefghijklmnopqrstuvwxyz0123456789ABCD"; // 40 characters, 24 fit
            f.Type(typed);
            var shown = f.Field.textComponent;
            // The text component is given just the slice in view: 40 - 24 = 16 characters are
            // scrolled off on the left.
            Assert.Equal(typed.Substring(16), shown.text);
            float areaHalf = f.Field.textArea.rect.width / 2;
            Assert.InRange(f.Field.caretGraphic.node.anchoredPosition.X, -areaHalf, areaHalf);

            f.Host.PressKey(Key.Home);
            Assert.Equal(typed.Substring(0, 24), shown.text);
            Assert.InRange(f.Field.caretGraphic.node.anchoredPosition.X, -areaHalf, -areaHalf + 5);
            f.Host.PressKey(Key.End);
            f.Host.PressKey(Key.Backspace);
            // 39 characters remain, so the view starts at 39 - 24 = 15: it slides back and leaves
            // no gap at the right.
            Assert.Equal(typed.Substring(15, 24), shown.text);
        }

        [Fact]
        public void ThePlaceholderShowsOnlyWhileTheTextIsEmptyAndTheTextIsDrawn()
        {
            using var f = new FieldFixture();
            // Has to be on before the frame whose texts are read, hence the extra step. The list
            // does not carry over earlier frames, or the placeholder would still be found after
            // typing.
            f.Host.Renderer.KeepTexts = true;
            f.Host.Step();
            Assert.Contains(f.Host.Renderer.Texts, t => t.text == "Your name");
            f.Host.Tap(f.FieldCenter);
            f.Type("Ada");
            Assert.False(f.Field.placeholder.node.ActiveSelf);
            Assert.Contains(f.Host.Renderer.Texts, t => t.text == "Ada");
            Assert.DoesNotContain(f.Host.Renderer.Texts, t => t.text == "Your name");
            f.Run("[Backspace]|[Backspace]|[Backspace]");
            Assert.True(f.Field.placeholder.node.ActiveSelf);
        }
    }
}

using System.Numerics;
using Loom;
using Raylib_cs;

namespace Tessaloom.Desktop
{
    /// <summary>
    /// Feeds the window's mouse and keyboard to the engine: the left button is the pointer, Escape the back
    /// key. The window counts y downwards from its top, the engine upwards from the bottom: y is flipped.
    /// </summary>
    public sealed class DesktopInput
    {
        static readonly (KeyboardKey ray, Key key)[] Map = BuildMap();
        readonly IWindowInput window;
        Vector2 lastMouse = new Vector2(float.NaN, float.NaN);
        bool mouseDown;
        readonly System.Collections.Generic.HashSet<KeyboardKey> tapped = new System.Collections.Generic.HashSet<KeyboardKey>();

        public DesktopInput(IWindowInput window = null) { this.window = window ?? new RaylibWindowInput(); }

        static (KeyboardKey, Key)[] BuildMap()
        {
            var list = new System.Collections.Generic.List<(KeyboardKey, Key)>
            {
                (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
                (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
                (KeyboardKey.Space, Key.Space), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
                (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
                (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
                (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
                (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            };
            for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
            for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
            for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.D0 + i));
            return list.ToArray();
        }

        /// <summary>The engine's point for a window point: the same x, y counted from the bottom.</summary>
        public static Vector2 ToEngine(Vector2 window, int screenHeight) => new Vector2(window.X, screenHeight - window.Y);

        /// <summary>Reads this frame's window input and queues it for the engine's next frame; true when there was any.</summary>
        public bool Poll(Engine engine, int screenHeight)
        {
            bool any = false;
            var pos = ToEngine(window.MousePosition, screenHeight);
            int id = EventSystem.MousePointerId;
            int presses = window.TakeLeftPresses();
            if (presses < 0)
            {
                // presses cannot be counted: only what the button's state shows at this poll
                if (window.LeftPressed) { Queue(engine, PointerAction.Down, pos); mouseDown = true; any = true; }
                else if (pos != lastMouse) { Queue(engine, PointerAction.Move, pos); any = true; }
                if (mouseDown && (window.LeftReleased || !window.LeftDown)) { Queue(engine, PointerAction.Up, pos); mouseDown = false; any = true; }
            }
            else
            {
                // Every press since the last poll counts, also one let go again before it (a tap, a quick
                // click): that is a whole click at the cursor. A button held at the last poll was let go
                // before it could be pressed again.
                bool downNow = window.LeftDown;
                if (window.LeftPressed && presses == 0) presses = 1;
                if (presses == 0 && pos != lastMouse) { Queue(engine, PointerAction.Move, pos); any = true; }
                if (mouseDown && (presses > 0 || !downNow)) { Queue(engine, PointerAction.Up, pos); mouseDown = false; any = true; }
                int clicks = downNow ? presses - 1 : presses;
                for (int i = 0; i < clicks; i++) { Queue(engine, PointerAction.Down, pos); Queue(engine, PointerAction.Up, pos); any = true; }
                if (downNow && presses > 0) { Queue(engine, PointerAction.Down, pos); mouseDown = true; any = true; }
            }
            lastMouse = pos;
            var wheel = window.Wheel;
            if (wheel != Vector2.Zero) { engine.Events.Queue(new PointerInput(PointerAction.Scroll, id, pos, wheel)); any = true; }

            // A key pressed and let go between two polls (a quick tap) shows in the queue of presses only:
            // it goes down and up again in the same frame, so no press is lost.
            tapped.Clear();
            for (int k = window.NextKeyPressed(); k > 0; k = window.NextKeyPressed()) tapped.Add((KeyboardKey)k);
            foreach (var (ray, key) in Map)
            {
                if (window.KeyPressed(ray) || tapped.Contains(ray))
                {
                    engine.Input.QueueKey(key, true);
                    if (!window.KeyDown(ray)) engine.Input.QueueKey(key, false);
                    any = true;
                }
                else if (window.KeyRepeated(ray)) { engine.Input.QueueRepeat(key); any = true; }
                else if (window.KeyReleased(ray)) { engine.Input.QueueKey(key, false); any = true; }
            }
            for (int c = window.NextChar(); c > 0; c = window.NextChar())
            {
                if (c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue; // not a character
                engine.Input.QueueText(char.ConvertFromUtf32(c));
                any = true;
            }
            return any;
        }

        /// <summary>Whether the last poll saw the key pressed, held or already let go again (a quick tap).</summary>
        public bool WasPressed(KeyboardKey key) => tapped.Contains(key) || window.KeyPressed(key);

        static void Queue(Engine engine, PointerAction action, Vector2 pos) =>
            engine.Events.Queue(new PointerInput(action, EventSystem.MousePointerId, pos));

        /// <summary>The window lost focus: let go of the mouse and the keys so nothing stays held.</summary>
        public void ReleaseAll(Engine engine, int screenHeight)
        {
            if (mouseDown)
            {
                engine.Events.Queue(new PointerInput(PointerAction.Cancel, EventSystem.MousePointerId, ToEngine(window.MousePosition, screenHeight)));
                mouseDown = false;
            }
            engine.Input.ReleaseAll();
        }
    }
}

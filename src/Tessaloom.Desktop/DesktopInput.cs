using System.Numerics;
using Loom;
using Raylib_cs;

namespace Tessaloom.Desktop
{
    /// <summary>Feeds the window's mouse and keyboard to the engine: the left button is the pointer, Escape the back key.</summary>
    public sealed class DesktopInput
    {
        static readonly (KeyboardKey ray, Key key)[] Map = BuildMap();
        Vector2 lastMouse = new Vector2(float.NaN, float.NaN);
        bool mouseDown;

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

        /// <summary>Reads this frame's window input and queues it for the engine's next frame.</summary>
        public void Poll(Engine engine, int screenHeight, bool focused)
        {
            var m = Raylib.GetMousePosition();
            var pos = new Vector2(m.X, screenHeight - m.Y);
            int id = EventSystem.MousePointerId;
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                engine.Events.Queue(new PointerInput(PointerAction.Down, id, pos));
                mouseDown = true;
            }
            else if (pos != lastMouse)
            {
                engine.Events.Queue(new PointerInput(PointerAction.Move, id, pos));
            }
            if (mouseDown && (Raylib.IsMouseButtonReleased(MouseButton.Left) || !Raylib.IsMouseButtonDown(MouseButton.Left)))
            {
                engine.Events.Queue(new PointerInput(PointerAction.Up, id, pos));
                mouseDown = false;
            }
            lastMouse = pos;
            var wheel = Raylib.GetMouseWheelMoveV();
            if (wheel != Vector2.Zero) engine.Events.Queue(new PointerInput(PointerAction.Scroll, id, pos, wheel));

            foreach (var (ray, key) in Map)
            {
                if (Raylib.IsKeyPressed(ray)) engine.Input.QueueKey(key, true);
                else if (Raylib.IsKeyPressedRepeat(ray)) engine.Input.QueueRepeat(key);
                if (Raylib.IsKeyReleased(ray)) engine.Input.QueueKey(key, false);
            }
            for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
                engine.Input.QueueText(char.ConvertFromUtf32(c));
        }

        /// <summary>The window lost focus: let go of the mouse and the keys so nothing stays held.</summary>
        public void ReleaseAll(Engine engine, int screenHeight)
        {
            if (mouseDown)
            {
                var m = Raylib.GetMousePosition();
                engine.Events.Queue(new PointerInput(PointerAction.Cancel, EventSystem.MousePointerId, new Vector2(m.X, screenHeight - m.Y)));
                mouseDown = false;
            }
            engine.Input.ReleaseAll();
        }
    }
}

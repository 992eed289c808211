using System.Numerics;
using Raylib_cs;

namespace Tessaloom.Desktop
{
    /// <summary>What the desktop reads of the window's input each frame; raylib's in the game, a script in tests.</summary>
    public interface IWindowInput
    {
        /// <summary>The cursor in window pixels, y downwards from the top (raylib's convention).</summary>
        Vector2 MousePosition { get; }
        bool LeftPressed { get; }
        bool LeftReleased { get; }
        bool LeftDown { get; }
        /// <summary>Left-button presses since the last poll as the window system reported them (also those let go again before the poll), or -1 when they cannot be counted.</summary>
        int TakeLeftPresses();
        Vector2 Wheel { get; }
        bool KeyPressed(KeyboardKey key);
        bool KeyDown(KeyboardKey key);
        /// <summary>The next key pressed since the last poll (even one already let go again), 0 when there is none left.</summary>
        int NextKeyPressed();
        bool KeyRepeated(KeyboardKey key);
        bool KeyReleased(KeyboardKey key);
        /// <summary>The next typed character (a Unicode code point), 0 when there is none left this frame.</summary>
        int NextChar();
    }

    sealed class RaylibWindowInput : IWindowInput
    {
        public Vector2 MousePosition => Raylib.GetMousePosition();
        public bool LeftPressed => Raylib.IsMouseButtonPressed(MouseButton.Left);
        public bool LeftReleased => Raylib.IsMouseButtonReleased(MouseButton.Left);
        public bool LeftDown => Raylib.IsMouseButtonDown(MouseButton.Left);
        public int TakeLeftPresses() => ButtonPresses.Installed ? ButtonPresses.Take() : -1;
        public Vector2 Wheel => Raylib.GetMouseWheelMoveV();
        public bool KeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key);
        public bool KeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
        public int NextKeyPressed() => (int)Raylib.GetKeyPressed();
        public bool KeyRepeated(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);
        public bool KeyReleased(KeyboardKey key) => Raylib.IsKeyReleased(key);
        public int NextChar() => Raylib.GetCharPressed();
    }
}

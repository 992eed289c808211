using System;
using System.Numerics;
using Loom;

namespace Tessaloom.Platform.Services
{
    /// <summary>
    /// Runs an engine without a window: fixed frame steps, pointer and key events injected at screen
    /// positions, the node tree open to inspection. Integration tests drive the game through it.
    /// </summary>
    public sealed class HeadlessHost : IDisposable
    {
        public readonly Engine Engine;
        public readonly RecordingRenderer Renderer = new RecordingRenderer();
        public float FrameTime = 1f / 60f;
        /// <summary>Draw every frame (so drawing faults show up in tests); off for speed.</summary>
        public bool DrawFrames = true;

        public HeadlessHost(EngineOptions options = null)
        {
            options ??= new EngineOptions { RethrowExceptions = true };
            Engine = new Engine(options);
            // As on the desktop, the player signs in to the platform game service with a public handle.
            GameService = new LocalGameService("TidyOtter42", Engine, TimeSpan.FromMilliseconds(20));
            Engine.Services.Register(GameService);
            Engine.Services.Register<IAnalytics>(Analytics);
        }

        /// <summary>What the game sent to its analytics service (registered as the engine's; tests may replace it).</summary>
        public readonly RecordingAnalytics Analytics = new RecordingAnalytics();

        /// <summary>The platform game service this host registered (tests choose its outcome or replace it).</summary>
        public LocalGameService GameService { get; }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Engine.Frame(FrameTime, DrawFrames ? Renderer : null);
        }

        /// <summary>Steps whole frames until at least the given game time has passed (at the current time scale).</summary>
        public void StepSeconds(double seconds)
        {
            int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-6);
            Step(Math.Max(0, frames));
        }

        // ---- pointer ----------------------------------------------------------------------------------

        public void PointerDown(Vector2 screen, int pointerId = EventSystem.MousePointerId) =>
            Engine.Events.Queue(new PointerInput(PointerAction.Down, pointerId, screen));

        public void PointerMove(Vector2 screen, int pointerId = EventSystem.MousePointerId) =>
            Engine.Events.Queue(new PointerInput(PointerAction.Move, pointerId, screen));

        public void PointerUp(Vector2 screen, int pointerId = EventSystem.MousePointerId) =>
            Engine.Events.Queue(new PointerInput(PointerAction.Up, pointerId, screen));

        public void Scroll(Vector2 screen, Vector2 delta) =>
            Engine.Events.Queue(new PointerInput(PointerAction.Scroll, EventSystem.MousePointerId, screen, delta));

        /// <summary>Presses, releases and lets a frame pass for each.</summary>
        public void Tap(Vector2 screen, int pointerId = EventSystem.MousePointerId)
        {
            PointerDown(screen, pointerId); Step();
            PointerUp(screen, pointerId); Step();
        }

        /// <summary>Clicks the middle of a node's rectangle.</summary>
        public void Tap(Node node, int pointerId = EventSystem.MousePointerId) => Tap(CenterOf(node), pointerId);

        /// <summary>Presses at one point, moves in even steps (a frame each) to another, and releases there.</summary>
        public void Drag(Vector2 from, Vector2 to, int steps = 10, int pointerId = EventSystem.MousePointerId, bool release = true)
        {
            PointerDown(from, pointerId); Step();
            for (int i = 1; i <= steps; i++)
            {
                PointerMove(Vector2.Lerp(from, to, i / (float)steps), pointerId);
                Step();
            }
            if (release) { PointerUp(to, pointerId); Step(); }
        }

        public static Vector2 CenterOf(Node node) => node.LocalToScreen(node.rect.center);

        // ---- keys and app state -----------------------------------------------------------------

        public void PressKey(Key key)
        {
            Engine.Input.QueueKey(key, true); Step();
            Engine.Input.QueueKey(key, false); Step();
        }

        public void Resize(int width, int height) { Engine.SetScreenSize(width, height); Step(); }
        public void Pause() => Engine.SetPaused(true);
        public void Resume() => Engine.SetPaused(false);

        public void Dispose() => Engine.Dispose();
    }
}

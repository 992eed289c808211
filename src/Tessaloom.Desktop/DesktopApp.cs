using System;
using System.Diagnostics;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;
using Loom;
using Raylib_cs;
using Tessaloom.Content;

namespace Tessaloom.Desktop
{
    /// <summary>
    /// The desktop host: a resizable portrait window, the engine's frame loop, input, sound, and the app's
    /// pause on close, minimise, focus loss and termination signals (so the game is stored before exiting).
    /// </summary>
    public sealed class DesktopApp
    {
        readonly CommandLine options;
        volatile bool terminateRequested;
        public Logger Log { get; private set; }
        public Engine Engine { get; private set; }
        public string DataFolderPath { get; private set; }
        /// <summary>Seconds from the process start to the first frame on screen (measured).</summary>
        public double FirstFrameSeconds { get; private set; }

        public DesktopApp(CommandLine options) { this.options = options; }

        public int Run()
        {
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            var clock = Stopwatch.StartNew();
            // Painting the pictures takes a good part of the start-up; it runs while the window opens.
            var contentReady = System.Threading.Tasks.Task.Run(() => GameContent.Shared);
            DataFolderPath = DataFolder.Prepare(options.DataDir ?? DataFolder.Default(), out var folderProblem);
            Log = new Logger(Path.Combine(DataFolderPath, "tessaloom.log"));
            if (folderProblem != null) Log.Warning(folderProblem);
            Log.Info("Tessaloom starting; data folder " + DataFolderPath);
            // The embedded backend comes up on a background task while the window opens.
            using var backend = OnlineBackend.Start(options, DataFolderPath, Log);

            using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            using var sighup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
            using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(options.Width, options.Height, "Tessaloom");
            if (!Raylib.IsWindowReady())
            {
                Log.Error("Cannot open a window (is there a display?)");
                return 1;
            }
            Raylib.SetWindowMinSize(CommandLine.MinimumWidth, CommandLine.MinimumHeight);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
            Raylib.SetTargetFPS(60);
            if (options.Fullscreen) ToggleFullscreen();

            var fonts = new RaylibFonts(Log);
            var renderer = new RaylibRenderer(fonts, Log);
            var audio = new RaylibAudio(Log, options.Mute);
            var system = new DesktopSystemServices(Log)
            {
                ClipboardWriter = t => Raylib.SetClipboardText(t),
            };
            var prefs = new PreferenceStore(Path.Combine(DataFolderPath, "prefs.json"), Log);
            Engine = new Engine(new EngineOptions
            {
                ScreenWidth = Raylib.GetScreenWidth(),
                ScreenHeight = Raylib.GetScreenHeight(),
                DataFolder = DataFolderPath,
                Log = Log,
                Prefs = prefs,
                Audio = audio,
                Fonts = fonts,
                System = system,
            });
            Engine.Services.Register(LocalGameService.ForDevice(Engine, DataFolderPath, Log));
            using var analytics = EventLogAnalytics.InFolder(DataFolderPath, Log, Engine.Clock);
            Engine.Services.Register<IAnalytics>(analytics);
            if (options.DebugKeys) Engine.Services.Register(new DeveloperOptions { DebugKeys = true });
            var ads = options.AdsSettingsFor(DataFolderPath, Log);
            AdsServices.RegisterSimulatedNetworks(Engine, ads);
            Log.Info(ads.NoAds ? "Ads: simulated networks, no ads (every request reports no fill)" : "Ads: simulated networks");
            backend.Connect(Engine);
            var contentClock = Stopwatch.StartNew();
            var content = contentReady.GetAwaiter().GetResult();
            Log.Info("Content ready after waiting " + contentClock.ElapsedMilliseconds + " ms (pictures " + content.PaintMilliseconds.ToString("F0")
                + " ms, sounds " + content.SoundMilliseconds.ToString("F0") + " ms); window ready " + clock.ElapsedMilliseconds + " ms after main");
            GameScreens.Install(Engine);
            Engine.Screens.LoadNow(GameScreens.FirstScreen);

            var input = new DesktopInput();
            int frames = 0;
            bool wasFocused = true, everFocused = false, wasMinimized = false;
            int exitCode = 0;
            try
            {
                while (true)
                {
                    if (terminateRequested) { Log.Info("Stopping on a termination signal"); break; }
                    if (Raylib.WindowShouldClose()) { Log.Info("Window closed"); break; }
                    if (Engine.QuitRequested) { Log.Info("Quit requested"); break; }

                    if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
                    if (Raylib.IsWindowResized()) Engine.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

                    bool focused = Raylib.IsWindowFocused();
                    bool minimized = Raylib.IsWindowMinimized();
                    if (focused) everFocused = true;
                    bool shouldPause = minimized || (everFocused && !focused);
                    if (shouldPause != (wasMinimized || (everFocused && !wasFocused)))
                    {
                        if (shouldPause) input.ReleaseAll(Engine, Engine.ScreenHeight);
                        Engine.SetPaused(shouldPause);
                    }
                    wasFocused = focused;
                    wasMinimized = minimized;

                    input.Poll(Engine, Engine.ScreenHeight, focused);
                    float dt = Raylib.GetFrameTime();
                    Raylib.BeginDrawing();
                    Engine.Frame(dt, renderer);
                    frames++;
                    if (frames == 1)
                    {
                        FirstFrameSeconds = sinceStart.TotalSeconds + clock.Elapsed.TotalSeconds;
                        Log.Info("First frame " + (FirstFrameSeconds * 1000).ToString("F0") + " ms after the process started");
                    }
                    bool last = options.Frames > 0 && frames >= options.Frames;
                    if (last && options.ScreenshotPath != null)
                    {
                        Rlgl.DrawRenderBatchActive();
                        if (!Screenshot.Save(options.ScreenshotPath, Log)) exitCode = 3;
                    }
                    Raylib.EndDrawing();
                    if (last) break;
                    if (minimized) Thread.Sleep(30);
                }
            }
            catch (Exception ex)
            {
                Log.Error("The frame loop failed: " + ex);
                exitCode = 4;
            }
            finally
            {
                // Leaving the app counts as pausing it, and the game in progress is stored as it is now, also
                // when the window had lost its focus (and the game was stored) a while before.
                try { Engine.NotifyQuit(); } catch (Exception ex) { Log.Error("Storing the game on exit failed: " + ex.Message); }
                Engine.Dispose();
                backend.Dispose();
                renderer.Dispose();
                fonts.Dispose();
                audio.Dispose();
                Raylib.CloseWindow();
                Log.Info("Tessaloom stopped");
                Log.Dispose();
            }
            return exitCode;
        }

        void OnSignal(PosixSignalContext ctx)
        {
            ctx.Cancel = true;
            terminateRequested = true;
        }

        static void ToggleFullscreen()
        {
            if (Raylib.IsWindowState(ConfigFlags.FullscreenMode))
            {
                Raylib.ToggleFullscreen();
                Raylib.SetWindowSize(CommandLine.DefaultWidth, CommandLine.DefaultHeight);
            }
            else
            {
                int m = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
                Raylib.ToggleFullscreen();
            }
        }
    }

    static class Screenshot
    {
        public static bool Save(string path, Logger log)
        {
            try
            {
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var img = Raylib.LoadImageFromScreen();
                bool ok = Raylib.ExportImage(img, full);
                Raylib.UnloadImage(img);
                if (ok) log.Info("Screenshot written to " + full);
                else log.Error("Screenshot could not be written to " + full);
                return ok;
            }
            catch (Exception ex)
            {
                log.Error("Screenshot failed: " + ex.Message);
                return false;
            }
        }
    }
}

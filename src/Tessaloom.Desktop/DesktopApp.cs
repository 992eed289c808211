using System;
using System.Diagnostics;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;
using Loom;
using Raylib_cs;
using Tessaloom.Game.Content;
using Tessaloom.Game.Content.Art;
using Tessaloom.Game.Content.Screens;
using Tessaloom.Game.Services;
using Tessaloom.Platform.Services;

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
        volatile bool raiseRequested;
        volatile Action wake;
        /// <summary>Standard error (a start on a held data folder says so there).</summary>
        public TextWriter Errors = Console.Error;
        /// <summary>The session bus for the small notice of a start on a held data folder; the environment's when null.</summary>
        public string BusAddress;
        public DesktopSession Session { get; private set; }
        public Logger Log { get; private set; }
        public Engine Engine { get; private set; }
        public string DataFolderPath { get; private set; }
        /// <summary>Seconds from the process start to the first frame on screen (measured).</summary>
        public double FirstFrameSeconds { get; private set; }
        /// <summary>The loop's pacing: frames drawn and turns that only waited.</summary>
        public FramePacer Pacer { get; private set; }

        public DesktopApp(CommandLine options) { this.options = options; }

        // What one run holds from its start to its close.
        TimeSpan beforeMain;
        Stopwatch sinceMain;
        StartupPhases phases;
        RaylibFonts fonts;
        RaylibRenderer renderer;
        FrameCanvas canvas;
        RaylibAudio audio;
        OnlineBackend backend;
        long framesShown;

        public int Run()
        {
            beforeMain = DateTime.Now - Process.GetCurrentProcess().StartTime;
            sinceMain = Stopwatch.StartNew();
            // one game per data folder: a start on a held one has said so and ends here, having written nothing
            using var session = DesktopSession.Open(options, Errors, BusAddress);
            if (session == null) return 0;
            Session = session;
            DataFolderPath = session.DataFolder;
            Log = session.Log;
            // a later start on this folder asks this window to come forward
            using var raise = RegisterRaise();
            session.Lock?.RecordHolder(Environment.ProcessId);
            // the window's icon comes with the atlas and is set once the window is there
            var contentReady = LoadContent(session.CacheFolder);
            Log.Info("Tessaloom starting; data folder " + DataFolderPath);
            // The embedded backend comes up on a background task once the first frame is shown: the window's
            // start has the cores to itself, and the client's calls wait for the service meanwhile.
            using var backend = OnlineBackend.Start(options, DataFolderPath, Log, whenAsked: true);
            this.backend = backend;

            using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            using var sighup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
            using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);

            phases = new StartupPhases(sinceMain);
            // the window as the last run left it, unless this start asks for a size of its own
            if (!options.WindowGiven) restored = WindowPlace.Read(session.Folders.State, Log);
            if (restored != null) (options.Width, options.Height) = (restored.Width, restored.Height);
            if (!OpenWindow()) return 1;
            phases.Mark("window");
            MakeEngine(session.CacheFolder);
            using var analytics = WireServices(backend);
            phases.Mark("engine");
            ShowFirstScreen(contentReady);

            // a callback posted from another thread (a backend answer, say) ends a wait at once
            using var waits = WindowWait.Open(Log);
            try
            {
                return RunFrames(waits);
            }
            finally
            {
                Close(backend);
            }
        }

        /// <summary>
        /// The pictures come from the atlas the build painted and shipped beside the executable, else from the
        /// atlas cache in the cache folder, or are painted (on a few threads, so that the window's own start is
        /// not slowed) while the window opens.
        /// </summary>
        System.Threading.Tasks.Task<GameContent> LoadContent(string cacheFolder) => System.Threading.Tasks.Task.Run(() =>
        {
            // the atlas pages come premultiplied, with their mip chains and packed, ready to copy up at the first frame
            var c = GameContent.LoadShared(cacheFolder, Log, PaintThreads, ShippedAtlasPath);
            // painted here: the pictures and the pages' full-size buffers are garbage now, handed back to the
            // system before the window's own copy of the atlas is made instead of staying committed in the heap
            if (c.AtlasSource.StartsWith("painted", StringComparison.Ordinal))
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            return c;
        });

        /// <summary>The resizable window, with Escape left to the game; false (logged) when there is no display.</summary>
        bool OpenWindow()
        {
            NativeLogs.Install(Log);
            // raylib crashes the process when its window library cannot reach a display: the library is
            // started here first (tried again while a busy X server turns it away), or the display asked
            string display = Environment.GetEnvironmentVariable("DISPLAY");
            string noDisplay = string.IsNullOrEmpty(display) ? DisplayCheck.Problem(display) : null;
            if (noDisplay == null)
            {
                bool? started = WindowLibrary.Start(Log);
                if (started == false) noDisplay = "the display " + display + " did not answer the window library";
                else if (started == null) noDisplay = DisplayCheck.Problem(display);
            }
            if (noDisplay != null)
            {
                Log.Error("Cannot open a window (is there a display?): " + noDisplay);
                return false;
            }
            // multisampled in the canvas's own framebuffer, resolved into the window's where it changed
            Raylib.SetConfigFlags(FrameCanvas.WindowFlags);
            Raylib.InitWindow(options.Width, options.Height, "Tessaloom");
            if (!Raylib.IsWindowReady())
            {
                Log.Error("Cannot open a window (is there a display?)");
                return false;
            }
            Raylib.SetWindowMinSize(CommandLine.MinimumWidth, CommandLine.MinimumHeight);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
            ButtonPresses.Install(Log);
            Raylib.SetTargetFPS(60);
            if (restored is { HasPosition: true }) Raylib.SetWindowPosition(restored.X, restored.Y);
            windowed = WindowedPlace();
            if (options.Fullscreen || restored is { Fullscreen: true }) ToggleFullscreen();
            return true;
        }

        WindowPlace restored;
        /// <summary>The window's size and position the last time it was a window (kept while it is fullscreen).</summary>
        (int Width, int Height, int X, int Y) windowed;

        static (int, int, int, int) WindowedPlace()
        {
            var at = Raylib.GetWindowPosition();
            return (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)at.X, (int)at.Y);
        }

        /// <summary>Kept for the next start; a run of a set number of frames (a check, a screenshot) is no player's and keeps nothing.</summary>
        void KeepWindowPlace()
        {
            if (options.Frames > 0 || Session == null) return;
            bool full = Raylib.IsWindowState(ConfigFlags.FullscreenMode);
            if (!full) windowed = WindowedPlace();
            new WindowPlace(windowed.Width, windowed.Height, windowed.X, windowed.Y, full).Write(Session.Folders.State, Log);
        }

        /// <summary>The fonts, the renderer, the sound and the preference store, and the engine over them.</summary>
        void MakeEngine(string cacheFolder)
        {
            fonts = new RaylibFonts(Log, cacheFolder);
            phases.Mark("fonts");
            renderer = new RaylibRenderer(fonts, Log);
            canvas = new FrameCanvas(renderer, fonts, Log) { Check = options.CheckFrames };
            audio = new RaylibAudio(Log, options.Mute);
            var system = new DesktopSystemServices(Log)
            {
                ClipboardWriter = t => Raylib.SetClipboardText(t),
                ClipboardReader = () => Raylib.GetClipboardText_(),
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
        }

        /// <summary>The platform's services and the backend on the engine; returns the event log, to be disposed at the end.</summary>
        EventLogAnalytics WireServices(OnlineBackend backend)
        {
            var analytics = RegisterServices(Engine, options, DataFolderPath, Log);
            backend.Connect(Engine);
            return analytics;
        }

        /// <summary>Waits for the pictures and sounds, sets the window's icon, and loads the first screen.</summary>
        void ShowFirstScreen(System.Threading.Tasks.Task<GameContent> contentReady)
        {
            var contentClock = Stopwatch.StartNew();
            var content = contentReady.GetAwaiter().GetResult();
            WindowIcon.Set(content, Log);
            Log.Info("Content ready after waiting " + contentClock.ElapsedMilliseconds + " ms (pictures " + content.PaintMilliseconds.ToString("F0") + " ms, " + content.AtlasSource
                + ", sounds " + content.SoundMilliseconds.ToString("F0") + " ms); window ready " + sinceMain.ElapsedMilliseconds + " ms after main");
            GameScreens.Install(Engine);
            phases.Mark("content");
            Engine.Screens.LoadNow(GameScreens.FirstScreen);
            phases.Mark("first screen");
        }

        /// <summary>
        /// The frame loop, until a termination signal, the window's close, the game's quit, or the last of a
        /// set number of frames. Returns the exit code: 0, 3 when the screenshot could not be written, 4 when
        /// the loop failed.
        /// </summary>
        int RunFrames(WindowWait waits)
        {
            var input = new DesktopInput();
            var pauseRule = new AppPauseRule();
            // A run of a set number of frames (a screenshot, a check) draws them all; a player's run draws only
            // when something changes, and a still screen sleeps until the window's next event where it can
            Pacer = new FramePacer { DrawEveryFrame = options.Frames > 0, LongestWait = waits.SeesWindowEvents ? FramePacer.EventWait : FramePacer.IdleTick };
            var loopClock = Stopwatch.StartNew();
            Engine.WakeHost = waits.Wake;
            wake = waits.Wake;
            int frames = 0;
            int exitCode = 0;
            var recorded = new RecordedFrame();
            try
            {
                while (!ShouldStop())
                {
                    bool minimized = FollowTheWindow(input, pauseRule);
                    input.Poll(Engine, Engine.ScreenHeight);
                    // after the poll: a quick tap of F11 shows only in the poll's queue of presses
                    if (input.WasPressed(KeyboardKey.F11)) ToggleFullscreen();
                    double wait = Pacer.WaitBeforeNextFrame(Engine.NextChangeIn());
                    if (Pacer.IsIdle)
                    {
                        // Nothing would change: no frame is drawn. The input is looked at again at the window's
                        // next event, a wake or when a timed change is due (at the latest after the longest
                        // wait), and the engine's clocks move on by the time waited.
                        waits.ForInput(wait);
                        Engine.Idle(Pacer.IdleTime(loopClock.Elapsed.TotalSeconds));
                        continue;
                    }
                    double turnStart = loopClock.Elapsed.TotalSeconds;
                    float dt = Pacer.FrameTime(turnStart);
                    // the frame is recorded first: one that looks exactly like the last (a sequence woke up
                    // and changed nothing on screen) is not drawn and shown again
                    Engine.Frame(dt, recorded);
                    frames++;
                    bool last = options.Frames > 0 && frames >= options.Frames;
                    if (recorded.SameAsLast && !Pacer.DrawEveryFrame && frames > 1 && !canvas.WantsFrame)
                    {
                        waits.ForTime(FramePacer.IdleTick - (loopClock.Elapsed.TotalSeconds - turnStart));
                        continue;
                    }
                    if (!Draw(recorded, frames, last, out bool swapped)) exitCode = 3;
                    // the frame after a new size is drawn and shown once more, though nothing changed
                    if (canvas.WantsFrame) Engine.RequestFrame();
                    if (last) break;
                    // a frame shown without a swap has not waited out its time nor taken in the input
                    if (!swapped) waits.ForTime(FramePacer.IdleTick - (loopClock.Elapsed.TotalSeconds - turnStart));
                    if (minimized) Thread.Sleep(30);
                }
            }
            catch (Exception ex)
            {
                Log.Error("The frame loop failed: " + ex);
                exitCode = 4;
            }
            return exitCode;
        }

        /// <summary>A termination signal, the window's close button or the game's quit ends the loop (logged).</summary>
        bool ShouldStop()
        {
            if (terminateRequested) { Log.Info("Stopping on a termination signal"); return true; }
            if (Raylib.WindowShouldClose()) { Log.Info("Window closed"); return true; }
            if (Engine.QuitRequested) { Log.Info("Quit requested"); return true; }
            return false;
        }

        bool wasFocused, wasMinimized;

        /// <summary>The window's own events: a call to come forward, a new size, and focus or minimising as the app's pause. Returns whether it is minimised.</summary>
        bool FollowTheWindow(DesktopInput input, AppPauseRule pauseRule)
        {
            if (raiseRequested) ComeForward();
            if (Raylib.IsWindowResized()) { Engine.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()); Engine.RequestFrame(); }

            bool focused = Raylib.IsWindowFocused();
            bool minimized = Raylib.IsWindowMinimized();
            // back in view or in front: what was covered is shown again (a frame may show only what changed)
            if (focused != wasFocused || minimized != wasMinimized) canvas.ShowAgain();
            (wasFocused, wasMinimized) = (focused, minimized);
            if (pauseRule.Update(focused, minimized) is bool pause)
            {
                if (pause) input.ReleaseAll(Engine, Engine.ScreenHeight);
                Engine.SetPaused(pause);
            }
            return minimized;
        }

        /// <summary>
        /// Draws a recorded frame and shows it; the first one is logged with the start-up's phases, the last written
        /// to the screenshot. False when the screenshot failed; swapped tells whether the buffers were swapped.
        /// </summary>
        bool Draw(RecordedFrame recorded, int frames, bool last, out bool swapped)
        {
            bool ok = true;
            Raylib.BeginDrawing();
            canvas.Draw(recorded);
            framesShown++;
            if (frames == 1)
            {
                FirstFrameSeconds = beforeMain.TotalSeconds + sinceMain.Elapsed.TotalSeconds;
                phases.Mark("first frame");
                Log.Info("First frame " + (FirstFrameSeconds * 1000).ToString("F0") + " ms after the process started (" + beforeMain.TotalMilliseconds.ToString("F0")
                    + " ms before main; " + phases + "; fonts rasterised in " + fonts.LoadMilliseconds.ToString("F0") + " ms)");
            }
            if (last && options.ScreenshotPath != null)
            {
                canvas.Resolve();
                ok = Screenshot.Save(options.ScreenshotPath, Log);
            }
            swapped = canvas.Show();
            if (frames == 1) backend.StartService();
            return ok;
        }

        /// <summary>
        /// The close: leaving the app counts as pausing it, and the game in progress is stored as it is now,
        /// also when the window had lost its focus (and the game was stored) a while before; then the engine,
        /// the backend, the renderer, the fonts, the sound and the window go, and the run is summed up.
        /// </summary>
        void Close(OnlineBackend backend)
        {
            Engine.WakeHost = null;
            wake = null;
            try { Engine.NotifyQuit(); } catch (Exception ex) { Log.Error("Storing the game on exit failed: " + ex.Message); }
            Engine.Dispose();
            backend.Dispose();
            canvas.Dispose();
            renderer.Dispose();
            fonts.Dispose();
            audio.Dispose();
            KeepWindowPlace();
            Raylib.CloseWindow();
            if (Pacer != null) Log.Info(Pacer.FramesDrawn + " frames run, " + framesShown + " of them drawn (the others looked as the one before); "
                + Pacer.TurnsIdle + " turns waited for a change without a frame; of the frames drawn " + canvas.WholeFrames + " were drawn whole and "
                + canvas.PartFrames + " in part, " + (canvas.PixelsDrawn >> 10) + " Ki pixels in all");
            if (canvas.Check) Log.Info("Frame check: " + canvas.FramesChecked + " frames drawn in part were drawn whole too; " + canvas.FramesDiffering + " of them differed");
            LogMemory(Log);
            Log.Info("Tessaloom stopped");
        }

        /// <summary>
        /// The game's services, as this program wires them for a data folder: the local game service, the event
        /// log, the reminder plan (kept in the folder's reminders.json, which `reminders deliver` reads), the
        /// developer options and the simulated ad networks. Returns the event log, to be disposed at the end.
        /// </summary>
        public static EventLogAnalytics RegisterServices(Engine engine, CommandLine options, string dataFolder, Logger log)
        {
            engine.Services.Register(LocalGameService.ForDevice(engine, dataFolder, log));
            var analytics = EventLogAnalytics.InFolder(dataFolder, log, engine.Clock);
            engine.Services.Register<IAnalytics>(analytics);
            engine.Services.Register(new LocalNotificationService(dataFolder, log, engine.Clock));
            if (options.DebugKeys) engine.Services.Register(new DeveloperOptions { DebugKeys = true });
            var ads = options.AdsSettingsFor(dataFolder, log);
            AdsServices.RegisterSimulatedNetworks(engine, ads);
            log.Info(ads.NoAds ? "Ads: simulated networks, no ads (every request reports no fill)" : "Ads: simulated networks");
            return analytics;
        }

        IDisposable RegisterRaise()
        {
            if (OperatingSystem.IsWindows()) return null;
            try
            {
                return PosixSignalRegistration.Create((PosixSignal)AlreadyRunning.RaiseSignal, ctx =>
                {
                    ctx.Cancel = true;
                    raiseRequested = true;
                    wake?.Invoke();
                });
            }
            catch (Exception ex) when (ex is PlatformNotSupportedException || ex is IOException || ex is ArgumentOutOfRangeException)
            {
                Log.Warning("A later start on this data folder cannot ask this window to come forward: " + ex.Message);
                return null;
            }
        }

        void ComeForward()
        {
            raiseRequested = false;
            Log.Info("Another start on this data folder: the window comes to the front");
            if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
            Raylib.SetWindowFocused();
        }

        /// <summary>The process's memory as it ends: the managed heap's share and the peak resident size.</summary>
        static void LogMemory(Logger log)
        {
            try
            {
                var gc = GC.GetGCMemoryInfo();
                string peak = "";
                if (OperatingSystem.IsLinux())
                    foreach (var line in File.ReadLines("/proc/self/status"))
                        if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = "; peak resident " + line.Substring(6).Trim();
                log.Info("Memory: managed heap " + (gc.HeapSizeBytes >> 20) + " MiB (committed " + (gc.TotalCommittedBytes >> 20) + " MiB, "
                    + GC.CollectionCount(0) + "/" + GC.CollectionCount(1) + "/" + GC.CollectionCount(2) + " collections)" + peak
                    + "; " + Process.GetCurrentProcess().Threads.Count + " threads");
            }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException || ex is InvalidOperationException) { }
        }

        /// <summary>Threads that paint the pictures when there is no atlas cache: a few, leaving the rest to the window's start.</summary>
        /// <summary>Where the build leaves the painted atlas: beside the executable.</summary>
        public static string ShippedAtlasPath => Path.Combine(AppContext.BaseDirectory, GameContent.AtlasFileName);

        static int PaintThreads => Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

        void OnSignal(PosixSignalContext ctx)
        {
            ctx.Cancel = true;
            terminateRequested = true;
            wake?.Invoke();
        }

        void ToggleFullscreen()
        {
            if (Raylib.IsWindowState(ConfigFlags.FullscreenMode))
            {
                // back to the window it was
                Raylib.ToggleFullscreen();
                Raylib.SetWindowSize(windowed.Width, windowed.Height);
                Raylib.SetWindowPosition(windowed.X, windowed.Y);
            }
            else
            {
                windowed = WindowedPlace();
                int m = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
                Raylib.ToggleFullscreen();
            }
        }
    }

    /// <summary>Where the start-up went: milliseconds of each phase, for the log.</summary>
    sealed class StartupPhases
    {
        readonly Stopwatch clock;
        readonly System.Text.StringBuilder text = new System.Text.StringBuilder();
        double last;

        public StartupPhases(Stopwatch clock) { this.clock = clock; last = clock.Elapsed.TotalMilliseconds; text.Append("set-up ").Append(last.ToString("F0")); }

        public void Mark(string phase)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            text.Append(", ").Append(phase).Append(' ').Append((now - last).ToString("F0"));
            last = now;
        }

        public override string ToString() => text.ToString() + " ms";
    }

    static class WindowIcon
    {
        /// <summary>The painted app icon on the window (the task bar and the window switcher show it); a failure costs only the icon.</summary>
        public static unsafe void Set(GameContent content, Logger log)
        {
            try
            {
                var icon = content.AppIcon;
                fixed (byte* px = icon.Rgba)
                {
                    var image = new Raylib_cs.Image { Data = px, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    // the window system copies the pixels before this returns
                    Raylib.SetWindowIcon(image);
                }
                log.Info("Window icon set (" + icon.Width + "x" + icon.Height + ")");
            }
            catch (Exception e)
            {
                log.Warning("Window icon not set: " + e.Message);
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

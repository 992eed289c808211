/*
 * Drives the real game screen with synthetic pointer input to measure it under load. Clear times
 * two scripted scenes, a block dropped on a prepared board (Report) and a block dragged around it
 * (Drag), first headless and then, when a display is present, in a window between two bare-window
 * measurements. Both scenes rebuild the board and first tray slot before each run, and leave the
 * first run out of the times. Pools is a separate entry: a bot picks placements through Move and
 * plays whole games, and the sizes of the cell and particle pools are printed per game.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Numerics;
using Loom;
using Raylib_cs;
using Tessaloom.Desktop;
using Tessaloom.Game.Board;
using Tessaloom.Game.Content.Screens;
using Tessaloom.Game.Screens;
using Tessaloom.Platform.Services;

namespace Tessaloom.Bench
{
    /// <summary>
    /// The game screen under load: a six-line clear (39 cells bursting) frame by frame, headless and in a
    /// window, and a bot playing 100 whole games to show that the cell and particle pools stop growing.
    /// </summary>
    static class GameBench
    {
        // All filled but a 3 x 3 hole at columns 2..4, rows 2..4: a square there completes 3 rows and 3 columns.
        internal static readonly string[] SixLines =
        {
            "01234501", "12345012", "23450123", "34501234", "45...345", "50...450", "01...501", "12345012",
        };

        public static int Clear(string[] args)
        {
            Console.WriteLine("six-line clear (39 bursts) over the 1.5 s of the clear, and a block dragged over the board, frame by frame:");
            // Report and Drag share one host. That works because each run starts by replacing the
            // board and the first tray slot, whatever the run before left there.
            using (var host = NewHost(null))
            {
                Report("headless", host.Engine, host.Renderer, null, null);
                Drag("headless", host.Engine, host.Renderer, null, null);
            }
            if (Environment.GetEnvironmentVariable("DISPLAY") is string d && d.Length > 0) Window(540, 960);
            else Console.WriteLine("  (no DISPLAY: the window measurement is skipped; run under xvfb-run for it)");
            return 0;
        }

        /// <summary>
        /// The same frames drawn in a window and measured whole (the GL waited for), beside the bench's bare
        /// window of the same size drawn before and after them in a process of its own.
        /// </summary>
        static void Window(int width, int height)
        {
            // Measured before this window opens and again after it closes, so that the child
            // process and this one do not draw at the same time.
            var (bareBefore, bareLine) = BareFrames.Measure(width, height, 600);
            FrameMeter.OpenWindow(width, height, "clear bench", FrameCanvas.WindowFlags);
            var log = new Logger { WriteToConsole = false };
            var fonts = new RaylibFonts(log);
            var renderer = new RaylibRenderer(fonts, log);
            var canvas = new WindowFrames(renderer, fonts, log);
            // One meter per scene keeps their samples apart, while both show frames through the
            // same canvas and ask it whether a frame changed anything.
            var clear = new FrameMeter { Show = canvas.Show, Changed = canvas.Changed };
            var drag = new FrameMeter { Show = canvas.Show, Changed = canvas.Changed };
            // The host supplies the engine and the loaded screen, but the frames go to the canvas
            // passed below. It gets the window's fonts, so text is measured with the same fonts
            // object the renderer was given.
            using (var host = NewHost(fonts))
            {
                Report("window", host.Engine, canvas, renderer, clear);
                Drag("window", host.Engine, canvas, renderer, drag);
            }
            Console.WriteLine("  " + canvas.Summary());
            // The summary is read before the canvas goes. The host, which uses the fonts, is
            // already disposed, and the window closes last because GL resources need its context.
            canvas.Dispose();
            renderer.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
            var (bareAfter, bareLine2) = BareFrames.Measure(width, height, 600);
            Console.WriteLine($"  drawn frames in a {width}x{height} window, measured until the GL has finished (software rasteriser under a virtual screen):");
            Console.WriteLine("    " + clear.Line("six-line clear"));
            Console.WriteLine("    " + drag.Line("dragging a block"));
            Console.WriteLine("    " + bareLine + "  (before)");
            Console.WriteLine("    " + bareLine2 + "  (after)");
            // The game's mean CPU is divided by the average of the two bare figures: 5 ms against
            // 2 ms before and 3 ms after gives 2.00×. A failed bare run is NaN and makes the ratio
            // NaN.
            BareFrames.Print("six-line clear", clear, bareBefore, bareAfter);
            BareFrames.Print("dragging a block", drag, bareBefore, bareAfter);
        }

        static HeadlessHost NewHost(IFontMetrics fonts)
        {
            // The fixed seed makes the engine's random choices start alike in each run of the
            // bench. The screen is loaded and stepped before the host is returned, so callers can
            // look up its components at once; they must dispose the host.
            var host = new HeadlessHost(new EngineOptions { RandomSeed = 1, Fonts = fonts, ScreenWidth = 540, ScreenHeight = 960 });
            host.Engine.Log.WriteToConsole = false;
            GameScreens.Install(host.Engine);
            host.Engine.Screens.LoadNow(Const.Scene.S1_GameScreen);
            host.Step(40);
            return host;
        }

        static void Report(string name, Engine e, IRenderer renderer, RaylibRenderer window, FrameMeter meter)
        {
            // Takes 30 runs of 90 frames (1.5 s at 1/60 s). Run 0 warms up, so 29 × 90 = 2610
            // times are kept. The meter is null when headless, and window is passed only for its
            // draw call count.
            var flow = e.FindComponent<GameScreenManager>();
            var times = new List<double>();
            int maxCalls = 0;
            for (int run = 0; run < 30; run++)
            {
                var from = SixLinesAndASquare(flow);
                // Where the pointer must be for the held block to come to map position (3, 3): the
                // block is carried at movingBlock.offset from the pointer, so the offset is
                // subtracted.
                var to = flow.mapController.node.LocalToScreen(MapUtils.MatrixPosToLocalPos(3, 3) - flow.movingBlock.offset);
                Frame(e, renderer, meter, false);
                // Press and move each get a frame of their own, so the game handles them one after
                // the other, as with a real pointer. These frames are not counted.
                e.Events.Queue(new PointerInput(PointerAction.Down, -1, from)); Frame(e, renderer, meter, false);
                e.Events.Queue(new PointerInput(PointerAction.Move, -1, to)); Frame(e, renderer, meter, false);
                // Queued without a frame of its own, so the first timed frame below handles the
                // release and the work of the drop is part of the measurement.
                e.Events.Queue(new PointerInput(PointerAction.Up, -1, to));
                for (int i = 0; i < 90; i++)
                {
                    TimedFrame(e, renderer, window, meter, run > 0, times, ref maxCalls);
                }
                flow.blockGenerator.CheckBlockPlaceable(flow.mapController.mapCell);
            }
            PrintTimes(name, "clear:", times, maxCalls);
        }

        /// <summary>A block held and moved over the whole board a little each frame, then let go over the tray (it goes back).</summary>
        static void Drag(string name, Engine e, IRenderer renderer, RaylibRenderer window, FrameMeter meter)
        {
            // Takes 11 runs of 120 moves; run 0 warms up, so 1200 times are kept. The press before
            // the moves and the 40 frames after the release are not timed.
            var flow = e.FindComponent<GameScreenManager>();
            var times = new List<double>();
            int maxCalls = 0;
            for (int run = 0; run < 11; run++)
            {
                var from = SixLinesAndASquare(flow);
                Vector2 At(int x, int y) => flow.mapController.node.LocalToScreen(MapUtils.MatrixPosToLocalPos(x, y) - flow.movingBlock.offset);
                // A closed loop of four legs. The positions are worked out before the press, with
                // the same offset correction as in Report.
                var path = new[] { At(0, 0), At(5, 0), At(5, 5), At(0, 5), At(0, 0) };
                Frame(e, renderer, meter, false);
                e.Events.Queue(new PointerInput(PointerAction.Down, -1, from)); Frame(e, renderer, meter, false);
                for (int i = 0; i < 120; i++)
                {
                    // Spreads 120 frames over the four legs, 30 each. At i = 45, f is 1.5, so k is
                    // 1 and the pointer is halfway from (5, 0) to (5, 5). f stays below 4, so k is
                    // at most 3.
                    float f = i / 120f * (path.Length - 1);
                    int k = (int)f;
                    var at = Vector2.Lerp(path[k], path[Math.Min(k + 1, path.Length - 1)], f - k);
                    e.Events.Queue(new PointerInput(PointerAction.Move, -1, at));
                    TimedFrame(e, renderer, window, meter, run > 0, times, ref maxCalls);
                }
                e.Events.Queue(new PointerInput(PointerAction.Up, -1, from));
                // Gives the released block time to return to the tray before the next run resets
                // the slot.
                for (int i = 0; i < 40; i++) Frame(e, renderer, meter, false);
            }
            PrintTimes(name, "drag: ", times, maxCalls);
        }

        /// <summary>The board of six lines to clear, a 3 x 3 square in the first tray slot; where the slot is on screen.</summary>
        static Vector2 SixLinesAndASquare(GameScreenManager flow)
        {
            // The slot may have been used up or scaled by the run before, so its shape, active
            // state and scale are all set again. The centre is read last, once the slot is in that
            // state.
            SetBoard(flow.mapController, SixLines);
            var slot = flow.blockGenerator.listBlocks[0];
            slot.SetData(BlockMatrixData.B9, Const.Cell.Color.Red);
            slot.node.SetActive(true);
            slot.node.localScale = new Vector3(BlockGenerator.TrayScale);
            return HeadlessHost.CenterOf(slot.node);
        }

        /// <summary>One frame, its engine time kept when it counts (the first run warms up), and the most draw calls seen.</summary>
        static void TimedFrame(Engine e, IRenderer renderer, RaylibRenderer window, FrameMeter meter, bool counted, List<double> times, ref int maxCalls)
        {
            // The meter goes around the stopwatch: it records the whole frame including the GL,
            // while times gets only the engine's part. Counting is set first because End reads it
            // to decide whether to keep the sample.
            if (meter != null) { meter.Counting = counted; meter.Begin(); }
            long t0 = Stopwatch.GetTimestamp();
            e.Frame(1f / 60f, renderer);
            long t1 = Stopwatch.GetTimestamp();
            meter?.End();
            if (counted) times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            // A window reports the calls of the renderer that drew the frame, a headless run those
            // of the engine's draw list. Warm-up frames take part in this maximum too.
            maxCalls = Math.Max(maxCalls, window?.DrawCalls ?? e.Drawing.DrawCalls);
        }

        static void PrintTimes(string name, string what, List<double> times, int maxCalls)
        {
            // Needs at least one sample. For the 2610 times of Report, p50 is index 1305 and p99
            // index 2583 of the sorted copy.
            var s = times.OrderBy(x => x).ToList();
            Console.WriteLine($"  {name,-9} {what} update + draw calls (the engine's share, before the GL draws): p50 {s[s.Count / 2]:F3} ms  p99 {s[(int)(s.Count * 0.99)]:F3} ms  max {s[^1]:F3} ms  draw calls (most) {maxCalls}");
        }

        static void Frame(Engine e, IRenderer r, FrameMeter meter, bool counted)
        {
            // The callers here pass false: the meter still opens, finishes and shows the frame, so
            // the window keeps going, but it records nothing.
            if (meter != null) { meter.Counting = counted; meter.Begin(); }
            e.Frame(1f / 60f, r);
            meter?.End();
        }

        internal static void SetBoard(MapController map, string[] topFirst)
        {
            // Old cells go back to CellGenerator before their references are dropped; otherwise it
            // would not learn that they are free, and repeated runs would keep taking new ones.
            foreach (var row in map.mapCell)
                for (int c = 0; c < 8; c++)
                    if (row.a[c] != null) { CellGenerator.Instance.UnuseCell(row.a[c]); row.a[c] = null; }
            // Expects eight strings of at least eight characters. '.' becomes -1 for an empty
            // cell, and a digit becomes its value, so '4' gives 4.
            var data = new MapData();
            for (int i = 0; i < 8; i++)
                for (int c = 0; c < 8; c++)
                    data.data[i][c] = topFirst[i][c] == '.' ? -1 : topFirst[i][c] - '0';
            map.SetupMapCell(data);
        }

        /// <summary>A bot plays whole games (choosing the placement that clears most); the pools' sizes are reported per game.</summary>
        public static int Pools(string[] args)
        {
            int games = args.Length > 0 && int.TryParse(args[0], out var g) ? g : 100;
            // Frames are not drawn, since only pool sizes matter here. Fixed seeds for the engine
            // and for the bot's own choices make a run repeatable.
            var host = new HeadlessHost(new EngineOptions { RandomSeed = 12, ScreenWidth = 540, ScreenHeight = 960 }) { DrawFrames = false };
            host.Engine.Log.WriteToConsole = false;
            GameScreens.Install(host.Engine);
            var rnd = new Random(5);
            var cells = new List<int>();
            var emitters = new List<int>();
            var turns = new List<int>();
            var scores = new List<int>();
            var sw = Stopwatch.StartNew();
            int totalCellsMade = 0, totalEmittersMade = 0;
            List<int> longestGrowth = new List<int>();
            for (int game = 0; game < games; game++)
            {
                host.Engine.Screens.LoadNow(Const.Scene.S1_GameScreen);
                // Cleared after the load but before the first steps, so what those steps read from
                // the preferences does not come from the previous game.
                host.Engine.Prefs.DeleteAll();
                host.Step(40);
                var flow = host.Engine.FindComponent<GameScreenManager>();
                int t = 0;
                var peakAfter = new List<int>();
                // A game ends at GameOver, after 500 turns, or when no placement is found and
                // blockNomove is set.
                while (flow.mapController.state != MapController.MapState.GameOver && t < 500)
                {
                    // No placement may only mean that the tray is not ready, so ten frames pass
                    // and the bot tries again. Such a try is not counted as a turn.
                    if (!Move(host, flow, rnd)) { host.Step(10); if (flow.blockGenerator.blockNomove) break; continue; }
                    t++;
                    host.Step(20);
                    if (t % 20 == 0) peakAfter.Add(CellGenerator.Instance.poolCell.Count);
                }
                // Lets the closing effects play out, so the cells and emitters they take are in
                // the pool sizes read next.
                host.Step(200);
                cells.Add(CellGenerator.Instance.poolCell.Count);
                emitters.Add(EffectManager.Instance.poolParticle.Count);
                totalCellsMade += CellGenerator.Instance.poolCell.Count;
                totalEmittersMade += EffectManager.Instance.poolParticle.Count;
                // Must come before turns.Add(t), or the game would be compared with itself and
                // never be longer. The -1 lets the first game qualify even with no turns; on a tie
                // the earlier game stays.
                if (t > (turns.Count == 0 ? -1 : turns.Max())) longestGrowth = peakAfter;
                turns.Add(t);
                scores.Add(flow.gameUI.curScoreValue);
            }
            Console.WriteLine($"{games} games in {sw.Elapsed.TotalSeconds:F1} s; turns per game median {Median(turns)}, max {turns.Max()}; score median {Median(scores)}, max {scores.Max()}");
            Console.WriteLine($"cells made per game (the pool of one game screen): median {Median(cells)}, max {cells.Max()} (a board holds 64, the tray and hint 9 each)");
            Console.WriteLine($"particle emitters made per game: median {Median(emitters)}, max {emitters.Max()}");
            // The second group is the last ten games: with 100 games, 90 are skipped. With ten
            // games or fewer both groups are the same.
            Console.WriteLine($"games 1-10 vs 91-100, cells made: {string.Join(",", cells.Take(10))} | {string.Join(",", cells.Skip(Math.Max(0, games - 10)))}");
            Console.WriteLine($"the longest game ({turns.Max()} turns): cells in its pool after every 20 turns: {string.Join(", ", longestGrowth)}");
            Console.WriteLine($"total made over all games: {totalCellsMade} cells, {totalEmittersMade} emitters");
            host.Dispose();
            return 0;
        }

        /// <summary>How snugly cells would sit: their sides that touch a filled cell or the board's edge.</summary>
        static int Contacts(List<Row> map, List<Vec2Int> cells)
        {
            // Each side of each cell is looked at separately, so a cell with two touching sides
            // counts twice: a single cell at (0, 0) on an empty board scores 2.
            int n = 0;
            foreach (var c in cells)
                foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    int x = c.x + dx, y = c.y + dy;
                    if (x < 0 || x > 7 || y < 0 || y > 7) { n++; continue; }
                    if (map[y].a[x] != null && !cells.Contains(new Vec2Int(x, y))) n++;
                }
            return n;
        }

        /// <summary>
        /// The list must not be empty. With an even count this is the upper of the two middle
        /// values: 1, 2, 3, 4 gives 3.
        /// </summary>
        static int Median(List<int> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);

        static bool Move(HeadlessHost host, GameScreenManager flow, Random rnd)
        {
            // Slot -1 means nothing found yet, and since a real score is at least 0, the first
            // placement that fits replaces it.
            var map = flow.mapController.mapCell;
            (int slot, int x, int y, int score) best = (-1, 0, 0, -1);
            for (int s = 0; s < 3; s++)
            {
                var b = flow.blockGenerator.listBlocks[s];
                // An inactive slot has no block to play.
                if (!b.node.ActiveInHierarchy) continue;
                for (int x = 0; x < 8; x++)
                    for (int y = 0; y < 8; y++)
                    {
                        if (!MapUtils.IsPlaceable(map, b, x, y)) continue;
                        var cells = b.cellPos.Select(o => new Vec2Int(x + (int)o.X, y + (int)o.Y)).ToList();
                        MapUtils.FindFullEdge(map, cells, out var rows, out var cols);
                        // Lines outweigh contacts, and contacts outweigh chance. Two lines with 5
                        // contacts score 2050 to 2057, one line with 12 contacts 1120 to 1127. The
                        // random part stays below 10, so it only settles ties.
                        int score = (rows.Count + cols.Count) * 1000 + Contacts(map, cells) * 10 + rnd.Next(8);
                        if (score > best.score) best = (s, x, y, score);
                    }
            }
            if (best.slot < 0) return false;
            var slotNode = flow.blockGenerator.listBlocks[best.slot].node;
            var from = HeadlessHost.CenterOf(slotNode);
            var to = flow.mapController.node.LocalToScreen(MapUtils.MatrixPosToLocalPos(best.x, best.y) - flow.movingBlock.offset);
            // Plays the placement as a real drag, one step per event, with a halfway point so the
            // block is seen moving. True means the gesture was sent; the board is not checked
            // afterwards.
            host.PointerDown(from); host.Step();
            host.PointerMove(Vector2.Lerp(from, to, 0.5f)); host.Step();
            host.PointerMove(to); host.Step();
            host.PointerUp(to); host.Step();
            return true;
        }
    }
}

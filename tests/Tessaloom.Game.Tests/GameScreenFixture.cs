using System;
using System.Collections.Generic;
using System.Numerics;
using Loom;
using Tessaloom.Game.Board;
using Tessaloom.Game.Content;
using Tessaloom.Game.Content.Screens;
using Tessaloom.Game.Screens;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests
{
    /// <summary>
    /// The real game screen in a headless engine (540 x 960, so one reference unit is 0.75 pixels), with
    /// helpers to find the board and tray, to set them up, and to drag a tray block onto a board cell.
    /// </summary>
    public sealed class GameScreenFixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public Engine Engine => Host.Engine;
        public GameScreenManager Flow { get; private set; }
        public MapController Map => Flow.mapController;
        public BlockGenerator Tray => Flow.blockGenerator;
        public MovingBlock Moving => Flow.movingBlock;
        public GameUI Hud => Flow.gameUI;
        public readonly List<int> Scores = new List<int>();
        public int FinishedTurns;

        /// <param name="tutorialStep">The stored tutorial step when none is stored yet: by default the tutorial is
        /// done and the screen plays a normal game; null leaves the store as it is.</param>
        /// <param name="options">Changes the engine's options before the engine is made (a data folder, a device id).</param>
        public GameScreenFixture(int seed = 3, PreferenceStore prefs = null, bool start = true, int? tutorialStep = (int)TutorialStep.Done, Action<EngineOptions> options = null)
        {
            var o = new EngineOptions { RethrowExceptions = true, RandomSeed = seed, Prefs = prefs, ScreenWidth = 540, ScreenHeight = 960 };
            options?.Invoke(o);
            Host = new HeadlessHost(o);
            if (tutorialStep is { } step && !Host.Engine.Prefs.HasKey(DataManager.TUTORIAL_KEY)) Host.Engine.Prefs.SetInt(DataManager.TUTORIAL_KEY, step);
            Engine.Log.WriteToConsole = false;
            Engine.Audio.KeepHistory = true;
            GameScreens.Install(Engine);
            if (start) Start();
        }

        /// <param name="beforeFrames">Runs once the screen is built, before its first frame (its components are created, not started).</param>
        public void Start(Action beforeFrames = null)
        {
            Engine.Screens.LoadNow(Const.Scene.S1_GameScreen);
            Flow = Engine.FindComponent<GameScreenManager>();
            beforeFrames?.Invoke();
            Host.Step(3); // start, the loading sequence's frame, the first blocks
            Map.AddScoreListener(s => Scores.Add(s));
            Map.AddFinishTurnListener(_ => FinishedTurns++);
        }

        /// <summary>Replaces the board with one written top row first ('.' empty, digits are colours).</summary>
        public void SetBoard(params string[] topFirst)
        {
            foreach (var row in Map.mapCell)
                for (int c = 0; c < 8; c++)
                    if (row.a[c] != null) { CellGenerator.Instance.UnuseCell(row.a[c]); row.a[c] = null; }
            var data = new MapData();
            for (int i = 0; i < topFirst.Length; i++)
                for (int c = 0; c < 8; c++)
                    data.data[i][c] = topFirst[i][c] == '.' ? -1 : topFirst[i][c] - '0';
            Map.SetupMapCell(data);
        }

        /// <summary>Puts given shapes into the tray slots (null leaves a slot as it is); all shown and undimmed.</summary>
        public void SetTray(params int[][] shapes)
        {
            for (int i = 0; i < shapes.Length; i++)
            {
                if (shapes[i] == null) continue;
                var b = Tray.listBlocks[i];
                b.SetData(shapes[i], (Const.Cell.Color)(i % 6));
                b.SetPlaceableVisible(true);
                b.node.SetActive(true);
                b.node.localScale = new Vector3(BlockGenerator.TrayScale);
            }
        }

        public Vector2 SlotPoint(int slot) => HeadlessHost.CenterOf(Tray.listBlocks[slot].node);

        /// <summary>Where the pointer must be for the held block's origin to sit on board cell (col, row).</summary>
        public Vector2 FingerFor(int col, int row, int pointer = EventSystem.MousePointerId)
        {
            var cell = MapUtils.MatrixPosToLocalPos(col, row);
            return Map.node.LocalToScreen(cell - Moving.OffsetFor(pointer));
        }

        public void DragSlotTo(int slot, int col, int row, int steps = 8, int pointer = EventSystem.MousePointerId)
            => Host.Drag(SlotPoint(slot), FingerFor(col, row, pointer), steps, pointer);

        /// <summary>
        /// Takes tray slot 0's block with the mouse by one of its cells and moves the cursor over every board
        /// cell. At each, the grabbed cell must be under the cursor (where the block's origin is on the board: an
        /// origin up to a cell left of or below it lands on the edge, and the block sits there) and, where the
        /// landing hint shows, every held cell must cover its hint cell exactly. Returns how many cells showed the
        /// hint; the block is still held.
        /// </summary>
        public int WalkHeldBlockOverTheBoard(int grabbed, string what)
        {
            var tray = Tray.listBlocks[0];
            Host.PointerDown(HeadlessHost.CenterOf(tray.listCell[grabbed].node));
            Host.Step();
            var held = Moving.sampleBlock;
            var hint = Map.hintBlock;
            int hinted = 0;
            Span<Vector2> a = stackalloc Vector2[4], b = stackalloc Vector2[4];
            for (int row = 0; row < 8; row++)
                for (int col = 0; col < 8; col++)
                {
                    var cursor = Map.node.LocalToScreen(MapUtils.MatrixPosToLocalPos(col, row));
                    Host.PointerMove(cursor);
                    Host.StepSeconds(0.15); // the pick's growing in is over
                    var g = tray.cellPos[grabbed];
                    var grabbedCell = held.listCell[grabbed].node;
                    if (col - g.X >= 0 && row - g.Y >= 0)
                        Xunit.Assert.True(grabbedCell.ScreenToLocal(cursor, out var local) && grabbedCell.rect.Contains(local),
                            what + ": the grabbed cell is not under the cursor at (" + col + ", " + row + ")");
                    if (!hint.node.ActiveInHierarchy) continue;
                    hinted++;
                    Xunit.Assert.Equal(hint.listCell.Count, held.listCell.Count);
                    for (int i = 0; i < held.listCell.Count; i++)
                    {
                        held.listCell[i].node.GetWorldCorners(a);
                        hint.listCell[i].node.GetWorldCorners(b);
                        for (int k = 0; k < 4; k++)
                            Xunit.Assert.True(Vector2.Distance(a[k], b[k]) < 0.01f, what + ": cell " + i + " drawn at " + a[k] + ", its hint at " + b[k] + " with the cursor on (" + col + ", " + row + ")");
                    }
                }
            return hinted;
        }

        /// <summary>Moves the held block's cursor onto board cell (col, row) and lets go there.</summary>
        public void LetGoOn(int col, int row)
        {
            var landing = Map.node.LocalToScreen(MapUtils.MatrixPosToLocalPos(col, row));
            Host.PointerMove(landing);
            Host.Step();
            Host.PointerUp(landing);
            Host.Step();
        }

        public int Cells()
        {
            int n = 0;
            foreach (var row in Map.mapCell) foreach (var c in row.a) if (c != null) n++;
            return n;
        }

        public string Board()
        {
            var rows = new List<string>();
            for (int r = 7; r >= 0; r--)
            {
                var chars = new char[8];
                for (int c = 0; c < 8; c++) chars[c] = Map.mapCell[r].a[c] == null ? '.' : (char)('0' + (int)Map.mapCell[r].a[c].color);
                rows.Add(new string(chars));
            }
            return string.Join("/", rows);
        }

        public int Played(string sound) => Engine.Audio.CountPlayed(GameContent.Shared.Clip(sound));

        public void Dispose() => Host.Dispose();
    }
}

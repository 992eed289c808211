using System;
using System.Numerics;
using Loom;
using Tessaloom.Game.Board;
using Tessaloom.Game.Screens;

namespace Tessaloom.Game.Content.Screens
{
    /// <summary>
    /// The game screen in a wide window: the board as tall as the window allows (above the banner's band),
    /// the tray's three slots in a column on its right, the HUD (pause, score, best, the tutorial's advice) in
    /// a column on its left. The board, the effects over it and the tutorial's board are one scaled node
    /// each, so everything on the board keeps working in the board's own units.
    /// </summary>
    public static class GameScreenWide
    {
        /// <summary>Design units kept free above the board and below it (the banner's band and a margin).</summary>
        public const float TopMargin = 40f, BottomMargin = 130f;
        /// <summary>The narrowest HUD column, the window's side margin and the gap between board and tray.</summary>
        public const float HudWidth = 360f, Margin = 30f, Gap = 30f;
        /// <summary>The board's frame and the tray column at scale 1 (the tall layout's sizes).</summary>
        public const float FrameSize = 700f, TrayWidth = 240f, SlotStep = 230f;
        /// <summary>The tray grows a little more than the board: its column has the whole height for three slots.</summary>
        public const float TrayGrowth = 1.3f;

        /// <summary>Where the wide layout puts things, in design units from the root's centre.</summary>
        public readonly struct Geometry
        {
            public readonly float Scale;
            /// <summary>The tray's scale (its slots stay a third of the board's height apart).</summary>
            public float TrayScale => Scale * TrayGrowth;
            /// <summary>The distance between two slots' centres in the tray's own units.</summary>
            public float SlotSpacing => SlotStep / TrayGrowth;
            public readonly Vector2 Board, Tray;
            /// <summary>The HUD column's centre line and the left edge of the drag area.</summary>
            public readonly float HudX, DragLeft;

            public Geometry(float scale, Vector2 board, Vector2 tray, float hudX, float dragLeft)
            {
                Scale = scale; Board = board; Tray = tray; HudX = hudX; DragLeft = dragLeft;
            }

            /// <summary>A tray slot's centre (0 at the top).</summary>
            public Vector2 Slot(int i) => Tray + new Vector2(0f, (1 - i) * SlotStep * Scale);
        }

        public static Geometry For(Vector2 size)
        {
            float w = size.X, h = size.Y;
            float byHeight = (h - TopMargin - BottomMargin) / FrameSize;
            float byWidth = (w - HudWidth - 2f * Margin - Gap) / (FrameSize + TrayWidth * TrayGrowth);
            float k = Math.Max(0.1f, Math.Min(byHeight, byWidth));
            float group = (FrameSize + TrayWidth * TrayGrowth) * k + Gap;
            // the board and the tray column centred in what the HUD column leaves
            float left = -w / 2f + HudWidth, right = w / 2f - Margin;
            float groupLeft = (left + right) / 2f - group / 2f;
            float boardX = groupLeft + FrameSize / 2f * k;
            float trayX = groupLeft + FrameSize * k + Gap + TrayWidth * TrayGrowth / 2f * k;
            float y = (h / 2f - TopMargin + (-h / 2f + BottomMargin)) / 2f;
            float hudX = (-w / 2f + groupLeft) / 2f;
            return new Geometry(k, new Vector2(boardX, y), new Vector2(trayX, y), hudX, groupLeft - 10f);
        }

        /// <summary>Hooks the game screen's nodes to the root's layout.</summary>
        public static void Attach(Node root, Node frame, Node board, Node effects, Node tray, Node dragArea,
            Node score, Node best, Node pause, GameTutorial tutorial)
        {
            var layout = ShapeLayout.On(root);
            var tutorialBoard = tutorial.markPointsRowx3[1].Parent;
            var press = tutorial.markPointsRowx3[0];
            var advice = new[] { tutorial.fogRowx3.Find("Advice"), tutorial.fogColx3.Find("Advice") };
            layout.Keep(frame, board, effects, tray, dragArea, score, best, pause, tutorialBoard, press).Keep(advice);
            foreach (var slot in tray.Children) layout.KeepPlace(slot);
            layout.WhenWide(size =>
            {
                var g = For(size);
                var scale = new Vector3(g.Scale, g.Scale, 1f);
                foreach (var n in new[] { frame, board, effects, tutorialBoard })
                {
                    n.anchoredPosition = g.Board;
                    n.localScale = scale;
                }
                tray.anchoredPosition = g.Tray;
                tray.sizeDelta = new Vector2(TrayWidth, 3f * g.SlotSpacing);
                tray.localScale = new Vector3(g.TrayScale, g.TrayScale, 1f);
                for (int i = 0; i < tray.Children.Count; i++)
                {
                    var slot = tray.Children[i];
                    if (!slot.name.StartsWith("Slot", StringComparison.Ordinal)) continue;
                    slot.anchoredPosition = new Vector2(0f, (1 - i) * g.SlotSpacing);
                    // the slots' areas tile the column: a press between two blocks takes the nearer one
                    slot.sizeDelta = new Vector2(slot.sizeDelta.X, g.SlotSpacing / BlockGenerator.TrayScale);
                }
                press.anchoredPosition = g.Slot(0);

                // the drag area: from just left of the board to the window's right edge, the whole height
                float leftInset = size.X / 2f + g.DragLeft;
                dragArea.sizeDelta = new Vector2(-leftInset, 0f);
                dragArea.anchoredPosition = new Vector2(leftInset / 2f, 0f);

                // the HUD column: pause at the top left, the score in the column's upper half, the best below it
                Centre(score, new Vector2(g.HudX, 250f));
                best.SetAnchors(Ui.Middle, Ui.Middle);
                best.anchoredPosition = new Vector2(g.HudX - 100f, 110f);
                pause.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
                pause.pivot = new Vector2(0f, 0.5f);
                pause.anchoredPosition = new Vector2(40f, -70f);
                // the tutorial's advice in the HUD column, below the best (in the scaled board's units)
                foreach (var a in advice)
                {
                    a.anchoredPosition = new Vector2(g.HudX - g.Board.X, -150f - g.Board.Y) / g.Scale;
                    a.sizeDelta = new Vector2(HudWidth - 40f, 260f) / g.Scale;
                }
            });
        }

        static void Centre(Node n, Vector2 at)
        {
            n.SetAnchors(Ui.Middle, Ui.Middle);
            n.anchoredPosition = at;
        }
    }
}

using System.Numerics;
using Loom;
using Tessaloom.Game.Content.Art;
using Tessaloom.Game.Screens;

namespace Tessaloom.Game.Content.Screens
{
    /// <summary>
    /// The tutorial's layer of the game screen: for each step a fog over the board that leaves the cells to
    /// fill clear, with a glowing frame around them and a line of advice; the press and release points of the
    /// hand (a tray block, the board cell to drop it on); and the pointing hand with its touch ring.
    /// Nothing here takes a touch.
    /// </summary>
    public static class TutorialBuilder
    {
        const float Cell = 80f;

        public static GameTutorial Build(Node root, GameContent c, float boardY, float trayY, float firstSlotX)
        {
            var layer = root.Fill("Tutorial");
            var tutorial = layer.AddComponent<GameTutorial>();

            var board = layer.Child("Board", 640, 640, 0, boardY);
            // the cells the block fills where the hand lets it go (board-local, in cells from the bottom left):
            // step 0 a bar on row 3, columns 2 to 4; step 1 a bar on column 2, rows 2 to 4; step 2 a square on
            // columns 3 and 4, rows 3 and 4
            tutorial.fogRowx3 = Fog(board, c, "FogRowx3", 2, 3, 3, 1, "Drop a bar into the bright row:\nthree columns clear at once", trayY - boardY);
            tutorial.fogColx3 = Fog(board, c, "FogColx3", 2, 2, 1, 3, "Drop a bar into the bright column:\nthree rows clear at once", trayY - boardY);
            tutorial.fogSquare = Fog(board, c, "FogSquare", 3, 3, 2, 2, "Drop a square into the bright gap:\ntwo rows and two columns clear", trayY - boardY);

            var press = layer.Child("PressPoint", 10, 10, firstSlotX, trayY);
            tutorial.markPointsRowx3 = new[] { press, board.Child("ReleaseRowx3", 10, 10, CellCentre(3), CellCentre(3)) };
            tutorial.markPointsColx3 = new[] { press, board.Child("ReleaseColx3", 10, 10, CellCentre(2), CellCentre(3)) };
            tutorial.markPointsSquare = new[] { press, board.Child("ReleaseSquare", 10, 10, (CellCentre(3) + CellCentre(4)) / 2f, (CellCentre(3) + CellCentre(4)) / 2f) };

            var handNode = layer.Child("Hand", 10, 10);
            var hand = handNode.AddComponent<HandTutorial>();
            var ring = handNode.Child("Ring", 96, 96).Picture(c.Sprite(SpriteNames.Ring), new Color(1f, 1f, 1f, 0.85f));
            ring.node.SetActive(false);
            hand.touchCircle = ring;
            // the picture's pivot is the fingertip, which is what presses on the point
            var picture = handNode.Child("Picture", 128, 160);
            picture.pivot = new Vector2(74f / 160f, 1f - 24f / 200f);
            picture.anchoredPosition = Vector2.Zero;
            picture.Picture(c.Sprite(SpriteNames.Hand)).preserveAspect = true;
            hand.handPoint = picture;
            handNode.SetActive(false);
            tutorial.hand = hand;
            return tutorial;
        }

        static float CellCentre(int index) => Cell * index - 280f;

        /// <summary>A dark veil over the board with a window of cells (from column, row; so many wide and high) left clear.</summary>
        static Node Fog(Node board, GameContent c, string name, int col, int row, int cols, int rows, string advice, float trayOffset)
        {
            var fog = board.Fill(name);
            var veil = new Color(Theme.Fog.r, Theme.Fog.g, Theme.Fog.b, 0.5f);
            var white = c.Sprite(SpriteNames.White);
            float left = col * Cell - 320f, right = (col + cols) * Cell - 320f, bottom = row * Cell - 320f, top = (row + rows) * Cell - 320f;
            // four strips around the window: above, below, left and right of it
            Strip(fog, white, veil, -320f, top, 320f, 320f);
            Strip(fog, white, veil, -320f, -320f, 320f, bottom);
            Strip(fog, white, veil, -320f, bottom, left, top);
            Strip(fog, white, veil, right, bottom, 320f, top);
            var frame = fog.Child("Frame", right - left + 16f, top - bottom + 16f, (left + right) / 2f, (bottom + top) / 2f);
            frame.Picture(c.Sprite(SpriteNames.PanelOutline), Theme.Gold, ImageType.Sliced);
            var line = fog.Child("Advice", 640, 84, 0, -320f + (trayOffset + 320f + 110f) / 2f);
            var text = line.Label(advice, 30, Theme.TextLight, bold: true);
            text.shadowOffset = new Vector2(0, -3);
            text.bestFit = true;
            fog.SetActive(false);
            return fog;
        }

        static void Strip(Node fog, Sprite white, Color color, float x0, float y0, float x1, float y1)
        {
            if (x1 <= x0 || y1 <= y0) return;
            fog.Child("Veil", x1 - x0, y1 - y0, (x0 + x1) / 2f, (y0 + y1) / 2f).Picture(white, color);
        }
    }
}

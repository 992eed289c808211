using System.Numerics;
using Loom;

namespace Tessaloom.Game.Board;

/// <summary>What the board asks of the game screen's effect player: a cell colour's burst tint, a cell's burst, the score pop-up.</summary>
public interface IBoardEffects
{
    Color RenderColor(Const.Cell.Color pColor);
    void ShowScoreNumber(int numberValue, Const.Cell.Color pColor, Vector3 localPos, Const.Score.Combo combo);
    void CrushAt(Vector3 pos, Const.Cell.Color color);
}

/*
 * Turns a shape matrix and a colour into visible cells under this node, borrowed from
 * CellGenerator. SetData is the entry: it derives the offsets, then the bounds and bit shape from
 * them, then replaces the cells. The other methods scale, hide or mark the current cells, until
 * ClearCell returns them or DetachCell gives them away.
 */
using Tessaloom.Rules;
using System.Collections.Generic;
using System.Numerics;
using Loom;

namespace Tessaloom.Game.Board;

/// <summary>
/// One shape in one colour, drawn as cells laid out around the node's centre (80 units per cell at
/// scale 1). listCell[i] always belongs to cellPos[i].
/// </summary>
public class Block : Component
{
    public int[] mData;
    public int minX, maxX, minY, maxY;
    public Const.Cell.Color mColor;
    List<Vector2> _cellPos = new List<Vector2>();
    public List<Cell> listCell = new List<Cell>();
    public bool placeable = true;

    protected override bool WantsUpdate => false;

    public int[] Data => mData;
    public Const.Cell.Color color => mColor;
    public List<Vector2> cellPos => _cellPos;
    /// <summary>The cells as bits, for the board rules (<see cref="BoardBits"/>).</summary>
    public BlockShape Shape { get; private set; }
    public Node rectTransform => node;

    public void SetData(int[] pData, Const.Cell.Color pColor)
    {
        mData = pData;
        mColor = pColor;
        _cellPos = BlockMatrixData.MatrixToListCell(pData);
        CalculateBound();
        // Old cells go back first; otherwise they would stay at the front of listCell and break
        // its index pairing with cellPos.
        ClearCell();
        CreateCell();
    }

    /// <summary>
    /// Bounds are inclusive and in cells, not units: X offsets -1, 0 and 1 give minX -1 and maxX 1,
    /// a width of maxX - minX + 1 = 3.
    /// </summary>
    public void CalculateBound()
    {
        Shape = BlockShape.Of(_cellPos);
        if (_cellPos.Count == 0) { minX = maxX = minY = maxY = 0; return; }
        minX = maxX = (int)_cellPos[0].X;
        minY = maxY = (int)_cellPos[0].Y;
        for (int i = 1; i < _cellPos.Count; i++)
        {
            int x = (int)_cellPos[i].X, y = (int)_cellPos[i].Y;
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
        }
    }

    public void CreateCell()
    {
        foreach (var offset in _cellPos)
        {
            var cell = CellGenerator.Instance.GenCell(mColor, node);
            listCell.Add(cell);
            cell.node.localPosition = new Vector3(offset.X * Const.Cell.Size, offset.Y * Const.Cell.Size, 0);
        }
    }

    public void ClearCell()
    {
        foreach (var cell in listCell) CellGenerator.Instance.UnuseCell(cell);
        listCell.Clear();
    }

    /// <summary>
    /// Only each cell's own scale changes; positions stay, so a scale below 1 leaves gaps between
    /// cells.
    /// </summary>
    public void ScaleCell(float scale)
    {
        foreach (var cell in listCell) cell.node.localScale = new Vector3(scale, scale, scale);
    }

    public void SetPlaceableVisible(bool isPlaceable)
    {
        placeable = isPlaceable;
        foreach (var cell in listCell) cell.SetAvailable(isPlaceable);
    }

    public void Pick()
    {
        foreach (var cell in listCell) cell.node.SetActive(false);
    }

    public void FinishPick()
    {
        foreach (var cell in listCell) cell.node.SetActive(true);
    }

    /// <summary>Hands the cells over to another parent, keeping their place on screen; the block is left empty.</summary>
    public List<Cell> DetachCell(Node nextParent)
    {
        var cells = listCell;
        foreach (var cell in cells) cell.node.SetParent(nextParent, true);
        // A new list, not Clear(), because the caller now holds the old one. The next ClearCell no
        // longer returns the detached cells to CellGenerator; offsets, bounds and Shape keep their
        // values.
        listCell = new List<Cell>();
        return cells;
    }
}

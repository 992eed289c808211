using System.Collections.Generic;
using System.Numerics;
using Loom;

namespace Tessaloom.Game.Board;

/// <summary>
/// The one pool of cells of the game screen: hands out the oldest free cell (or makes a new one from the
/// template), takes cells back, and colours them. Cells are never destroyed while the screen lives.
/// </summary>
public class CellGenerator : Component
{
    public static CellGenerator Instance => Singleton.Of<CellGenerator>();

    public Node poolRoot;
    public Template<Cell> cellTemplate;
    public Sprite[] cellSprites = new Sprite[Const.Cell.ColorCount];
    /// <summary>The cells with their colour's symbol, drawn while the colour-blind patterns are on.</summary>
    public Sprite[] markedCellSprites = new Sprite[Const.Cell.ColorCount];
    public List<Cell> poolCell = new List<Cell>();
    /// <summary>The game screen's effect player, which the screen's builder hands to the pool; null without one.</summary>
    public IBoardEffects effects;

    protected override bool WantsUpdate => false;

    protected override void Awake() => Singleton.Replace(this);

    protected override void OnDestroy()
    {
        Singleton.Release(this);
    }

    public Cell GenCell()
    {
        for (int i = 0; i < poolCell.Count; i++)
        {
            var c = poolCell[i];
            if (!c.OnUse)
            {
                c.Use();
                return c;
            }
        }
        var fresh = cellTemplate.Instantiate(poolRoot);
        fresh.Use();
        poolCell.Add(fresh);
        return fresh;
    }

    public Cell GenCell(Const.Cell.Color pColor, Node parent)
    {
        var cell = GenCell();
        cell.node.SetParent(parent, true);
        cell.node.localScale = Vector3.One;
        cell.node.localEulerAngles = Vector3.Zero;
        cell.SetColor(pColor, TypeCellSprite(pColor));
        return cell;
    }

    public void UnuseCell(Cell pCell)
    {
        pCell.DeActive();
        pCell.node.SetParent(poolRoot, true);
    }

    public Sprite TypeCellSprite(Const.Cell.Color pColor)
    {
        var marked = markedCellSprites[(int)pColor];
        return marked != null && ColorPatterns.IsOn() ? marked : cellSprites[(int)pColor];
    }

    /// <summary>Every cell of the pool takes the pictures of the current patterns setting (a tinted hint keeps its tint).</summary>
    public void ApplyPatterns()
    {
        foreach (var cell in poolCell) cell.Reskin(TypeCellSprite(cell.color), TypeCellSprite(cell.hintColor));
    }

    public void HintCrushCell(Cell pCell, Const.Cell.Color pColor) => pCell.HintCrush(pColor, TypeCellSprite(pColor));

    public void UnHintCrushCell(Cell pCell) => pCell.UnHintCrush();
}

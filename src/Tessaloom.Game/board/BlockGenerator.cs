using System;
using System.Collections.Generic;
using System.Numerics;
using Loom;
using Tessaloom.Game.Services;
using Tessaloom.Rules;

namespace Tessaloom.Game.Board;

/// <summary>
/// The tray of three block slots below the board: fills them, hides a placed block while already holding
/// its slot's next one, shows three new blocks together once all three are used, finds the block under a
/// finger, dims the blocks that no longer fit and signals when none fits.
/// </summary>
public class BlockGenerator : Component
{
    public const float TrayScale = 0.35f;

    public List<Block> listBlocks = new List<Block>();
    public readonly Listeners OnBlockNomoveListener = new Listeners();
    public bool blockNomove;

    /// <summary>Where a seeded game's shapes come from; null: the engine's random source, as for every other draw.</summary>
    public ShapeSequence shapes;

    public void AddBlockNomoveListener(Action listener) => OnBlockNomoveListener.Add(listener);

    bool debugKeys;

    // The O key ends the game only for developers: on a keyboard one stray key must not lose a game.
    protected override bool WantsUpdate => debugKeys;

    protected override void Start() => debugKeys = engine.Services.Get<DeveloperOptions>()?.DebugKeys == true;

    /// <summary>Only a key press acts here.</summary>
    protected override double NextChangeIn => double.PositiveInfinity;

    protected override void Update()
    {
        if (engine.Input.GetKeyDown(Key.O)) OnBlockNomoveListener.Invoke();
    }

    public void CreateFirstBlocks()
    {
        for (int i = 0; i < listBlocks.Count; i++) GenBlock(listBlocks[i]);
        ShowAllBlock();
    }

    public void CreateFixedBlocks(List<int[]> data)
    {
        for (int i = 0; i < data.Count && i < listBlocks.Count; i++)
        {
            listBlocks[i].SetData(data[i], Const.Cell.RandomColor());
            listBlocks[i].SetPlaceableVisible(true);
        }
        ShowAllBlock();
    }

    public void CreateBlockFromLoadedData(BlockLoaderData data)
    {
        for (int i = 0; i < listBlocks.Count; i++)
        {
            listBlocks[i].SetData(data.blockDatas[i], (Const.Cell.Color)data.blockColors[i]);
            listBlocks[i].node.SetActive(data.blockVisible[i]);
        }
    }

    public BlockLoaderData GetBlocksData() => GameLoader.BuildBlocksData(listBlocks);

    public void GenBlock(Block block)
    {
        var shape = shapes != null ? ShapeCatalog.Matrices[shapes.Next()] : BlockMatrixData.RandomData();
        var color = Const.Cell.RandomColor();
        block.SetData(shape, color);
        block.SetPlaceableVisible(true);
    }

    public void ShowAllBlock()
    {
        foreach (var b in listBlocks)
        {
            b.node.SetActive(true);
            b.node.localScale = Vector3.Zero;
            b.node.DOScale(TrayScale, 0.5f).SetEase(Ease.InOutBack);
        }
    }

    public Block GetTouchedBlock(Vector2 screenPos)
    {
        foreach (var b in listBlocks)
            if (b.node.ActiveInHierarchy && PointerHitUtils.IsPointerOverObject(screenPos, b.node)) return b;
        return null;
    }

    public void PlacedBlock(Block pBlock)
    {
        GenBlock(pBlock);
        pBlock.node.SetActive(false);
        if (IsOffAllBlock()) ShowAllBlock();
    }

    public bool IsOffAllBlock()
    {
        foreach (var b in listBlocks) if (b.node.ActiveInHierarchy) return false;
        return true;
    }

    public void CheckBlockPlaceable(List<Row> mapCell)
    {
        bool nomove = true;
        foreach (var b in listBlocks)
        {
            if (!b.node.ActiveInHierarchy) continue;
            bool fits = MapUtils.IsPlaceable(mapCell, b);
            b.SetPlaceableVisible(fits);
            if (fits) nomove = false;
        }
        blockNomove = nomove;
        if (nomove) OnBlockNomoveListener.Invoke();
    }
}

/// <summary>Whether the pointer is over a given node: that node itself must be hit, not one of its children.</summary>
public static class PointerHitUtils
{
    [ThreadStatic] static List<RaycastResult> hits;

    public static bool IsPointerOverObject(Vector2 pos, Node target)
    {
        hits ??= new List<RaycastResult>();
        target.Engine.Events.RaycastAll(pos, hits);
        foreach (var h in hits) if (h.node == target) return true;
        return false;
    }

    /// <summary>The same, counting only hits inside one screen root.</summary>
    public static bool IsPointerOverObject(Vector2 pos, Node target, Node root)
    {
        hits ??= new List<RaycastResult>();
        target.Engine.Events.RaycastAll(pos, hits);
        foreach (var h in hits) if (h.node == target && h.node.IsChildOf(root)) return true;
        return false;
    }
}

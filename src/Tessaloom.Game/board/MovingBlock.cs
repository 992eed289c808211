using System;
using System.Numerics;
using Loom;

namespace Tessaloom.Game.Board;

/// <summary>
/// Turns touches into picking up, dragging and letting go of a tray block: a full-size copy follows the
/// finger 256 units above it, the board controller is fed its position, and letting go reports whether the
/// block was placed. One pointer holds one block at a time. A mouse cursor hides nothing, so with the mouse
/// the block is held by the point the cursor grabbed, its cells drawn as the landing hint's are, and where
/// the hint shows the block sits on it; a click without a drag puts it back. The keyboard holds a block too
/// (<see cref="KeyboardPointerId"/>): it is moved from cell to cell and let go the same way.
/// </summary>
public class MovingBlock : Component
{
    /// <summary>The pointer id of a block held by the keyboard (no pointer event ever carries it).</summary>
    public const int KeyboardPointerId = -2;

    public readonly Listeners<int, Vector2> OnStartActionListener = new Listeners<int, Vector2>();
    public readonly Listeners<Block> OnPlacedBlockListener = new Listeners<Block>();
    public readonly Listeners OnPlaceNotMatchListener = new Listeners();

    public RectDrag rectDrag;
    public Block sampleBlock;
    public Vector2 offset = new Vector2(0, 256);
    /// <summary>Where the held block's origin is drawn relative to a mouse cursor: on it.</summary>
    public Vector2 mouseOffset = Vector2.Zero;
    /// <summary>Whether the holding pointer has dragged since the pick (a mouse click without a drag puts the block back).</summary>
    public bool dragged;
    public AudioClip pickBlockClip, releaseBlockClip;
    public Block touchedBlock;
    public int curPointerId;
    public Vector2 localPos;
    /// <summary>Where a mouse holds the block: the origin's place relative to the cursor (the point grabbed, the other way round).</summary>
    public Vector2 grab;
    CanvasScaler screenScaler;
    MapController _mapController;
    AudioSource _audioSource;

    protected override bool WantsUpdate => false;

    MapController mapController => _mapController ??= GetComponent<MapController>();
    AudioSource audioSource => _audioSource ??= AudioSource.On(node);

    public void AddStartActionListener(Action<int, Vector2> l) => OnStartActionListener.Add(l);
    public void AddPlacedBlockListener(Action<Block> l) => OnPlacedBlockListener.Add(l);
    public void AddPlaceNotMatchListener(Action l) => OnPlaceNotMatchListener.Add(l);

    protected override void Start()
    {
        rectDrag.AddPointerDownListener(OnPointerDown);
        rectDrag.AddBeginDragListener(OnBeginDrag);
        rectDrag.AddDraggingListener(OnDragging);
        rectDrag.AddFinishDragListener(OnFinish);
        rectDrag.AddPointerUpListener(OnFinish);
        rectDrag.AddPointerExitListener(OnFinish);
    }

    /// <summary>A block is held by the keyboard.</summary>
    public bool HeldByKeyboard => touchedBlock != null && curPointerId == KeyboardPointerId;

    void OnPointerDown(int id, Vector2 pos)
    {
        // a touch or click takes over from the keyboard: its block goes back first
        if (HeldByKeyboard) PutBack();
        if (touchedBlock == null && mapController.IsAllowMoveBlock()) OnStartActionListener.Invoke(id, pos);
    }

    public void Pick(int pPointerId, Vector2 pos, Block pTouchedBlock)
    {
        Take(pPointerId, pTouchedBlock);
        grab = pPointerId == EventSystem.MousePointerId ? GrabOffset(pTouchedBlock, pos) : Vector2.Zero;
        Follow(pos);
    }

    /// <summary>
    /// The held block's origin relative to a cursor that grabbed a tray block at a screen point, in board
    /// units: the point grabbed stays under the cursor (a point beside the cells counts as the nearest edge).
    /// </summary>
    static Vector2 GrabOffset(Block block, Vector2 screen)
    {
        if (!block.node.ScreenToLocal(screen, out var local)) return Vector2.Zero;
        float half = Const.Cell.Size / 2f;
        local.X = Math.Clamp(local.X, block.minX * Const.Cell.Size - half, block.maxX * Const.Cell.Size + half);
        local.Y = Math.Clamp(local.Y, block.minY * Const.Cell.Size - half, block.maxY * Const.Cell.Size + half);
        return -local;
    }

    /// <summary>The keyboard picks a tray block and holds it with its origin on board cell (col, row).</summary>
    public void PickAt(Block pTouchedBlock, int col, int row)
    {
        Take(KeyboardPointerId, pTouchedBlock);
        dragged = true;
        HoldAt(col, row);
    }

    /// <summary>Moves the block the keyboard holds so that its origin is on board cell (col, row).</summary>
    public void HoldAt(int col, int row)
    {
        if (!HeldByKeyboard) return;
        localPos = MapUtils.MatrixPosToLocalPos(col, row);
        Hold(localPos);
    }

    /// <summary>Lets go of the block the keyboard holds, exactly as a finger lifting there would.</summary>
    public void ReleaseHeld()
    {
        if (HeldByKeyboard) OnFinish(KeyboardPointerId);
    }

    void Take(int pPointerId, Block pTouchedBlock)
    {
        touchedBlock = pTouchedBlock;
        touchedBlock.Pick();
        if (pickBlockClip != null) audioSource.PlayOneShot(pickBlockClip);
        curPointerId = pPointerId;
        dragged = false;
        sampleBlock.SetData(touchedBlock.Data, touchedBlock.color);
        sampleBlock.SetPlaceableVisible(touchedBlock.placeable);
        // a finger hides what it holds: the block is drawn smaller, above it; a cursor or the keyboard holds
        // it as it will land
        sampleBlock.ScaleCell(IsTouch(pPointerId) ? 0.75f : MapController.HintCellScale);
        sampleBlock.node.localScale = new Vector3(0.1f);
        sampleBlock.node.DOScale(1f, 0.1f).SetEase(Ease.InQuad);
        mapController.TouchBlock(sampleBlock);
    }

    void Follow(Vector2 pos)
    {
        if (screenScaler == null)
            for (var n = node; n != null && screenScaler == null; n = n.Parent) screenScaler = n.GetComponent<CanvasScaler>();
        var r = screenScaler != null ? screenScaler.referenceResolution : new Vector2(engine.ScreenWidth, engine.ScreenHeight);
        float s = r.X / engine.ScreenWidth;
        var own = node.localPosition;
        // the board may be scaled (a wide window's layout): its local units are root units over its scale
        float k = node.localScale.X != 0f ? node.localScale.X : 1f;
        localPos = new Vector2((pos.X * s - r.X / 2 - own.X) / k, (pos.Y * s - r.Y / 2 - own.Y) / k);
        Hold(localPos + OffsetFor(curPointerId) + grab);
    }

    void Hold(Vector2 at)
    {
        mapController.MoveBlock(at);
        // held by a cursor or the keyboard, the block sits on its hint where the hint shows
        var shown = !IsTouch(curPointerId) && mapController.HintPosition is { } hint ? hint : at;
        sampleBlock.node.localPosition = new Vector3(shown.X, shown.Y, sampleBlock.node.localPosition.Z);
    }

    static bool IsTouch(int pointerId) => pointerId != EventSystem.MousePointerId && pointerId != KeyboardPointerId;

    /// <summary>The held block's offset from the pointer: above a finger, on a mouse cursor.</summary>
    public Vector2 OffsetFor(int pointerId) => pointerId == EventSystem.MousePointerId ? mouseOffset : offset;

    void OnBeginDrag(int id, Vector2 pos)
    {
        if (touchedBlock == null || id != curPointerId) return;
        dragged = true;
        Follow(pos);
    }

    void OnDragging(int id, Vector2 pos)
    {
        if (touchedBlock != null && id == curPointerId) Follow(pos);
    }

    /// <summary>End of drag, pointer up and pointer exit all let go the same way; the first one does the work.</summary>
    void OnFinish(int id)
    {
        if (touchedBlock == null || id != curPointerId) return;
        if (id == EventSystem.MousePointerId && !dragged)
        {
            // a click picks the block up and puts it back: with a mouse, placing takes a drag
            PutBack();
            return;
        }
        touchedBlock.FinishPick();
        if (mapController.ReleaseBlock(sampleBlock))
        {
            OnPlacedBlockListener.Invoke(touchedBlock);
            if (releaseBlockClip != null) audioSource.PlayOneShot(releaseBlockClip);
        }
        else
        {
            OnPlaceNotMatchListener.Invoke();
            sampleBlock.ClearCell();
        }
        touchedBlock = null;
        grab = Vector2.Zero;
    }

    /// <summary>
    /// The held block goes back to its slot unplaced: no hint, no tinted lines. For the listeners it is a
    /// block let go without a placement (the tutorial shows its hand again).
    /// </summary>
    public void PutBack()
    {
        if (touchedBlock == null) return;
        grab = Vector2.Zero;
        touchedBlock.FinishPick();
        mapController.CancelHold();
        sampleBlock.ClearCell();
        touchedBlock = null;
        OnPlaceNotMatchListener.Invoke();
    }
}

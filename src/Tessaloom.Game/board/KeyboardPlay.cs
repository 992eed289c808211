using System;
using System.Collections.Generic;
using System.Numerics;
using Loom;

namespace Tessaloom.Game.Board;

/// <summary>
/// Plays the board from the keyboard. 1, 2 and 3 pick the tray block of that slot, Tab the next one (Shift+Tab
/// the one before); the arrow keys move the held block over the board a cell at a time, with the same landing
/// hint and tinted lines as a drag; Enter or Space lets it go there, where the same rules place it and end the
/// turn; Escape puts it back. While a block is held this component hears the keyboard first, so Escape does
/// not also open the pause dialog; with nothing held the keys it does not use (Escape among them) go on to the
/// screen. A ring marks the held block's slot, another the block's cells on the board. Mouse and touch can
/// take over at any moment: a press puts the keyboard's block back. The keys act only while the board is on
/// top (no dialog over it).
/// </summary>
public class KeyboardPlay : Component, IKeyboardCaptureHandler
{
    public MovingBlock movingBlock;
    public BlockGenerator tray;
    public MapController map;
    /// <summary>The node that takes the board's touches: when something else is on top at the board's centre, the keys are not the board's.</summary>
    public Node touchArea;
    /// <summary>The ring around the held block on the board (a child of the board's node).</summary>
    public FocusFrame cursorRing;
    /// <summary>The ring around the held block's tray slot (a child of the tray's node).</summary>
    public FocusFrame slotRing;
    public readonly Listeners<Block> OnPickListener = new Listeners<Block>();

    /// <summary>The board cell of the held block's origin; kept between blocks.</summary>
    public int col = 3, row = 4;
    /// <summary>The tray slot last picked by the keyboard (-1: none yet).</summary>
    public int slot = -1;
    readonly List<RaycastResult> hits = new List<RaycastResult>();
    IKeyboardCaptureHandler previousCapture;

    public void AddPickListener(Action<Block> l) => OnPickListener.Add(l);

    protected override void Start()
    {
        movingBlock.AddPlacedBlockListener(_ => Refresh());
        movingBlock.AddPlaceNotMatchListener(Refresh);
        Refresh();
    }

    /// <summary>Only a key press acts here.</summary>
    protected override double NextChangeIn => double.PositiveInfinity;

    protected override void OnDisable() => GiveBackKeyboard();

    /// <summary>With nothing held: a slot key picks.</summary>
    protected override void Update()
    {
        if (movingBlock.touchedBlock != null || engine.Events.KeyboardCapture != null) return;
        var input = engine.Input;
        int wanted = SlotKey(input, out var key);
        if (wanted < 0 || !BoardOnTop()) return;
        input.UseKeyDown(key);
        Pick(wanted);
    }

    public void OnCapturedKeys(InputState input)
    {
        if (!movingBlock.HeldByKeyboard) { GiveBackKeyboard(); Refresh(); return; }
        if (!BoardOnTop()) { movingBlock.PutBack(); return; }
        if (input.UseKeyDown(Key.Escape)) { movingBlock.PutBack(); return; }
        if (input.UseKeyDown(Key.Enter) | input.UseKeyDown(Key.Space)) { Place(); return; }
        int wanted = SlotKey(input, out var key);
        if (wanted >= 0)
        {
            input.UseKeyDown(key);
            if (wanted != slot) { movingBlock.PutBack(); Pick(wanted); }
            return;
        }
        int dx = 0, dy = 0;
        if (input.UseKeyDown(Key.Left)) dx--;
        if (input.UseKeyDown(Key.Right)) dx++;
        if (input.UseKeyDown(Key.Up)) dy++;
        if (input.UseKeyDown(Key.Down)) dy--;
        if (dx != 0 || dy != 0) MoveTo(col + dx, row + dy);
    }

    /// <summary>The slot a key asks for: 1–3 that slot, Tab the next shown one (Shift+Tab back); -1 for none.</summary>
    int SlotKey(InputState input, out Key key)
    {
        for (int i = 0; i < 3; i++)
        {
            key = Key.D1 + i;
            if (input.GetKeyDown(key)) return i < tray.listBlocks.Count && Shown(i) ? i : -1;
        }
        key = Key.Tab;
        if (!input.GetKeyDown(Key.Tab)) return -1;
        int step = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1;
        int n = tray.listBlocks.Count;
        int from = slot < 0 ? (step > 0 ? -1 : n) : slot;
        for (int k = 1; k <= n; k++)
        {
            int i = ((from + step * k) % n + n) % n;
            if (Shown(i)) return i;
        }
        return -1;
    }

    bool Shown(int i) => tray.listBlocks[i].node.ActiveInHierarchy && tray.listBlocks[i].cellPos.Count > 0;

    /// <summary>The board is what a player would touch at its centre (no dialog or ad over it).</summary>
    public bool BoardOnTop()
    {
        if (touchArea == null || !touchArea.ActiveInHierarchy) return false;
        engine.Events.RaycastAll(map.node.LocalToScreen(Vector2.Zero), hits);
        return hits.Count > 0 && hits[0].node == touchArea;
    }

    void Pick(int i)
    {
        var block = tray.listBlocks[i];
        slot = i;
        Clamp(block, ref col, ref row);
        movingBlock.PickAt(block, col, row);
        if (engine.Events.KeyboardCapture != this)
        {
            previousCapture = engine.Events.KeyboardCapture;
            engine.Events.KeyboardCapture = this;
        }
        OnPickListener.Invoke(block);
        Refresh();
    }

    void MoveTo(int c, int r)
    {
        Clamp(movingBlock.touchedBlock, ref c, ref r);
        if (c == col && r == row) return;
        col = c;
        row = r;
        movingBlock.HoldAt(col, row);
        Refresh();
    }

    /// <summary>Keeps every cell of a block on the board.</summary>
    static void Clamp(Block b, ref int c, ref int r)
    {
        c = Math.Clamp(c, -b.minX, Const.Map.N_COL - 1 - b.maxX);
        r = Math.Clamp(r, -b.minY, Const.Map.N_ROW - 1 - b.maxY);
    }

    /// <summary>Lets go where the block fits; where it does not, it stays held and the ring shakes.</summary>
    void Place()
    {
        if (!map.HeldBlockFits())
        {
            Shake();
            return;
        }
        GiveBackKeyboard();
        movingBlock.ReleaseHeld();
        Refresh();
    }

    void Shake()
    {
        if (cursorRing == null) return;
        var ring = cursorRing.node;
        var at = ring.anchoredPosition;
        engine.Tweens.To(0f, 1f, 0.25f, f => ring.anchoredPosition = at + new Vector2(10f * (1f - f) * MathF.Sin(6f * MathF.PI * f), 0))
            .SetLink(ring).OnComplete(() => ring.anchoredPosition = at);
    }

    void GiveBackKeyboard()
    {
        if (engine.Events.KeyboardCapture != this) return;
        engine.Events.KeyboardCapture = previousCapture is Component c && c.IsAlive ? previousCapture : null;
        previousCapture = null;
    }

    /// <summary>Shows the rings around the block the keyboard holds, or hides them.</summary>
    void Refresh()
    {
        bool held = movingBlock.HeldByKeyboard;
        var b = held ? movingBlock.touchedBlock : null;
        if (cursorRing != null)
        {
            cursorRing.node.SetActive(held);
            if (held) Fit(cursorRing.node, b, new Vector2(col, row), MapUtils.MatrixPosToLocalPos(0, 0), Const.Cell.Size);
        }
        if (slotRing != null)
        {
            slotRing.node.SetActive(held);
            if (held) Fit(slotRing.node, b, Vector2.Zero, b.node.anchoredPosition, Const.Cell.Size * BlockGenerator.TrayScale);
        }
    }

    /// <summary>Sizes a ring to a block's cells, with the block's origin on a cell offset from a base point.</summary>
    static void Fit(Node ring, Block b, Vector2 origin, Vector2 basePoint, float cell)
    {
        var centre = new Vector2(origin.X + (b.minX + b.maxX) / 2f, origin.Y + (b.minY + b.maxY) / 2f);
        ring.anchoredPosition = basePoint + centre * cell;
        ring.sizeDelta = new Vector2((b.maxX - b.minX + 1) * cell, (b.maxY - b.minY + 1) * cell);
    }
}

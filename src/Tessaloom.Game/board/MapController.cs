using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Loom;

namespace Tessaloom.Game.Board;

/// <summary>
/// Owns the board of the game screen: the board model, its cells and the hint block. While a block is held
/// it shows where the block would land and tints the lines it would complete; on release it places the block,
/// scores it, clears completed lines in outward waves, and reports the end of the turn. It also runs the
/// save-me clearing and the grey-out that ends a game.
/// </summary>
public class MapController : Component
{
    public enum MapState
    {
        Normal = 0,
        Cleaning = 1,
        GameOver = 2,
    }

    public const float TimeMove = 0.2f;

    public readonly Listeners<int> OnAddScoreListener = new Listeners<int>();
    public readonly Listeners<List<Row>> OnFinishTurnListener = new Listeners<List<Row>>();
    public readonly Listeners OnMapGameOverListener = new Listeners();

    public MapState state = MapState.Normal;
    public Node RootCell;
    public Block hintBlock;
    /// <summary>The hint's cells are drawn at this share of their size.</summary>
    public const float HintCellScale = 0.85f;
    public Vector2 matrixPos = new Vector2(-1, -1);
    public List<Row> mapCell = MapUtils.InitMap(Const.Map.N_ROW, Const.Map.N_COL);
    public List<Vec2Int> listNewCell = new List<Vec2Int>();
    public List<EdgeFullMark> listRowFull = new List<EdgeFullMark>();
    public List<EdgeFullMark> listColFull = new List<EdgeFullMark>();
    public Const.Cell.Color curColor;
    public AudioClip comboPlaceClip, cleanRowColClip, gameOverClip;
    public float timeFadeGameover = 0.8f;
    AudioSource _audioSource;

    protected override bool WantsUpdate => false;

    AudioSource audioSource => _audioSource ??= AudioSource.On(node);

    void Play(AudioClip clip)
    {
        if (clip != null) audioSource.PlayOneShot(clip);
    }

    public void AddScoreListener(Action<int> listener) => OnAddScoreListener.Add(listener);
    public void AddFinishTurnListener(Action<List<Row>> listener) => OnFinishTurnListener.Add(listener);
    public void AddGameOverListener(Action listener) => OnMapGameOverListener.Add(listener);

    public List<Row> SetupMapCell(MapData mapData)
    {
        var board = GameLoader.CreateMapCell(mapData, RootCell);
        mapCell = board;
        for (int r = 0; r < Const.Map.N_ROW; r++)
            for (int c = 0; c < Const.Map.N_COL; c++)
            {
                var cell = board[r].a[c];
                if (cell == null) continue;
                var p = MapUtils.MatrixPosToLocalPos(c, r);
                cell.node.localPosition = new Vector3(p.X, p.Y, 0);
            }
        return board;
    }

    public MapData GetMapData() => GameLoader.BuildMapData(mapCell);

    int unscoredPoints;

    /// <summary>Points of clears under way that have not reached the score yet.</summary>
    public int UnscoredPoints => unscoredPoints;

    /// <summary>
    /// The board as it stands once the clears under way have ended: lines that are complete but whose cells
    /// have not left the board model yet are empty here. Stored together with the score plus
    /// <see cref="UnscoredPoints"/>, it is the game of one moment, whenever the app is paused.
    /// </summary>
    public MapData GetSettledMapData()
    {
        var data = GetMapData();
        var fullRows = new bool[Const.Map.N_ROW];
        var fullCols = new bool[Const.Map.N_COL];
        for (int i = 0; i < Const.Map.N_ROW; i++)
        {
            fullRows[i] = true;
            for (int j = 0; j < Const.Map.N_COL; j++) if (data.data[i][j] < 0) { fullRows[i] = false; break; }
        }
        for (int j = 0; j < Const.Map.N_COL; j++)
        {
            fullCols[j] = true;
            for (int i = 0; i < Const.Map.N_ROW; i++) if (data.data[i][j] < 0) { fullCols[j] = false; break; }
        }
        for (int i = 0; i < Const.Map.N_ROW; i++)
            for (int j = 0; j < Const.Map.N_COL; j++)
                if (fullRows[i] || fullCols[j]) data.data[i][j] = -1;
        return data;
    }

    /// <summary>Picking up is never refused, not even while lines are clearing.</summary>
    public bool IsAllowMoveBlock() => true;

    public void TouchBlock(Block block)
    {
        curColor = block.color;
        hintBlock.SetData(block.Data, block.color);
        hintBlock.ScaleCell(HintCellScale);
        hintBlock.node.localScale = new Vector3(0.1f);
        hintBlock.node.DOScale(1f, 0.1f).SetEase(Ease.InQuad);
    }

    public void MoveBlock(Vector2 localPos)
    {
        var m = MapUtils.LocalPosToMatrix(localPos);
        if (Vector2.DistanceSquared(m, matrixPos) < 0.5f) return;
        matrixPos = m;
        foreach (var row in mapCell)
            foreach (var cell in row.a)
                if (cell != null) CellGenerator.Instance.UnHintCrushCell(cell);
        if (MapUtils.IsPlaceable(mapCell, hintBlock, (int)m.X, (int)m.Y))
        {
            hintBlock.node.anchoredPosition = MapUtils.MatrixPosToLocalPos(m);
            hintBlock.node.SetActive(true);
            HintLines();
        }
        else
        {
            hintBlock.node.SetActive(false);
        }
    }

    /// <summary>Where the hint stands in the board's space while it shows, or null when it does not.</summary>
    public Vector2? HintPosition
    {
        get
        {
            if (!hintBlock.node.ActiveSelf) return null;
            var p = hintBlock.node.localPosition;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Whether the held block, let go now, would be placed where its hint is.</summary>
    public bool HeldBlockFits() => MapUtils.IsPlaceable(mapCell, hintBlock, (int)matrixPos.X, (int)matrixPos.Y);

    /// <summary>The held block goes back to the tray unplaced: no hint, no tinted lines.</summary>
    public void CancelHold()
    {
        foreach (var row in mapCell)
            foreach (var cell in row.a)
                if (cell != null) CellGenerator.Instance.UnHintCrushCell(cell);
        hintBlock.ClearCell();
        hintBlock.node.SetActive(false);
        matrixPos = new Vector2(-1, -1);
    }

    void BuildNewCells()
    {
        listNewCell = new List<Vec2Int>();
        foreach (var offset in hintBlock.cellPos)
            listNewCell.Add(new Vec2Int(Mathf.RoundToInt(offset.X + matrixPos.X), Mathf.RoundToInt(offset.Y + matrixPos.Y)));
    }

    void HintLines()
    {
        BuildNewCells();
        MapUtils.FindFullEdge(mapCell, listNewCell, out listRowFull, out listColFull);
        foreach (var row in listRowFull)
            for (int c = 0; c < Const.Map.N_COL; c++)
            {
                var cell = mapCell[row.id].a[c];
                if (cell != null) CellGenerator.Instance.HintCrushCell(cell, curColor);
            }
        foreach (var col in listColFull)
            for (int r = 0; r < Const.Map.N_ROW; r++)
            {
                var cell = mapCell[r].a[col.id];
                if (cell != null) CellGenerator.Instance.HintCrushCell(cell, curColor);
            }
    }

    /// <summary>The board cell the origin of the last placed block went to.</summary>
    public Vec2Int lastPlacedAt = new Vec2Int(-1, -1);

    public bool ReleaseBlock(Block block)
    {
        bool placed = HeldBlockFits();
        if (placed)
        {
            lastPlacedAt = new Vec2Int((int)matrixPos.X, (int)matrixPos.Y);
            OnAddScoreListener.Invoke(Const.Score.ScorePlace(block.cellPos.Count));
            PlaceNewCells(block);
            if (!LookForCompletedLines()) StartCoroutine(TurnEndTimer(TimeMove));
        }
        hintBlock.ClearCell();
        matrixPos = new Vector2(-1, -1);
        return placed;
    }

    void PlaceNewCells(Block block)
    {
        var cells = block.DetachCell(RootCell);
        var basePos = hintBlock.node.localPosition;
        var offsets = hintBlock.cellPos;
        for (int i = 0; i < cells.Count && i < offsets.Count; i++)
        {
            var cell = cells[i];
            var o = offsets[i];
            cell.node.DOScale(1f, TimeMove).SetEase(Ease.InOutBack);
            cell.node.DOLocalMove(basePos + new Vector3(o.X * Const.Cell.Size, o.Y * Const.Cell.Size, 0), TimeMove);
            int col = Mathf.RoundToInt(o.X + matrixPos.X), row = Mathf.RoundToInt(o.Y + matrixPos.Y);
            mapCell[row].a[col] = cell;
        }
    }

    bool LookForCompletedLines()
    {
        BuildNewCells();
        MapUtils.FindFullEdge(mapCell, listNewCell, out listRowFull, out listColFull);
        if (listRowFull.Count == 0 && listColFull.Count == 0) return false;
        StartCoroutine(ClearingSequence());
        return true;
    }

    IEnumerator ClearingSequence()
    {
        // The lines of this clear; a block picked up and hovered right after the release rewrites the fields.
        var cols = listColFull;
        var rows = listRowFull;
        state = MapState.Cleaning;
        // Until the points reach the score, a stored game must still count them (see GetSettledMapData).
        int points = Const.Score.ScoreClear(cols.Count, rows.Count);
        unscoredPoints += points;
        yield return null;
        var waves = MapUtils.PrepareListCrushCell(cols, rows, mapCell);
        StartCoroutine(TurnEndTimer(TimeMove));
        yield return null;
        var combo = Const.Score.ComboType(cols.Count, rows.Count);
        var centre = MapUtils.CrushCenterPos(cols, rows);
        yield return new WaitForSeconds(0.1f);
        if (combo != Const.Score.Combo.None) ShakeBoard();
        yield return new WaitForSeconds(0.1f);
        unscoredPoints -= points;
        OnAddScoreListener.Invoke(points);
        CellGenerator.Instance?.effects?.ShowScoreNumber(points, curColor, new Vector3(centre.X, centre.Y, 0), combo);
        Play(cleanRowColClip);
        foreach (var wave in waves)
        {
            foreach (var cell in wave) cell.Crush(true);
            yield return new WaitForSeconds(0.1f);
        }
        state = MapState.Normal;
    }

    IEnumerator TurnEndTimer(float duration)
    {
        yield return new WaitForSeconds(duration);
        OnFinishTurnListener.Invoke(mapCell);
    }

    void ShakeBoard()
    {
        var remembered = RootCell.anchoredPosition;
        var amplitude = RootCell.Size * 0.025f;
        Play(comboPlaceClip);
        engine.Tweens.To(0f, 1f, 0.2f, f =>
        {
            RootCell.anchoredPosition = remembered + amplitude * ((1f - f) * MathF.Sin(4f * MathF.PI * f));
        }).SetLink(RootCell).OnComplete(() => RootCell.anchoredPosition = remembered);
    }

    void ShakeCells(List<Cell> cells, float duration)
    {
        var remembered = new Vector3[cells.Count];
        for (int i = 0; i < cells.Count; i++) remembered[i] = cells[i].node.localPosition;
        var amplitude = RootCell.Size * 0.01f;
        engine.Tweens.To(0f, 1f, duration, f =>
        {
            float k = (1f - f) * MathF.Sin(4f * MathF.PI * f);
            for (int i = 0; i < cells.Count; i++)
                cells[i].node.localPosition = remembered[i] + new Vector3(amplitude.X * k, amplitude.Y * k, 0);
        }).SetLink(RootCell).OnComplete(() =>
        {
            for (int i = 0; i < cells.Count; i++) cells[i].node.localPosition = remembered[i];
        });
    }

    /// <summary>Clears one of the four 5 × 5 squares of rows and columns 1–5 or 2–6, chosen at random; returns its first row and column.</summary>
    public (int iStart, int jStart) ProcessSaveMe()
    {
        BoardModelBits.PickSaveMeSquare(engine.Random, out int iStart, out int jStart);
        ProcessSaveMe(iStart, jStart);
        return (iStart, jStart);
    }

    /// <summary>Clears the save-me square of rows iStart..iStart + 4 and columns jStart..jStart + 4 (a replay's square).</summary>
    public void ProcessSaveMe(int iStart, int jStart) => StartCoroutine(SaveMeSequence(iStart, iStart + 4, jStart, jStart + 4));

    IEnumerator SaveMeSequence(int iStart, int iEnd, int jStart, int jEnd)
    {
        state = MapState.Cleaning;
        yield return null;
        yield return new WaitForSeconds(0.25f);
        var cells = MapUtils.PrepareListCrushCellSaveMe(iStart, iEnd, jStart, jEnd, mapCell);
        for (int k = 0; k < 3; k++)
        {
            ShakeCells(cells, 0.2f);
            yield return new WaitForSeconds(0.2f);
        }
        StartCoroutine(TurnEndTimer(TimeMove));
        Play(comboPlaceClip);
        yield return new WaitForSeconds(0.1f);
        Play(cleanRowColClip);
        foreach (var cell in cells) cell.Crush(true);
        yield return new WaitForSeconds(0.1f);
        state = MapState.Normal;
    }

    public void ChangeToGameOver() => StartCoroutine(GameOverSequence());

    IEnumerator GameOverSequence()
    {
        while (state == MapState.Cleaning) yield return null;
        state = MapState.GameOver;
        Play(gameOverClip);
        yield return null;
        var cells = new List<Cell>();
        for (int r = 0; r < Const.Map.N_ROW; r++)
            for (int c = 0; c < Const.Map.N_COL; c++)
                if (mapCell[r].a[c] != null) cells.Add(mapCell[r].a[c]);
        float step = timeFadeGameover / Math.Max(1, cells.Count);
        while (cells.Count > 1)
        {
            int i = engine.Random.Range(0, cells.Count);
            cells[i].GameOverCell();
            cells.RemoveAt(i);
            yield return new WaitForSeconds(step);
        }
        if (cells.Count == 1) cells[0].GameOverCell();
        yield return new WaitForSeconds(1f);
        OnMapGameOverListener.Invoke();
    }
}

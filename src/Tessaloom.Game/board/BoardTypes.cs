using System;
using System.Collections.Generic;

namespace Tessaloom.Game.Board;

/// <summary>A board coordinate: x = column from the left, y = row from the bottom.</summary>
public struct Vec2Int : IEquatable<Vec2Int>
{
    public int x;
    public int y;

    public Vec2Int(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public bool Equals(Vec2Int o) => x == o.x && y == o.y;
    public override bool Equals(object obj) => obj is Vec2Int v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(Vec2Int a, Vec2Int b) => a.Equals(b);
    public static bool operator !=(Vec2Int a, Vec2Int b) => !a.Equals(b);
    public override string ToString() => "(" + x + ", " + y + ")";
}

/// <summary>One board row: slot i holds the cell in column i, or nothing.</summary>
public class Row
{
    public List<Cell> a;

    public Row(int nCol)
    {
        a = new List<Cell>(nCol);
        for (int i = 0; i < nCol; i++) a.Add(null);
    }
}

/// <summary>A completed row or column (id) and the span of the newly placed cells on it.</summary>
public struct EdgeFullMark
{
    public int id;
    public int startOrigin;
    public int endOrigin;

    public EdgeFullMark(int id, int startOrigin, int endOrigin)
    {
        this.id = id;
        this.startOrigin = startOrigin;
        this.endOrigin = endOrigin;
    }

    public override string ToString() => id + ":" + startOrigin + ".." + endOrigin;
}

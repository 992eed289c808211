/*
 * Builds a headless engine with a node tree, a cell pool and a board, so that rule tests can work
 * on real blocks and cells without the game screen. The constructor sets up the pool before
 * anything asks it for a cell; NewBlock and Map then hang their blocks and cells under Board.
 * Disposing the fixture disposes the host that owns the engine.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Loom;
using Tessaloom.Game.Board;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests
{
    /// <summary>An engine with a cell pool of bare cells, for rule tests that need real blocks and cells.</summary>
    public sealed class BoardFixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly CellGenerator Pool;
        public readonly Node Board;

        public BoardFixture(int? seed = 7)
        {
            Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, RandomSeed = seed });
            var root = new Node(Host.Engine, "root");
            var poolNode = new Node(Host.Engine, "pool", root);
            Pool = poolNode.AddComponent<CellGenerator>();
            Pool.poolRoot = poolNode;
            // The cell gets its Image before the Cell component is added.
            Pool.cellTemplate = new Template<Cell>(parent =>
            {
                var n = new Node(parent.Engine, "cell", parent) { sizeDelta = new Vector2(80, 80) };
                n.AddComponent<Image>();
                return n.AddComponent<Cell>();
            });
            Board = new Node(Host.Engine, "board", root) { sizeDelta = new Vector2(640, 640) };
        }

        public Block NewBlock(int[] shape, Const.Cell.Color color = Const.Cell.Color.Red)
        {
            var b = new Node(Host.Engine, "block", Board).AddComponent<Block>();
            b.SetData(shape, color);
            return b;
        }

        /// <summary>A board from rows written top row first: '#' or a colour digit is a cell, '.' is empty.</summary>
        public List<Row> Map(params string[] topFirst)
        {
            var map = MapUtils.InitMap(8, 8);
            for (int i = 0; i < topFirst.Length; i++)
            {
                // Text runs from the top down but rows count from the bottom: the first string
                // fills row 7, the eighth row 0. Fewer strings leave the lower rows empty; each
                // needs at least eight characters.
                int row = 7 - i;
                for (int col = 0; col < 8; col++)
                {
                    char ch = topFirst[i][col];
                    if (ch == '.') continue;
                    // A digit is the colour's number: '3' - '0' gives 3.
                    var color = ch == '#' ? Const.Cell.Color.Green : (Const.Cell.Color)(ch - '0');
                    map[row].a[col] = Pool.GenCell(color, Board);
                }
            }
            return map;
        }

        public static List<Row> Full(BoardFixture f) => f.Map("########", "########", "########", "########", "########", "########", "########", "########");

        public void Dispose() => Host.Dispose();
    }
}

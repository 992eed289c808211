using System;
using System.Collections.Generic;

namespace Loom
{
    /// <summary>A loaded screen: its name and the root nodes its builder made.</summary>
    public sealed class LoadedScreen
    {
        public readonly string name;
        internal readonly List<Node> roots = new List<Node>();
        public IReadOnlyList<Node> Roots => roots;
        public bool IsLoaded { get; internal set; }

        internal LoadedScreen(string name) { this.name = name; }
        public override string ToString() => name;
    }
}

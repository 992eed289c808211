using System;

namespace Loom
{
    /// <summary>
    /// A template for copies of a prepared object: a builder that makes the node tree and its components
    /// under a parent and returns the main component. Pools and lists make their items from one.
    /// </summary>
    public sealed class Template<T> where T : Component
    {
        readonly Func<Node, T> build;
        public int Made { get; private set; }

        public Template(Func<Node, T> build) { this.build = build ?? throw new ArgumentNullException(nameof(build)); }

        public T Instantiate(Node parent)
        {
            Made++;
            return build(parent);
        }
    }
}

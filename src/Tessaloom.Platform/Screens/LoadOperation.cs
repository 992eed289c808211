using System;
using System.Collections.Generic;

namespace Loom
{
    /// <summary>An asynchronous load or unload; done once the frame loop has carried it out.</summary>
    public sealed class LoadOperation
    {
        public bool isDone { get; internal set; }
        public float progress => isDone ? 1f : 0f;
        public LoadedScreen screen { get; internal set; }
        public event Action<LoadOperation> completed;
        internal void Finish()
        {
            isDone = true;
            completed?.Invoke(this);
        }
    }
}

using System;
using System.Collections.Generic;

namespace Loom
{
    /// <summary>A sound the game can play; the output keeps its own handle for it.</summary>
    public sealed class AudioClip
    {
        public readonly string name;
        public readonly SoundData data;
        public object HostHandle;

        public AudioClip(SoundData data)
        {
            this.data = data ?? throw new ArgumentNullException(nameof(data));
            name = data.Name;
        }

        public float length => data.DurationSeconds;
        public override string ToString() => name;
    }
}

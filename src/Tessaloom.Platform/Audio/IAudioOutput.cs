using System;
using System.Collections.Generic;

namespace Loom
{
    /// <summary>Where sounds go: a real audio device, or nothing.</summary>
    public interface IAudioOutput
    {
        /// <summary>False when no audio device could be opened; sounds are then dropped silently.</summary>
        bool Available { get; }
        void Play(AudioClip clip, float volume);
        void SetMasterVolume(float volume);
    }

    public sealed class SilentAudioOutput : IAudioOutput
    {
        public bool Available => false;
        public void Play(AudioClip clip, float volume) { }
        public void SetMasterVolume(float volume) { }
    }
}

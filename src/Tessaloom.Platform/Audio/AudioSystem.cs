using System;
using System.Collections.Generic;

namespace Loom
{
    /// <summary>
    /// The engine's sound player with the master volume. Sounds are never skipped by the game's code:
    /// a volume of 0 silences them at the output. Every request is counted so tests can see what played.
    /// </summary>
    public sealed class AudioSystem
    {
        IAudioOutput output;
        float master = 1f;

        public AudioSystem(IAudioOutput output) { this.output = output ?? new SilentAudioOutput(); }

        public IAudioOutput Output
        {
            get => output;
            set { output = value ?? new SilentAudioOutput(); output.SetMasterVolume(master); }
        }

        /// <summary>The master volume of all audio, 0..1.</summary>
        public float MasterVolume
        {
            get => master;
            set { master = Mathf.Clamp01(value); output.SetMasterVolume(master); }
        }

        public readonly List<(AudioClip clip, float volume)> History = new List<(AudioClip, float)>();
        public bool KeepHistory;
        public event Action<AudioClip> Played;

        public void PlayOneShot(AudioClip clip, float volume = 1f)
        {
            if (clip == null) return;
            if (KeepHistory) History.Add((clip, volume));
            Played?.Invoke(clip);
            try { output.Play(clip, volume); }
            catch (Exception) { /* a failing device must not stop the game; it reported its failure when opened */ }
        }

        public int CountPlayed(AudioClip clip)
        {
            int n = 0;
            foreach (var h in History) if (h.clip == clip) n++;
            return n;
        }
    }
}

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

    /// <summary>Plays clips on behalf of a node.</summary>
    public sealed class AudioSource : Component
    {
        public AudioClip clip;
        public float volume = 1f;

        protected internal override bool WantsUpdate => false;

        public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
        {
            engine.Audio.PlayOneShot(oneShot, volume * volumeScale);
        }

        public void Play() => PlayOneShot(clip);

        /// <summary>The node's audio source, added when it has none (the pattern every sound owner uses).</summary>
        public static AudioSource On(Node node) => node.GetComponent<AudioSource>() ?? node.AddComponent<AudioSource>();
    }
}

/*
 * Plays clips through raylib, converting each to 16-bit sound on its first play and keeping it
 * until disposal. The constructor opens the device and settles Available, which the other public
 * methods check before touching raylib. Play looks the clip up in sounds, calls Load when it is
 * missing, then uses the clip's voices in turn. Dispose unloads the voices before closing the
 * device.
 */
using System;
using System.Collections.Generic;
using Loom;
using Raylib_cs;

namespace Tessaloom.Desktop
{
    /// <summary>
    /// Sound output through raylib. Each clip gets a few aliases so quick repeats (a row of cells bursting)
    /// overlap instead of cutting each other off. Without an audio device everything is dropped quietly.
    /// </summary>
    public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
    {
        const int Voices = 6;
        /// <summary>
        /// An empty array marks a clip that failed to load, so it is neither tried nor logged
        /// again.
        /// </summary>
        readonly Dictionary<AudioClip, (Sound[] voices, int next)> sounds = new Dictionary<AudioClip, (Sound[], int)>();
        readonly Logger log;
        public bool Available { get; }

        public RaylibAudio(Logger log, bool mute)
        {
            this.log = log;
            if (mute) { log.Info("Audio: muted by the command line"); return; }
            try
            {
                Raylib.InitAudioDevice();
                Available = Raylib.IsAudioDeviceReady();
            }
            catch (Exception ex)
            {
                log.Warning("Audio: cannot open an audio device (" + ex.Message + "); playing silently");
                Available = false;
                return;
            }
            if (!Available) log.Warning("Audio: no audio device; the game plays silently");
        }

        public void SetMasterVolume(float volume)
        {
            if (Available) Raylib.SetMasterVolume(volume);
        }

        public void Play(AudioClip clip, float volume)
        {
            if (!Available || clip == null) return;
            if (!sounds.TryGetValue(clip, out var entry))
            {
                entry = (Load(clip), 0);
                if (entry.voices == null) { sounds[clip] = (Array.Empty<Sound>(), 0); return; }
            }
            if (entry.voices.Length == 0) return;
            var s = entry.voices[entry.next];
            Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
            Raylib.PlaySound(s);
            // The tuple is a copy, so the advanced index must be stored back; this also caches a
            // clip just loaded. With six voices, 5 wraps to 0, and a seventh quick play restarts
            // the first voice.
            sounds[clip] = (entry.voices, (entry.next + 1) % entry.voices.Length);
        }

        Sound[] Load(AudioClip clip)
        {
            var data = clip.data.Samples;
            var pcm = new short[data.Length];
            // Clamping first keeps the cast within a short: 1 gives 32767, -1 gives -32767, and
            // 0.5 gives 16383 as the fraction is dropped.
            for (int i = 0; i < data.Length; i++) pcm[i] = (short)(Math.Clamp(data[i], -1f, 1f) * 32767f);
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.data.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                var main = Raylib.LoadSoundFromWave(wave);
                if (!Raylib.IsSoundValid(main))
                {
                    log.Warning("Audio: cannot load the sound " + clip.name);
                    return null;
                }
                var voices = new Sound[Voices];
                voices[0] = main;
                for (int i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(main);
                return voices;
            }
        }

        public void Dispose()
        {
            if (!Available) return;
            foreach (var (voices, _) in sounds.Values)
            {
                // Aliases borrow the samples of voice 0, so they go first and voice 0 last; an
                // empty array skips both steps.
                for (int i = voices.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(voices[i]);
                if (voices.Length > 0) Raylib.UnloadSound(voices[0]);
            }
            sounds.Clear();
            Raylib.CloseAudioDevice();
        }
    }
}

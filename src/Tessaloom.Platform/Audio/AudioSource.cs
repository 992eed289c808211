using System;
using System.Collections.Generic;

namespace Loom
{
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

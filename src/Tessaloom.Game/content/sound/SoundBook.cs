using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Loom;

namespace Tessaloom.Game.Content.Sound
{
    /// <summary>Synthesises every sound the game plays. Deterministic: noise is seeded, so each run gives the same samples.</summary>
    public static class SoundBook
    {
        private static readonly Func<SoundData>[] Recipes =
        {
            FanfareSounds.GameOver,
            FanfareSounds.NewBest,
            FanfareSounds.ComboAppear,
            ClearSounds.LineClear,
            FanfareSounds.ComboPlace,
            ClearSounds.Crush,
            PieceSounds.Release,
            PieceSounds.Pick,
            PieceSounds.Click,
        };

        public static List<SoundData> SynthesizeAll()
        {
            var sounds = new SoundData[Recipes.Length];
            // longest first, so the slowest one starts straight away
            Parallel.For(0, Recipes.Length, i => sounds[i] = Recipes[i]());
            return new List<SoundData>(sounds);
        }
    }
}

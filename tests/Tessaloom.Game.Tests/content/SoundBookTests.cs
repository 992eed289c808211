/*
 * Checks the synthesized sounds for complete naming, repeatable output, and length, level and
 * clean edges. The SynthesizedSounds fixture runs the synthesis once and the tests read that
 * shared list, so none may modify it; only the repeatability test synthesizes again.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using Loom;
using Xunit;
using Tessaloom.Game.Content.Sound;

namespace Tessaloom.Tests.Content
{
    public sealed class SynthesizedSounds
    {
        public readonly List<SoundData> Sounds = SoundBook.SynthesizeAll();
    }

    public class SoundBookTests : IClassFixture<SynthesizedSounds>
    {
        private readonly SynthesizedSounds _sounds;
        public SoundBookTests(SynthesizedSounds sounds) { _sounds = sounds; }

        [Fact]
        public void EveryDeclaredNameIsSynthesizedExactlyOnce()
        {
            // IsLiteral keeps the const fields and leaves out static readonly ones. The cast means
            // that a public constant of another type in SoundNames would make this test throw.
            var declared = typeof(SoundNames).GetFields(BindingFlags.Public | BindingFlags.Static)
                .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()).OrderBy(n => n);
            // Both sides are sorted but not made distinct, so a missing, extra or doubled name
            // fails.
            Assert.Equal(declared, _sounds.Sounds.Select(s => s.Name).OrderBy(n => n));
        }

        [Fact]
        public void SynthesisIsRepeatable()
        {
            // Runs are paired by index, so the order of the list must repeat as well as the
            // samples.
            List<SoundData> again = SoundBook.SynthesizeAll();
            for (int i = 0; i < again.Count; i++)
                Assert.True(_sounds.Sounds[i].Samples.AsSpan().SequenceEqual(again[i].Samples), $"{again[i].Name} differs between runs");
        }

        [Theory]
        [InlineData(SoundNames.Pick, 70)]
        [InlineData(SoundNames.Release, 90)]
        [InlineData(SoundNames.Crush, 160)]
        [InlineData(SoundNames.LineClear, 450)]
        [InlineData(SoundNames.ComboPlace, 350)]
        [InlineData(SoundNames.ComboAppear, 550)]
        [InlineData(SoundNames.GameOver, 1300)]
        [InlineData(SoundNames.Click, 35)]
        public void SoundIsCleanAndMasteredToTheHouseLevel(string name, int milliseconds)
        {
            SoundData s = _sounds.Sounds.Single(x => x.Name == name);
            // The length may stray 5 % either way: 70 ms accepts 66.5 to 73.5 ms.
            Assert.Equal(44100, s.SampleRate);
            Assert.InRange(s.DurationSeconds * 1000, milliseconds * 0.95, milliseconds * 1.05);

            float[] v = s.Samples;
            Assert.All(v, x => Assert.True(float.IsFinite(x) && x >= -1f && x <= 1f));
            // Decibels relative to a full scale of 1.0, so the accepted peak lies between about
            // 0.67 and 0.75.
            double peakDb = 20 * Math.Log10(v.Max(x => Math.Abs(x)));
            Assert.InRange(peakDb, -3.5, -2.5);

            // a sound that starts or stops away from zero clicks in the speakers
            Assert.True(Math.Abs(v[0]) < 1e-3 && Math.Abs(v[^1]) < 1e-3, "ends are not faded to silence");
            // Integer division gives 44 samples per millisecond at 44100 Hz, so the start check
            // covers 11 samples and the end check 44.
            int ms = s.SampleRate / 1000;
            Assert.True(v.Take(ms / 4).All(x => Math.Abs(x) < 0.25f), "the first samples jump straight to full level");
            Assert.True(v.Skip(v.Length - ms).All(x => Math.Abs(x) < 0.05f), "the last millisecond is not quiet");
            Assert.InRange(v.Average(), -0.01, 0.01);
        }
    }
}

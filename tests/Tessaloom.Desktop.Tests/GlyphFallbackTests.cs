using System.Collections.Generic;
using Tessaloom.Desktop;
using Xunit;

namespace Tessaloom.Tests.Desktop
{
    public class GlyphFallbackTests
    {
        // the face of these cases lacks 🎉, the skin-tone modifiers, the variation selectors and the flags' letters
        static readonly HashSet<int> Lacks = new HashSet<int> { 0x1F389, 0x1F3FD, 0xFE0F, 0x200D, 0x1F1EB, 0x1F1F7, 0x05B8 };
        static bool Has(int cp) => !Lacks.Contains(cp);

        [Theory]
        [InlineData("Ada", "Ada")]
        [InlineData("Zoë 😀", "Zoë 😀")]
        // a glyph the face lacks is one replacement, never nothing
        [InlineData("Zoë 🎉", "Zoë \uFFFD")]
        [InlineData("🎉🎉", "\uFFFD\uFFFD")]
        // a lacking modifier after a drawn emoji is left out; after a lacking one, the whole is one replacement
        [InlineData("👍🏽 Bo", "👍 Bo")]
        [InlineData("🎉🏽", "\uFFFD")]
        // invisible selectors and joiners the face lacks are left out
        [InlineData("❤️ Lee", "❤ Lee")]
        [InlineData("😀‍😀", "😀😀")]
        // a flag (two letters of one character) lacking its letters is one replacement
        [InlineData("🇫🇷 Luc", "\uFFFD Luc")]
        // a letter whose mark the face lacks is replaced whole, marks and all
        [InlineData("שָׁלוֹם", "\uFFFDלוֹם")]
        // Hebrew and Arabic the face has pass unchanged
        [InlineData("שלום سلام", "שלום سلام")]
        public void CharactersTheFaceLacksBecomeOneReplacementGlyph(string text, string drawn)
        {
            Assert.Equal(drawn, GlyphFallback.Drawable(text, Has));
        }
    }
}

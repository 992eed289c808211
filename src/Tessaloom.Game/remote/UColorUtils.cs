using Loom;

namespace Korvel.Common
{
    /// <summary>Colours written as hexadecimal text (RGB, RRGGBB, RGBA or RRGGBBAA, with or without a leading "#").</summary>
    public static class UColorUtils
    {
        public static bool ParseHexString(string hexString, out Color color)
        {
            color = default;
            if (hexString == null) return false;
            string text = hexString.Trim();
            if (!text.StartsWith("#", System.StringComparison.Ordinal)) text = "#" + text;
            return Color.TryParseHtml(text, out color);
        }

        /// <summary>The parsed colour, or the default when the text is empty, missing or not a colour.</summary>
        public static Color TryParseHexString(string hexString, Color defaulResult)
        {
            if (string.IsNullOrEmpty(hexString)) return defaulResult;
            return ParseHexString(hexString, out var c) ? c : defaulResult;
        }
    }
}

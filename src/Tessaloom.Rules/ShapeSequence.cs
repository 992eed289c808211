namespace Tessaloom.Rules;

/// <summary>
/// The tray's shapes of one game, drawn from a generator of their own seeded per game, so whoever knows the
/// seed draws the same shapes in the same order: the game as it is played, and the service that replays it.
/// SplitMix64 (fixed arithmetic, the same on every platform and runtime); a shape is drawn uniformly by
/// rejecting the few values above the largest multiple of the catalogue's size.
/// </summary>
public sealed class ShapeSequence
{
    readonly ulong seed;
    ulong state;

    public ShapeSequence(ulong seed, int drawn = 0)
    {
        this.seed = seed;
        state = seed;
        for (int i = 0; i < drawn; i++) Next();
        Drawn = drawn;
    }

    public ulong Seed => seed;

    /// <summary>How many shapes have been drawn: a stored game resumes its sequence from here.</summary>
    public int Drawn { get; private set; }

    /// <summary>The catalogue index of the next shape.</summary>
    public int Next()
    {
        uint count = (uint)ShapeCatalog.Count;
        uint limit = uint.MaxValue - uint.MaxValue % count;
        uint value;
        do value = (uint)(NextRaw() >> 32);
        while (value >= limit);
        Drawn++;
        return (int)(value % count);
    }

    ulong NextRaw()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A seed as it travels and is stored: 16 lower-case hex digits.</summary>
    public static string Format(ulong seed) => seed.ToString("x16");

    public static bool TryParse(string text, out ulong seed)
    {
        seed = 0;
        return text != null && text.Length == 16 && ulong.TryParse(text, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out seed);
    }
}

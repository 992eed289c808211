using Xunit;

namespace Tessaloom.Tests
{
    /// <summary>
    /// The game's app-wide components keep static instances (the game manager, the cell pool, the login...),
    /// as the game itself does: tests that build screens or those components run one at a time in this
    /// collection. Everything else (rules, records, art, sounds) runs in parallel beside it.
    /// </summary>
    [CollectionDefinition(Name)]
    public sealed class SharedInstances
    {
        public const string Name = "app-wide instances";
    }
}

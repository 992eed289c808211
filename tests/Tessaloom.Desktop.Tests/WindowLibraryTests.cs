using System;
using System.Collections.Generic;
using Tessaloom.Desktop;
using Xunit;

namespace Tessaloom.Tests.Desktop
{
    /// <summary>
    /// The window library's start tried again while the display turns it away: it runs once a try succeeds,
    /// within the tries allowed, and the failures are told once (nothing when the first try succeeds).
    /// </summary>
    public class WindowLibraryTests
    {
        [Theory]
        [InlineData(0, 5, true, null)]    // the usual start: nothing to tell
        [InlineData(2, 5, true, 2)]       // turned away twice, then it runs
        [InlineData(4, 5, true, 4)]       // the last try allowed
        [InlineData(5, 5, false, 5)]      // never: given up after the tries allowed
        [InlineData(100, 3, false, 3)]
        public void TheStartIsTriedAgainUntilItRunsOrTheTriesAreUsedUp(int failing, int tries, bool runs, int? told)
        {
            int attempts = 0;
            var heard = new List<int>();
            bool started = WindowLibrary.Retry(() => ++attempts > failing, tries, TimeSpan.Zero, heard.Add);
            Assert.Equal(runs, started);
            Assert.Equal(Math.Min(failing + 1, tries), attempts);
            Assert.Equal(told == null ? Array.Empty<int>() : new[] { told.Value }, heard);
        }
    }
}

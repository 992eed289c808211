/*
 * Checks that the game's source tree keeps its folder and namespace rules, and that SourceLayout
 * reports breaches of them correctly. The two facts about the real tree share one layout, read
 * from disk on first use. The remaining tests build a small tree in memory through Fixture, so
 * their answers are known in full and don't depend on the game's sources.
 */
using System;
using System.IO;
using System.Linq;
using Xunit;

namespace Tessaloom.Tests
{
    public class SourceLayoutTests
    {
        /// <summary>
        /// Lazy puts off the disk search until a test asks for Value, so a failed search surfaces
        /// in the tests that use the real tree and leaves the Fixture tests running.
        /// </summary>
        static readonly Lazy<SourceLayout> Game = new Lazy<SourceLayout>(() => SourceLayout.Read(GameProjectFolder()));

        static string GameProjectFolder()
        {
            // Climbs from the test output folder towards the drive root, whose Parent is null and
            // ends the loop.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "src", "Tessaloom.Game");
                // Asks for the project file, so a folder that merely has the right name is passed
                // over.
                if (File.Exists(Path.Combine(candidate, "Tessaloom.Game.csproj"))) return candidate;
            }
            throw new DirectoryNotFoundException("src/Tessaloom.Game was not found above " + AppContext.BaseDirectory);
        }

        [Fact]
        public void EveryGameFileIsInTheNamespaceOfItsFolder()
        {
            // An empty layout would yield no misplaced namespaces, so without this line the next
            // assertion could pass on nothing.
            Assert.NotEmpty(Game.Value.Files);
            Assert.Empty(Game.Value.MisplacedNamespaces());
        }

        [Fact]
        public void NoTwoFoldersOfTheGameDependOnEachOther()
        {
            var cycles = Game.Value.Cycles();
            Assert.True(cycles.Count == 0, "folders in a circle:\n" + string.Join("\n\n", cycles.Select(SourceLayout.Describe)));
        }

        // A tree small enough to see every answer: the board names a screen's type, the screens name the
        // board's, a third folder only looks on; one file in the global namespace, one in a foreign one.
        static SourceLayout Fixture(string boardCell) => SourceLayout.From(new[]
        {
            ("board/Cell.cs", boardCell),
            ("board/Row.cs", "namespace Tessaloom.Game.Board;\npublic class Row { }\n"),
            ("screens/Effects.cs", "using Tessaloom.Game.Board;\nnamespace Tessaloom.Game.Screens\n{\n    public class Effects { Row row; public class Inner { } }\n}\n"),
            ("screens/Loose.cs", "public class Loose { }\n"),
            ("content/art/Paint.cs", "using Tessaloom.Game.Board;\nnamespace Tessaloom.Game.Content.Art;\npublic static class Paint { static Row r; }\n"),
            ("ui/Number.cs", "namespace Quenbrook.UI;\npublic class Number { }\n"),
            ("remote/Odd.cs", "namespace Quenbrook.UI;\npublic class Odd { }\n"),
        });

        /// <summary>
        /// In the third case "Screens.Effects" resolves because Tessaloom.Game encloses the board's
        /// namespace, leaving "Screens" as a valid prefix.
        /// </summary>
        [Theory]
        [InlineData("using Tessaloom.Game.Screens;\nnamespace Tessaloom.Game.Board;\npublic class Cell { Effects fx; }\n", "board -> screens: board/Cell.cs names Effects")]
        [InlineData("namespace Tessaloom.Game.Board;\npublic class Cell { Tessaloom.Game.Screens.Effects fx; }\n", "board -> screens: board/Cell.cs names Effects")]
        [InlineData("namespace Tessaloom.Game.Board;\npublic class Cell { Screens.Effects fx; }\n", "board -> screens: board/Cell.cs names Effects")]
        // unimported, in a comment, in a text, or only a nested type's name: no reference
        [InlineData("namespace Tessaloom.Game.Board;\npublic class Cell { Effects fx; }\n", null)]
        [InlineData("using Tessaloom.Game.Screens;\nnamespace Tessaloom.Game.Board;\n// Effects\npublic class Cell { string s = \"Effects\"; string t = @\"a \"\" Effects\"; Inner i; }\n", null)]
        public void ACircleIsFoundWithTheFilesThatMakeIt(string cell, string circle)
        {
            var cycles = Fixture(cell).Cycles();
            // The screens still name Row here, but a one-way reference makes no circle.
            if (circle == null)
            {
                Assert.Empty(cycles);
                return;
            }
            var only = Assert.Single(cycles);
            // The board's line comes first because files are read in ordinal path order. The art
            // folder also names Row, yet nothing refers back to it, so it stays out of the circle.
            Assert.Equal(circle + "\nscreens -> board: screens/Effects.cs names Row", SourceLayout.Describe(only));
        }

        [Fact]
        public void AFileOutsideItsFoldersNamespacesIsNamed()
        {
            var misplaced = Fixture("namespace Tessaloom.Game.Board;\npublic class Cell { }\n").MisplacedNamespaces().ToList();
            // Quenbrook.UI is accepted for ui/Number.cs, since the library table lists it under
            // "ui", but not under "remote".
            Assert.Equal(new[]
            {
                "remote/Odd.cs: namespace Quenbrook.UI, expected Tessaloom.Game.Remote",
                "screens/Loose.cs: no namespace, expected Tessaloom.Game.Screens",
            }, misplaced);
        }
    }
}

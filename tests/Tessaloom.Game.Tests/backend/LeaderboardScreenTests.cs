using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Korvel.Playfab;
using Loom;
using Xunit;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Online
{
    /// <summary>
    /// A real service seeded with players: today's board has <see cref="Today"/> entries, this week's 30 and all
    /// time's 12 (scores 10 apart, so ranks are known), and the game's own player may have a score of its own.
    /// </summary>
    public sealed class SeededBoards : IDisposable
    {
        public const int Today = 300, Week = 30, AllTime = 12;
        /// <summary>The shared boards: tests that add scores of their own use a service of their own.</summary>
        public readonly LiveService Service = Seeded(Today);

        /// <summary>A service with <paramref name="today"/> seeded players on today's board (and up to 30 and 12 on the others).</summary>
        public static LiveService Seeded(int today)
        {
            var service = LiveService.StartNew();
            Seed(service, today);
            return service;
        }

        static void Seed(LiveService Service, int today)
        {
            for (int i = 0; i < today; i++)
            {
                var ticket = Service.Login("seed-" + i);
                if (i % 7 != 3) Service.SetName(ticket, "Player " + i.ToString("D3"));
                var stats = new List<object> { new { statisticName = "score_daily", value = 10_000 - 10 * i } };
                if (i < Week) stats.Add(new { statisticName = "score_weekly", value = 5_000 - 10 * i });
                if (i < AllTime) stats.Add(new { statisticName = "score", value = 90_000 - 10 * i });
                Service.Call("statistics/update", ticket, new { statistics = stats });
            }
        }

        public void Dispose() => Service.Dispose();
    }

    public class LeaderboardScreenTests : IClassFixture<SeededBoards>
    {
        readonly SeededBoards boards;
        public LeaderboardScreenTests(SeededBoards boards) { this.boards = boards; }

        /// <summary>A logged-in game with a name, optionally with a today score of its own, and the leaderboard open.</summary>
        sealed class Opened : IDisposable
        {
            public readonly OnlineGame Game;
            public PlayfabLeaderboardUI UI => PlayfabLeaderboardUI.Instance;
            public PlayfabLeaderboardScroller List => UI.scroller;

            static int made;
            /// <summary>The player's display name (names are unique on the service: one per test).</summary>
            public readonly string Name;

            public Opened(LiveService service, int? ownScore = null, bool named = true, bool open = true, string name = null)
            {
                string device = "device-" + Guid.NewGuid().ToString("N");
                var ticket = service.Login(device);
                Name = name ?? "Tester " + System.Threading.Interlocked.Increment(ref made);
                if (named) service.SetName(ticket, Name);
                if (ownScore is { } s) service.Call("statistics/update", ticket, new { statistics = new[] { new { statisticName = "score_daily", value = s } } });
                // the platform sign-in never finishes, so nothing gives the player a name by itself
                Game = new OnlineGame(service.Address, device, signIn: SignInOutcome.NeverFinish);
                Game.LogIn();
                Game.MustReach(() => Game.Wire.Answered("leaderboard/get") >= 3, "the version probes");
                if (open) Open();
            }

            public void Open()
            {
                int pages = Game.Wire.Answered("leaderboard/get");
                PlayfabLeaderboard.Instance.ShowDefaultLeaderboardUI();
                Game.MustReach(() => Game.Wire.Answered("leaderboard/get") > pages && !List.isWaitingData && List.mData.Count > 0 || UI.todayData.Count == 0 && Game.Wire.Answered("leaderboard/get") > pages, "the first page");
                Game.StepFor(0.1);
            }

            public int Pages => Game.Wire.Answered("leaderboard/get");

            /// <summary>Drags the list to its end as far as the view allows, then a bit past it, and lets go.</summary>
            public void ScrollToEnd()
            {
                var sr = List.scrollRect;
                sr.verticalNormalizedPosition = 0.02f;
                Game.Host.Step();
                sr.verticalNormalizedPosition = -0.01f;
                Game.Host.Step();
            }

            public List<PlayfabLeaderboardUICell> ShownRows() => List.listCell.Where(c => c.node.ActiveSelf).ToList();

            public void Dispose()
            {
                if (UI != null) UI.node.Root.Destroy();
                Game.Dispose();
            }
        }

        [Theory]
        // (hours, minutes, seconds) left in the day on the service's clock, and the text's day part
        [InlineData(0, 0, 0.4, "00:00:01")]     // a part of a second left shows as one
        [InlineData(5, 3, 12.0, "05:03:12")]
        [InlineData(23, 59, 59.0, "23:59:59")]
        public void TheCountdownTextRoundsUpToTheWholeSecond(int h, int m, double s, string shown)
        {
            double day = h * 3600 + m * 60 + s;
            Assert.Equal("Today ends in " + shown + " · week 2d " + shown, PlayfabLeaderboardUI.CountdownText(day, day + 2 * 86_400));
            // the week learnt from another answer, a moment apart, still turns on the same second as the day
            Assert.Equal("Today ends in " + shown + " · week 2d " + shown, PlayfabLeaderboardUI.CountdownText(day, day + 2 * 86_400 + 0.45));
            Assert.Equal("This week ends in 1d 00:00:00", PlayfabLeaderboardUI.CountdownText(null, 86_400));
            Assert.Equal("", PlayfabLeaderboardUI.CountdownText(null, null));
        }

        [Fact]
        public void AtTheDailyResetTheOpenScreenCountsDownOnTheServicesClockAndMovesToTheNewDayByItself()
        {
            using var service = SeededBoards.Seeded(5);
            // the service's clock decides; the game's own wall clock is nowhere near midnight
            service.Clock.Advance(TimeSpan.FromHours(11)); // Wednesday 23:00 on the service
            using var f = new Opened(service, ownScore: 9_985);
            var leaderboard = PlayfabLeaderboard.Instance;
            Assert.Equal(0, leaderboard.statisticVersion[LeaderboardType.Today]);
            f.Game.MustReach(() => f.UI.resetText.text.StartsWith("Today ends in 00:59:"), "the hour's countdown: " + f.UI.resetText.text);
            Assert.Matches(" · week 4d 00:59:", f.UI.resetText.text); // Monday 00:00 is four days and an hour away

            // ten seconds before midnight, the screen opened again asks again and learns the time left
            f.UI.OnCloseLeaderboardClick();
            service.Clock.Advance(TimeSpan.FromMinutes(59) + TimeSpan.FromSeconds(50));
            int pages = f.Pages;
            leaderboard.ShowDefaultLeaderboardUI();
            f.Game.MustReach(() => f.Pages > pages && f.UI.todayData.Count == 6, "the page from ten seconds before midnight");
            double left = leaderboard.SecondsToReset(LeaderboardType.Today).Value;
            Assert.InRange(left, 5, 10); // the game's frames run faster than the network's real time
            f.Game.Host.StepSeconds(left - 1.5);
            Assert.StartsWith("Today ends in 00:00:02", f.UI.resetText.text);
            Assert.Equal(6, f.UI.todayData.Count); // nothing reloads before the end

            service.Clock.Advance(TimeSpan.FromSeconds(10)); // past midnight on the service
            f.Game.MustReach(() => leaderboard.statisticVersion[LeaderboardType.Today] == 1, "the new day's version");
            f.Game.MustReach(() => f.UI.resetText.text.StartsWith("Today ends in 23:59:"), "the new day's countdown: " + f.UI.resetText.text);
            // the new day's board is empty: yesterday's entries and the player's place are gone
            Assert.Empty(f.UI.todayData);
            Assert.Equal(-1, f.UI.playerPosition[(int)LeaderboardType.Today]);
            Assert.True(f.Game.Log.Contains("Leaderboard Today reset: loading its new version"));
        }

        [Fact]
        public void TheFirstPageFillsTheMedalsAndTheListAndThePlayersOwnCell()
        {
            using var service = SeededBoards.Seeded(40);
            using var f = new Opened(service, ownScore: 9_985);
            Assert.True(f.UI.node.ActiveInHierarchy);
            Assert.Equal(LeaderboardType.Today, f.UI.curLeaderboardType);
            Assert.Equal(24, f.UI.todayData.Count);
            var medals = f.List.topThreeCells;
            // the player's own entry comes third (between seeds 1 at 9,990 and 2 at 9,980), marked
            Assert.Equal(new[] { "Player 000", "Player 001", "Me: " + f.Name }, medals.Select(m => m.nameText.text));
            Assert.Equal("10,000", medals[0].scoreText.text);
            var mine = f.UI.todayData.Single(e => e.DisplayName?.StartsWith("Me: ") == true);
            Assert.Equal("Me: " + f.Name, mine.DisplayName);
            Assert.Equal(2, mine.Position);
            f.Game.MustReach(() => f.UI.playerPosition[0] == 2, "the player's rank");
            Assert.Equal("3", f.UI.playerCell.positionText.text);
            Assert.Equal("9,985", f.UI.playerCell.scoreText.text);
            // the medal cells take entries 0..2, the rows the next ones in order, each at its place
            var rows = f.ShownRows().OrderBy(c => c.data.Position).ToList();
            Assert.Equal(3, rows[0].data.Position);
            Assert.Equal("4", rows[0].positionText.text);
            Assert.Equal(f.List.normalCellStartPos.Y, rows[0].cellRect.anchoredPosition.Y);
            Assert.Equal(f.List.normalCellStartPos.Y - f.List.normalCellHeight, rows[1].cellRect.anchoredPosition.Y);
            Assert.False(f.List.loadingText.ActiveSelf);
        }

        [Theory]
        [InlineData(540, 960)]
        [InlineData(1280, 720)]
        [InlineData(1920, 1080)]
        [InlineData(3840, 1080)]
        public void EveryRowTheTitleTheBarAndThePlayersCellAreCentredInTheWindowWhateverItsShape(int w, int h)
        {
            using var f = new Opened(boards.Service);
            f.Game.Host.Resize(w, h);
            f.Game.StepFor(0.1);
            var rows = f.List.topThreeCells.Concat(f.ShownRows()).ToList();
            Assert.True(rows.Count > 5);
            var title = f.UI.closeButton.node.Parent;
            foreach (var n in rows.Select(r => r.node).Append(title).Append(f.List.settingBar).Append(f.UI.playerCell.node))
            {
                var b = n.ScreenBounds();
                Assert.True(Math.Abs(b.x + b.width / 2f - w / 2f) < 1f, n.name + " " + b + " is not centred in a window " + w + " wide");
                Assert.True(b.xMin >= 0 && b.xMax <= w, n.name + " " + b + " leaves the window");
            }
        }

        [Fact]
        public void NamesStayOnOneLineInEveryRowDrawnSmallerThenCutByTheirWidth()
        {
            using var service = LiveService.StartNew();
            var players = new[] { ("Wilhelmina Ashcroft", 900), ("Bartholomew Featherstone2", 800), ("Bartholomew Featherstone3", 700), ("Ann", 600) };
            foreach (var (name, score) in players)
            {
                var ticket = service.Login("named-" + score);
                service.SetName(ticket, name);
                service.Call("statistics/update", ticket, new { statistics = new[] { new { statisticName = "score_daily", value = score } } });
            }
            // the player's own 13-character name leads, with its "Me: " mark
            using var f = new Opened(service, ownScore: 1_000, name: "Ada Lovelace1");
            var medals = f.List.topThreeCells;
            var row = f.ShownRows().Single(c => c.data.Position == 3);
            var ann = f.ShownRows().Single(c => c.data.Position == 4);
            Text Name(PlayfabLeaderboardUICell c) => c.nameText;
            // whole, at the full size: the row has the room
            Assert.Equal("Me: Ada Lovelace1", Assert.Single(Name(medals[0]).Lines));
            Assert.Equal("Ann", Assert.Single(Name(ann).Lines));
            Assert.Equal(Name(ann).fontSize, Name(ann).UsedFontSize);
            // whole, smaller, on one line
            Assert.Equal("Wilhelmina Ashcroft", Assert.Single(Name(medals[1]).Lines));
            Assert.InRange(Name(medals[1]).UsedFontSize, Name(medals[1]).minSize, Name(medals[1]).fontSize - 1);
            Assert.Equal("Bartholomew Featherstone3", Assert.Single(Name(row).Lines));
            Assert.True(Name(row).UsedFontSize >= Name(row).minSize);
            // too wide even at the smallest readable size: cut at the width, with an ellipsis
            string cut = Assert.Single(Name(medals[2]).Lines);
            Assert.EndsWith(Text.Ellipsis, cut);
            Assert.StartsWith(cut.Substring(0, cut.Length - 1), "Bartholomew Featherstone2");
            Assert.Equal(Name(medals[2]).minSize, Name(medals[2]).UsedFontSize);
            // the player's own cell is fitted the same way
            Assert.True(f.UI.playerCell.nameText.singleLine);
        }

        [Fact]
        public void TheListLoadsTheNextPageOnlyAtItsEndAndNeverTwiceAtOnce()
        {
            using var f = new Opened(boards.Service);
            int pages = f.Pages;
            f.List.scrollRect.verticalNormalizedPosition = 0.5f;
            f.Game.StepFor(0.2);
            Assert.Equal(pages, f.Pages);
            f.Game.Wire.Hold("leaderboard/get");
            f.ScrollToEnd();
            Assert.True(f.List.isWaitingData);
            Assert.True(f.List.loadingText.ActiveSelf);
            f.ScrollToEnd();
            f.List.scrollRect.verticalNormalizedPosition = 0.3f;
            f.Game.Host.Step();
            f.ScrollToEnd();
            f.Game.Wire.Release("leaderboard/get");
            f.Game.MustReach(() => f.UI.todayData.Count == 48, "the second page");
            f.Game.StepFor(0.2);
            Assert.Equal(pages + 1, f.Pages);
            Assert.False(f.List.loadingText.ActiveSelf);
            Assert.Equal(Enumerable.Range(0, 48), f.UI.todayData.Select(e => e.Position));
        }

        [Fact]
        public void TabsKeepTheirEntriesAndTheRankOfEachTab()
        {
            using var service = SeededBoards.Seeded(60);
            using var f = new Opened(service, ownScore: 5);
            f.ScrollToEnd();
            f.Game.MustReach(() => f.UI.todayData.Count == 48, "the second page");
            int pages = f.Pages;
            f.UI.dropDown.value = (int)LeaderboardType.ThisWeek;
            f.Game.MustReach(() => f.UI.thisweekData.Count == 24, "this week's first page");
            Assert.Equal("***", f.UI.playerCell.positionText.text); // no weekly score
            Assert.Equal("0", f.UI.playerCell.scoreText.text);
            f.UI.dropDown.value = (int)LeaderboardType.Today;
            f.Game.StepFor(0.2);
            Assert.Equal(pages + 1, f.Pages); // today's entries are shown again without a request
            Assert.Equal(48, f.List.mData.Count);
            Assert.Same(f.UI.todayData, f.List.mData);
        }

        [Fact]
        public void TheTabsTheNameButtonAndCloseAreReachedByKeys()
        {
            using var f = new Opened(boards.Service);
            var e = f.Game.Engine;
            string Focused() => e.Focus.Focused is Component c ? c.node.name : "-";
            void Press(params Key[] keys) { foreach (var k in keys) f.Game.Host.PressKey(k); }
            Assert.Equal("Close Tabs EditName", string.Join(" ", e.Focus.ReachableInOrder().Select(c => ((Component)c).node.name)));
            Press(Key.Tab, Key.Tab);
            Assert.Equal("Tabs", Focused());
            Press(Key.Enter, Key.Down, Key.Down, Key.Enter);
            f.Game.MustReach(() => f.UI.allTimeData.Count == SeededBoards.AllTime, "all time's page");
            Assert.Equal(LeaderboardType.AllTime, f.UI.curLeaderboardType);
            Press(Key.Right);
            Assert.Equal("EditName", Focused());
            Press(Key.Up, Key.Enter);
            f.Game.StepFor(0.5);
            Assert.False(f.UI.node.ActiveSelf, "CLOSE left the screen");
        }

        [Fact]
        public void AnEmptyBoardSaysSoAndInvitesTheFirstScoreOnceItHasAnswered()
        {
            using var service = SeededBoards.Seeded(0);
            using var f = new Opened(service);
            var note = f.UI.noteText;
            f.Game.MustReach(() => note.node.ActiveInHierarchy, "the empty board's note");
            Assert.Equal(PlayfabLeaderboardUI.EmptyNotes[0], note.text);
            Assert.Contains("be the first", note.text);

            // a tab is silent until its board answers, then says its own words; a board with entries says nothing
            service.Call("statistics/update", service.Login("one-" + Guid.NewGuid().ToString("N")), new { statistics = new[] { new { statisticName = "score_weekly", value = 5 } } });
            f.Game.Wire.Hold("leaderboard/get");
            f.UI.OnLeaderboardChanged((int)LeaderboardType.AllTime);
            f.Game.Host.Step();
            Assert.False(note.node.ActiveInHierarchy);
            f.Game.Wire.Release("leaderboard/get");
            f.Game.MustReach(() => note.node.ActiveInHierarchy, "all time's note");
            Assert.Equal(PlayfabLeaderboardUI.EmptyNotes[2], note.text);
            f.UI.OnLeaderboardChanged((int)LeaderboardType.ThisWeek);
            f.Game.MustReach(() => f.UI.thisweekData.Count == 1, "this week's entry");
            f.Game.Host.Step();
            Assert.False(note.node.ActiveInHierarchy);
        }

        [Fact]
        public void APullPastTheEndAsksAgainFromTheCountHeldSoPlayersWhoJoinedMeanwhileAppear()
        {
            using var service = SeededBoards.Seeded(SeededBoards.AllTime);
            using var f = new Opened(service);
            f.UI.OnLeaderboardChanged((int)LeaderboardType.AllTime);
            f.Game.MustReach(() => f.UI.allTimeData.Count == SeededBoards.AllTime, "all time's only page");
            int pages = f.Pages;
            // an empty answer at the end ends the loading
            f.ScrollToEnd();
            f.Game.MustReach(() => f.Pages == pages + 1 && !f.List.isWaitingData, "the page after the end");
            Assert.False(f.List.loadingText.ActiveSelf);
            Assert.Equal(SeededBoards.AllTime, f.UI.allTimeData.Count);

            // a player scores while the screen is open: the next pull brings the entry
            var late = service.Login("late-" + Guid.NewGuid().ToString("N"));
            service.SetName(late, "Late Comer");
            service.Call("statistics/update", late, new { statistics = new[] { new { statisticName = "score", value = 1 } } });
            f.Game.Wire.Hold("leaderboard/get");
            f.ScrollToEnd();
            f.Game.StepFor(0.2);
            f.ScrollToEnd(); // pulled again while the first is out: asked once
            f.Game.StepFor(0.2);
            f.Game.Wire.Release("leaderboard/get");
            f.Game.MustReach(() => f.UI.allTimeData.Count == SeededBoards.AllTime + 1, "the late entry");
            f.Game.StepFor(0.2);
            Assert.Equal(pages + 2, f.Pages);
            Assert.Equal("Late Comer", f.UI.allTimeData[^1].DisplayName);
        }

        [Fact]
        public void OnlyTheRowsNearTheViewExistWhile300EntriesScrollBy()
        {
            using var f = new Opened(boards.Service);
            for (int i = 0; i < 20 && f.UI.todayData.Count < SeededBoards.Today; i++)
            {
                int before = f.UI.todayData.Count;
                f.ScrollToEnd();
                if (!f.Game.StepUntil(() => f.UI.todayData.Count > before, 10)) break;
                f.Game.StepFor(0.05);
            }
            Assert.Equal(SeededBoards.Today, f.UI.todayData.Count); // every seed (the player has no score)
            int made = f.List.listCell.Count;
            var sr = f.List.scrollRect;
            for (int k = 0; k <= 100; k++)
            {
                sr.verticalNormalizedPosition = 1f - k / 100f;
                f.Game.Host.Step();
                var shown = f.ShownRows();
                Assert.All(shown, c => Assert.InRange(c.data.Position, f.List.inview_minId, f.List.inview_maxId));
            }
            Assert.Equal(made, f.List.listCell.Count);
            Assert.InRange(made, 5, 20);
        }

        [Fact]
        public void APlayerWithoutANameGetsTheDialogAndANewNameShowsInTheList()
        {
            using var service = SeededBoards.Seeded(10);
            using var f = new Opened(service, ownScore: 9_995, named: false);
            var dialog = f.UI.typeNameUI;
            Assert.NotNull(dialog);
            Assert.True(dialog.node.ActiveSelf);
            Assert.True(dialog.cancelButton.node.ActiveSelf);
            var mine = f.UI.todayData.Single(e => e.DisplayName != null && e.DisplayName.StartsWith("Me: "));
            Assert.Equal("Me: ", mine.DisplayName);
            dialog.inputField.text = "Zoë Quill";
            f.Game.Host.Tap(dialog.okButton_2.node);
            f.Game.MustReach(() => !dialog.node.ActiveSelf, "the accepted name");
            Assert.Equal("Zoë Quill", mine.DisplayName);
            var row = f.List.topThreeCells.Concat(f.ShownRows()).Single(c => c.data == mine);
            Assert.Equal("Zoë Quill", row.nameText.text);
            Assert.True(f.Game.Log.Contains("Setup new name Zoë Quill"));
        }

        [Theory]
        [InlineData(false)] // opened by the screen itself, for a player without a name
        [InlineData(true)]  // opened by the NAME button
        public void TheBackKeyClosesTheNameDialogFirstAndTheLeaderboardOnlyAtTheNextPress(bool named)
        {
            using var service = SeededBoards.Seeded(3);
            using var f = new Opened(service, named: named, open: false);
            new Node(f.Game.Engine, "BackPressEvent", f.Game.Root).AddComponent<Korvel.DeviceInput.BackPressEvent>();
            f.Game.Host.Step(2);
            f.Open();
            if (named) f.UI.OnEditNameClick();
            var dialog = f.UI.typeNameUI;
            Assert.True(dialog.node.ActiveInHierarchy);
            f.Game.Host.PressKey(Key.Escape);
            Assert.False(dialog.node.ActiveSelf);
            Assert.True(f.UI.node.ActiveSelf, "the back key closed the leaderboard under the dialog");
            f.Game.Host.StepSeconds(0.6); // the back key rests half a second after a press
            f.Game.Host.PressKey(Key.Escape);
            Assert.False(f.UI.node.ActiveSelf);
        }

        [Fact]
        public void ClosingByButtonOrBackKeyHidesItAndOpeningAgainLoadsAfresh()
        {
            using var f = new Opened(boards.Service);
            new Node(f.Game.Engine, "BackPressEvent", f.Game.Root).AddComponent<Korvel.DeviceInput.BackPressEvent>();
            f.Game.Host.Step(2);
            f.UI.node.SetActive(false);
            f.Open(); // registers its back-key listener as it opens
            f.Game.Host.PressKey(Key.Escape);
            Assert.False(f.UI.node.ActiveSelf);
            int pages = f.Pages;
            f.Open();
            Assert.Equal(pages + 1, f.Pages);
            f.Game.Host.Tap(f.UI.closeButton.node);
            Assert.False(f.UI.node.ActiveSelf);
        }

        [Fact]
        public void AServiceThatStopsAnsweringLeavesEmptyListsAndAGameThatGoesOn()
        {
            using var service = LiveService.StartNew();
            using var f = new Opened(service, open: false);
            f.Game.Wire.Hold("leaderboard/get");
            PlayfabLeaderboard.Instance.ShowDefaultLeaderboardUI();
            int frame = f.Game.Engine.Time.frameCount;
            f.Game.StepFor(0.3);
            Assert.True(f.Game.Engine.Time.frameCount > frame + 10, "frames go on while the page is on its way");
            Assert.False(f.List.loadingText.ActiveSelf); // the first page of a tab shows no loading text
            Assert.Empty(f.UI.todayData);
            Assert.Equal("***", f.UI.playerCell.positionText.text);
            f.Game.Wire.Release("leaderboard/get");
            f.Game.StepFor(0.3);
            Assert.Empty(f.UI.todayData); // an empty board
            Assert.All(f.List.topThreeCells, c => Assert.False(c.node.ActiveSelf));
        }
    }
}

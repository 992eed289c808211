using System;
using System.Net;
using System.Net.Sockets;
using Korvel.Playfab;
using Loom;
using Microsoft.Data.Sqlite;
using Xunit;
using Tessaloom.Game.Content.Screens;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Online
{
    /// <summary>
    /// The service fails under a running game: the game goes on stepping frames, no exception escapes
    /// (the frame loop rethrows component faults here), every failed call is logged, and the frame loop
    /// never waits for the network: frames keep coming while the calls are still on their way.
    /// </summary>
    public class BackendFaultTests
    {
        const string ScoreError = "PlayfabLeaderboard: pos score error ";
        const string InfoError = "PlayfabLogin: Get account info error: ";

        /// <summary>A game with the name dialog open that makes one of each backend call.</summary>
        sealed class Scene
        {
            public readonly OnlineGame Game;
            public readonly PlayfabTypeNameUI Dialog;
            public int PageErrors, Pages, Ranks, Infos;

            public Scene(OnlineGame game)
            {
                Game = game;
                Dialog = NameDialog.Template.Instantiate(ScreenRoot.Make(game.Engine, "Lab"));
                Dialog.OpenUI(true, "");
                game.Host.Step();
            }

            public void MakeCalls()
            {
                PlayfabLeaderboard.Instance.PostScore(77);
                PlayfabLeaderboard.Instance.RequestLeaderboard(LeaderboardType.AllTime, 0, 10, _ => Pages++, () => PageErrors++, (_, _) => Ranks++);
                Game.Login.RequestAccountInfo(_ => Infos++);
                Dialog.inputField.text = "Fault Finder";
                Dialog.okButton_2.Press();
            }

            public bool AllFailed => PageErrors == 1 && Game.Log.Contains(ScoreError) && Game.Log.Contains(InfoError) && Dialog.errorText.node.ActiveSelf;

            public void AssertNothingSucceeded()
            {
                Assert.Equal((0, 0, 0), (Pages, Ranks, Infos));
                Assert.StartsWith("Error: ", Dialog.errorText.text);
                Assert.True(Dialog.errorText.text.Length > "Error: ".Length + 10, Dialog.errorText.text);
                Assert.True(Dialog.node.ActiveSelf);
            }
        }

        [Fact]
        public void AServiceThatGoesDownFailsEachCallAndTheGameCarriesOn()
        {
            var service = LiveService.StartNew();
            using var game = new OnlineGame(service.Address, signIn: SignInOutcome.NeverFinish);
            var scene = new Scene(game);
            game.LogIn();
            game.MustReach(() => game.Log.Contains("PlayfabLogin: Get account info: "), "the name check's request");
            var info = game.Login.userAccountInfo;
            service.Dispose(); // connections are refused from now on

            scene.MakeCalls();
            game.MustReach(() => scene.AllFailed, "every call to fail");
            scene.AssertNothingSucceeded();
            Assert.Contains(game.Log.Messages(), l => l.StartsWith(ScoreError) && l.Contains("\"HttpStatus\":0"));
            Assert.True(game.Login.isLoggedIn);
            Assert.Same(info, game.Login.userAccountInfo);
            game.Host.Step(10);
        }

        [Fact]
        public void AServiceThatNeverAnswersTimesOutWhileFramesGoOn()
        {
            var silent = new TcpListener(IPAddress.Loopback, 0);
            silent.Start(); // accepts connections (the backlog does), never reads or answers
            try
            {
                int port = ((IPEndPoint)silent.LocalEndpoint).Port;
                using var game = new OnlineGame(new Uri("http://127.0.0.1:" + port + "/"), timeout: TimeSpan.FromSeconds(1), signIn: SignInOutcome.NeverFinish);
                int failures = 0;
                game.Login.AddLoginFailureListener(() => failures++);
                var scene = new Scene(game);
                int frame = game.Engine.Time.frameCount;
                game.Host.Step(30);
                // The login is still out: thirty frames ran meanwhile.
                Assert.Equal(frame + 30, game.Engine.Time.frameCount);
                Assert.Equal(0, failures);
                Assert.False(game.Login.isLoggedIn);

                game.MustReach(() => failures == 1, "the client's timeout");
                Assert.Contains(game.Log.Messages(LogLevel.Warning), l => l.StartsWith("PlayfabLogin: login failed: ") && l.Contains("\"Error\":\"Timeout\""));
                // Not logged in: the calls fail at once, without a request.
                scene.MakeCalls();
                game.MustReach(() => scene.AllFailed, "every call to fail");
                scene.AssertNothingSucceeded();
                Assert.Contains(game.Log.Messages(), l => l.StartsWith(ScoreError) && l.Contains("NotLoggedIn"));
            }
            finally
            {
                silent.Stop();
            }
        }

        [Fact]
        public void ADatabaseLockedByAnotherProcessFailsTheWritesAfterTheBusyTimeout()
        {
            using var service = LiveService.StartNew();
            using var game = new OnlineGame(service.Address, signIn: SignInOutcome.NeverFinish);
            var scene = new Scene(game);
            game.LogIn();
            game.MustReach(() => game.Wire.Answered("leaderboard/get") == 3 && game.Wire.Answered("account/get") == 1, "the calls after the login");

            // Another program holds the write lock of the database file.
            using (var other = new SqliteConnection("Data Source=" + service.DatabasePath + ";Pooling=False"))
            {
                other.Open();
                using (var begin = other.CreateCommand())
                {
                    begin.CommandText = "BEGIN EXCLUSIVE";
                    begin.ExecuteNonQuery();
                }
                PlayfabLeaderboard.Instance.PostScore(77);
                scene.Dialog.inputField.text = "Locked Out";
                scene.Dialog.okButton_2.Press();
                int frame = game.Engine.Time.frameCount;
                game.Host.Step(20);
                // Both writes wait for the lock inside the service (a second at most); the game does not.
                Assert.Equal(frame + 20, game.Engine.Time.frameCount);
                Assert.False(game.Log.Contains(ScoreError));

                game.MustReach(() => game.Log.Contains(ScoreError) && scene.Dialog.errorText.node.ActiveSelf, "the writes to give up");
                Assert.Contains(game.Log.Messages(), l => l.StartsWith(ScoreError) && l.Contains("\"Error\":\"ServiceBusy\""));
                Assert.StartsWith("Error: ", scene.Dialog.errorText.text);
                Assert.True(game.Login.isLoggedIn);
            }

            // With the lock gone the same calls work again.
            PlayfabLeaderboard.Instance.PostScore(77);
            scene.Dialog.okButton_2.Press();
            game.MustReach(() => game.Log.Contains("PlayfabLeaderboard: pos score success ") && !scene.Dialog.node.ActiveSelf, "the writes after the lock");
            Assert.Equal("Locked Out", service.NameOf(service.Login(game.DeviceId, create: false)));
        }
    }
}

/*
 * Drives BackendClient through its callbacks, partly against a real test service and partly
 * against stub handlers, silent sockets or start-up tasks that stand for a service in trouble. The
 * client hands each outcome to a TestDispatcher, and ClientCall waits on that dispatcher and
 * returns either the result or the error record, so a test reads as a sequence of plain calls.
 * Apart from login, the calls need a session, which is why most tests log in first. The tests also
 * cover the life of a session: its renewal, its end when the title changes, and the closing of the
 * client.
 */
using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Loom.Backend;
using Microsoft.Data.Sqlite;
using Tessaloom.Backend.Tests.Support;
using Xunit;

namespace Tessaloom.Backend.Tests;

public class ClientTests
{
    /// <summary>
    /// A handler, when given, takes the place of the client's own transport. The ten seconds are
    /// the client's own limit, apart from how long a test waits for the callback.
    /// </summary>
    private static BackendClient Client(TestService svc, TestDispatcher d, HttpMessageHandler? handler = null) =>
        new(svc.BaseUri, svc.TitleId, d.Post, TimeSpan.FromSeconds(10), handler);

    /// <summary>
    /// Creates the account if the device is unknown, so tests can use any device id on a fresh
    /// service.
    /// </summary>
    private static void LogIn(BackendClient client, TestDispatcher d, string deviceId) =>
        ClientCall.Ok<LoginResult>(d, (ok, err) => client.LoginWithDeviceId(
            new LoginWithDeviceIdRequest { DeviceId = deviceId, CreateAccount = true, GetAccountInfo = true }, ok, err));

    [Fact]
    public async Task The_game_flow_works_end_to_end_through_the_client()
    {
        await using var svc = await TestService.StartAsync();
        var d = new TestDispatcher();
        using BackendClient client = Client(svc, d);
        // Nothing is logged in on construction; the session comes only from a successful login
        // answer.
        Assert.False(client.IsLoggedIn);

        LoginResult login = ClientCall.Ok<LoginResult>(d, (ok, err) => client.LoginWithDeviceId(
            new LoginWithDeviceIdRequest { DeviceId = "desk-1", CreateAccount = true, GetAccountInfo = true }, ok, err));
        Assert.True(client.IsLoggedIn);
        Assert.True(login.NewlyCreated);
        Assert.Equal(login.PlayerId, login.InfoResultPayload!.AccountInfo!.PlayerId);
        // The account exists from the login on, but has no display name until one is set further
        // down.
        Assert.Null(login.InfoResultPayload.AccountInfo.TitleInfo!.DisplayName);

        // A key the title does not have is left out of the answer and does not make the call fail.
        var titleData = ClientCall.Ok<GetTitleDataResult>(d, (ok, err) => client.GetTitleData(new GetTitleDataRequest { Keys = new() { "Base_Master_Data", "Nope" } }, ok, err));
        Assert.Equal(new[] { "Base_Master_Data" }, titleData.Data.Keys);

        ClientCall.Ok<UpdateUserDataResult>(d, (ok, err) => client.UpdateUserData(new UpdateUserDataRequest { Data = new() { ["adsUserBehaviorData"] = "{}" } }, ok, err));
        var userData = ClientCall.Ok<GetUserDataResult>(d, (ok, err) => client.GetUserData(new GetUserDataRequest { Keys = new() { "adsUserBehaviorData" } }, ok, err));
        Assert.Equal("{}", userData.Data["adsUserBehaviorData"].Value);

        var named = ClientCall.Ok<UpdateUserTitleDisplayNameResult>(d, (ok, err) => client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = "Desk Player" }, ok, err));
        Assert.Equal("Desk Player", named.DisplayName);
        var info = ClientCall.Ok<GetAccountInfoResult>(d, (ok, err) => client.GetAccountInfo(new GetAccountInfoRequest(), ok, err));
        Assert.Equal("Desk Player", info.AccountInfo!.TitleInfo!.DisplayName);

        // One request carries three statistics, and the answer has an entry for each.
        var posted = ClientCall.Ok<UpdatePlayerStatisticsResult>(d, (ok, err) => client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = new() { new() { StatisticName = "score", Value = 120 }, new() { StatisticName = "score_daily", Value = 120 }, new() { StatisticName = "score_weekly", Value = 120 } },
        }, ok, err));
        Assert.Equal(3, posted.Statistics.Count);

        var page = ClientCall.Ok<GetLeaderboardResult>(d, (ok, err) => client.GetLeaderboard(new GetLeaderboardRequest { StatisticName = "score_daily", StartPosition = 0, MaxResultsCount = 24 }, ok, err));
        // Nothing has moved the service's clock, so the daily board is still at its first version,
        // which is 0.
        Assert.Equal(0, page.Version);
        // Positions count from 0, so the only player on the board is at 0 and not at 1.
        Assert.Equal(new (string?, int, int)[] { ("Desk Player", 0, 120) }, page.Leaderboard.ConvertAll(e => (e.DisplayName, e.Position, e.StatValue)));
        var rank = ClientCall.Ok<GetLeaderboardResult>(d, (ok, err) => client.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest { StatisticName = "score_daily", MaxResultsCount = 1, Version = 0 }, ok, err));
        Assert.Equal(login.PlayerId, rank.Leaderboard[0].PlayerId);

        // An empty name is refused by the service; the status, the error name and the number must
        // all reach the game unchanged.
        BackendError taken = ClientCall.Failed<UpdateUserTitleDisplayNameResult>(d, (ok, err) => client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = "" }, ok, err));
        Assert.Equal(400, taken.HttpStatus);
        Assert.Equal("InvalidDisplayName", taken.Error);
        Assert.Equal(2005, taken.ErrorCode);
    }

    [Fact]
    public async Task A_seeded_game_is_started_finished_and_watched_through_the_client()
    {
        // With verified scores the service takes a score only from a finished game, which the last
        // call of this test relies on.
        await using var svc = await TestService.StartAsync(o => o.VerifiedScores = true);
        var d = new TestDispatcher();
        using BackendClient client = Client(svc, d);
        LogIn(client, d, "desk-games");
        ClientCall.Ok<UpdateUserTitleDisplayNameResult>(d, (ok, err) => client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = "Replayer" }, ok, err));

        StartGameResult started = ClientCall.Ok<StartGameResult>(d, (ok, err) => client.StartGame(new StartGameRequest(), ok, err));
        Assert.True(Tessaloom.Rules.ShapeSequence.TryParse(started.Seed, out ulong seed), started.Seed);
        Assert.Equal(DateTimeKind.Utc, started.Expires.Kind);
        // Plays the game from the seed the service gave out, so the moves and the score belong to
        // this very game.
        PlayedGame played = PlayedGames.Play(seed);

        // The claimed score is one more than the moves yield, so the service's replay disagrees.
        // The game stays open after this refusal: the next call finishes the same GameId with the
        // right score.
        BackendError mismatch = ClientCall.Failed<FinishGameResult>(d, (ok, err) => client.FinishGame(
            new FinishGameRequest { GameId = started.GameId, Moves = played.MoveText, Score = played.Score + 1 }, ok, err));
        Assert.Equal((422, "ScoreMismatch", 2028), (mismatch.HttpStatus, mismatch.Error, mismatch.ErrorCode));
        FinishGameResult finished = ClientCall.Ok<FinishGameResult>(d, (ok, err) => client.FinishGame(
            new FinishGameRequest { GameId = started.GameId, Moves = played.MoveText, Score = played.Score }, ok, err));
        Assert.Equal(played.Score, finished.Score);
        Assert.Equal(3, finished.Statistics.Count);

        var page = ClientCall.Ok<GetLeaderboardResult>(d, (ok, err) => client.GetLeaderboard(new GetLeaderboardRequest { StatisticName = "score", StartPosition = 0, MaxResultsCount = 10 }, ok, err));
        // The refused attempt must not have left an entry, so the board holds just this one.
        PlayerLeaderboardEntry entry = Assert.Single(page.Leaderboard);
        Assert.True(entry.HasReplay);
        GetGameReplayResult replay = ClientCall.Ok<GetGameReplayResult>(d, (ok, err) => client.GetGameReplay(
            new GetGameReplayRequest { StatisticName = "score", PlayerId = entry.PlayerId }, ok, err));
        // The replay has to give back the seed and the moves exactly, since those two are what the
        // game is rebuilt from.
        Assert.Equal((started.GameId, started.Seed, played.MoveText, played.Score, "Replayer"), (replay.GameId, replay.Seed, replay.Moves, replay.Score, replay.DisplayName));

        // The same kind of post that works in the flow test above is refused here, because it
        // comes with no game to check it against.
        BackendError direct = ClientCall.Failed<UpdatePlayerStatisticsResult>(d, (ok, err) => client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = new() { new() { StatisticName = "score", Value = 1_000_000 } },
        }, ok, err));
        Assert.Equal((403, "ScoresAreVerified", 2022), (direct.HttpStatus, direct.Error, direct.ErrorCode));
    }

    [Fact]
    public async Task Unlinking_reports_an_unlinked_account_clearly_and_unlinks_a_linked_one()
    {
        await using var svc = await TestService.StartAsync();
        var d = new TestDispatcher();
        using BackendClient client = Client(svc, d);
        LogIn(client, d, "linker");

        BackendError notLinked = ClientCall.Failed<UnlinkGameServiceAccountResult>(d, (ok, err) => client.UnlinkGameServiceAccount(new(), ok, err));
        Assert.Equal("AccountNotLinked", notLinked.Error);
        Assert.Contains("not linked", notLinked.ErrorMessage);

        // Repeats the key under which the service files a device: SHA-256 over the title id, a
        // line feed and the device id. If that scheme changes, the lookup finds no player and the
        // next line fails on null.
        var player = svc.Store.FindPlayerByDevice(svc.TitleId, System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(svc.TitleId + "\nlinker")))!;
        // Writes the link straight into the store, so no platform sign-in is needed to get a
        // linked account.
        await svc.Store.SetLinkedPlatformIdAsync(player.Ref, "platform-user-7");
        ClientCall.Ok<UnlinkGameServiceAccountResult>(d, (ok, err) => client.UnlinkGameServiceAccount(new(), ok, err));
        // Reads the player afresh from the store, since the success callback alone would not show
        // that the link is gone.
        Assert.Null(svc.Store.GetPlayer(player.Ref)!.LinkedPlatformId);
    }

    [Fact]
    public async Task A_call_before_login_fails_through_the_dispatcher_without_a_request()
    {
        // Throws if it is reached, and its counter shows that the client decided on its own,
        // without touching the network.
        var handler = new StubHandler(_ => throw new InvalidOperationException("no request may be sent"));
        var d = new TestDispatcher();
        using var client = new BackendClient(new Uri("http://127.0.0.1:1/"), "tessaloom", d.Post, handler: handler);
        BackendError e = ClientCall.Failed<GetLeaderboardResult>(d, (ok, err) => client.GetLeaderboard(new GetLeaderboardRequest { StatisticName = "score" }, ok, err));
        Assert.Equal("NotLoggedIn", e.Error);
        Assert.Equal(BackendErrorCodes.NotLoggedIn, e.ErrorCode);
        Assert.Equal(0, handler.Calls);
        await Task.CompletedTask;
    }

    [Fact]
    public void A_service_that_is_down_gives_a_connection_error()
    {
        // Takes a port on which nothing listens, so the connection is refused. The error message
        // must name that address, to help whoever reads the log.
        int port = TitleDataAndAdminTests.FreePort();
        var d = new TestDispatcher();
        using var client = new BackendClient(new Uri($"http://127.0.0.1:{port}/"), "tessaloom", d.Post, TimeSpan.FromSeconds(5));
        BackendError e = ClientCall.Failed<LoginResult>(d, (ok, err) => client.LoginWithDeviceId(new LoginWithDeviceIdRequest { DeviceId = "d", CreateAccount = true }, ok, err));
        Assert.Equal("ConnectionFailed", e.Error);
        Assert.Contains($"127.0.0.1:{port}", e.ErrorMessage);
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public void A_service_that_accepts_and_never_answers_times_out()
    {
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint below.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Keeps the accepted sockets referenced and open. If one were closed, the client would see
        // a broken connection and not a timeout.
        var held = new List<Socket>();
        using var stop = new CancellationTokenSource();
        // Runs beside the test and is not awaited; cancelling the token ends the pending accept
        // with the exception caught here.
        _ = Task.Run(async () =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                    held.Add(await listener.AcceptSocketAsync(stop.Token));
            }
            catch (OperationCanceledException)
            {
            }
        });
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var d = new TestDispatcher();
            // The limit of 500 ms appears in the message as "0.5 s", so changing it means changing
            // the expected text too.
            using var client = new BackendClient(new Uri($"http://127.0.0.1:{port}/"), "tessaloom", d.Post, TimeSpan.FromMilliseconds(500));
            // The ten seconds are the test's own patience and must stay well above the client's
            // limit, or the wait would end before the error arrives.
            BackendError e = ClientCall.Failed<LoginResult>(d, (ok, err) => client.LoginWithDeviceId(new LoginWithDeviceIdRequest { DeviceId = "d" }, ok, err),
                TimeSpan.FromSeconds(10));
            Assert.Equal("Timeout", e.Error);
            Assert.Contains("did not answer within 0.5 s", e.ErrorMessage);
        }
        finally
        {
            // Cancelled before the listener stops, so that the accept loop ends through its token.
            stop.Cancel();
            listener.Stop();
            foreach (Socket s in held)
                s.Dispose();
        }
    }

    [Fact]
    public void An_embedded_service_that_failed_to_start_is_reported()
    {
        var d = new TestDispatcher();
        // The client can be given a task for the address in place of the address itself, as when
        // the service starts in the same process. A failed task has to turn into an error record
        // that carries the exception's message.
        var failed = Task.FromException<Uri>(new InvalidOperationException("The database file is damaged."));
        using var client = new BackendClient(failed, "tessaloom", d.Post);
        BackendError e = ClientCall.Failed<LoginResult>(d, (ok, err) => client.LoginWithDeviceId(new LoginWithDeviceIdRequest { DeviceId = "d" }, ok, err));
        Assert.Equal("ServiceNotStarted", e.Error);
        Assert.Contains("damaged", e.ErrorMessage);
    }

    [Fact]
    public void An_embedded_service_that_never_comes_up_times_out()
    {
        var d = new TestDispatcher();
        // Is never completed, so the client waits for an address that does not come. Its timeout
        // has to cover this wait as well as the request, and the message says which of the two ran
        // out.
        var never = new TaskCompletionSource<Uri>();
        using var client = new BackendClient(never.Task, "tessaloom", d.Post, TimeSpan.FromMilliseconds(300));
        BackendError e = ClientCall.Failed<LoginResult>(d, (ok, err) => client.LoginWithDeviceId(new LoginWithDeviceIdRequest { DeviceId = "d" }, ok, err));
        Assert.Equal("Timeout", e.Error);
        Assert.Contains("did not start", e.ErrorMessage);
    }

    /// <summary>
    /// Three outcomes are told apart. A failure whose body is a proper error record keeps the name
    /// from that record, as with ServiceBusy. Any other failure becomes HttpError, even if its body
    /// is valid JSON, as in the 404 row. A 200 that cannot be read as a leaderboard becomes
    /// UnexpectedResponse, whether the JSON is cut off, the list is missing, is of the wrong type
    /// or holds a null entry, or the whole body is null.
    /// </summary>
    public static TheoryData<int, string, string, string> BadAnswers => new()
    {
        // status, content type, body, expected error
        { 500, "text/html", "<html>Internal Server Error</html>", "HttpError" },
        { 502, "text/plain", "", "HttpError" },
        { 503, "application/json", "{\"code\":503,\"error\":\"ServiceBusy\",\"errorCode\":2016,\"errorMessage\":\"busy\"}", "ServiceBusy" },
        { 200, "application/json", "{\"leaderboard\":[{\"playerId\":\"A\",\"position\":0,", "UnexpectedResponse" },
        { 200, "text/html", "<html>captive portal</html>", "UnexpectedResponse" },
        { 200, "application/json", "{\"version\":3}", "UnexpectedResponse" },
        { 200, "application/json", "{\"leaderboard\":[null],\"version\":0}", "UnexpectedResponse" },
        { 200, "application/json", "{\"leaderboard\":\"many\",\"version\":0}", "UnexpectedResponse" },
        { 200, "application/json", "null", "UnexpectedResponse" },
        { 404, "application/json", "{\"something\":\"else\"}", "HttpError" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Garbled_or_failed_answers_become_error_records(int status, string contentType, string body, string expected)
    {
        var d = new TestDispatcher();
        // Login gets a good answer whatever the row says; otherwise the leaderboard call would end
        // as NotLoggedIn and the bad answer would not be reached.
        var handler = new StubHandler(request => request.RequestUri!.AbsolutePath.EndsWith("/login/device")
            ? Respond(200, "application/json", "{\"sessionTicket\":\"t\",\"playerId\":\"P\",\"newlyCreated\":false}")
            : Respond(status, contentType, body));
        using var client = new BackendClient(new Uri("http://127.0.0.1:9/"), "tessaloom", d.Post, handler: handler);
        LogIn(client, d, "d");
        BackendError e = ClientCall.Failed<GetLeaderboardResult>(d, (ok, err) => client.GetLeaderboard(new GetLeaderboardRequest { StatisticName = "score" }, ok, err));
        Assert.Equal(expected, e.Error);
        // The status is kept even when it is 200, so an error record can carry a success status.
        Assert.Equal(status, e.HttpStatus);
    }

    /// <summary>
    /// A 200 with a player id but no session ticket has to count as a failed login, since later
    /// calls would have nothing to identify themselves with.
    /// </summary>
    [Fact]
    public void A_login_answer_without_a_ticket_does_not_log_in()
    {
        var d = new TestDispatcher();
        var handler = new StubHandler(_ => Respond(200, "application/json", "{\"playerId\":\"P\"}"));
        using var client = new BackendClient(new Uri("http://127.0.0.1:9/"), "tessaloom", d.Post, handler: handler);
        BackendError e = ClientCall.Failed<LoginResult>(d, (ok, err) => client.LoginWithDeviceId(new LoginWithDeviceIdRequest { DeviceId = "d" }, ok, err));
        Assert.Equal("UnexpectedResponse", e.Error);
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public async Task A_database_locked_by_another_process_gives_a_busy_error_in_bounded_time_and_recovers()
    {
        // One second is well below the client's limit of ten, so the service gives up on the lock
        // first and the error is its 503, not a client timeout.
        await using var svc = await TestService.StartAsync(o => o.BusyTimeout = TimeSpan.FromSeconds(1));
        var d = new TestDispatcher();
        using BackendClient client = Client(svc, d);
        LogIn(client, d, "locked-out");
        var post = new UpdatePlayerStatisticsRequest { Statistics = new() { new() { StatisticName = "score", Value = 10 } } };

        // Without pooling, disposing really closes the connection, so no lock can outlive this
        // block.
        using (var other = new SqliteConnection($"Data Source={svc.Options.DatabasePath};Pooling=False"))
        {
            other.Open();
            using (var begin = other.CreateCommand())
            {
                // Holds the database's write lock from a second connection, as another process
                // would, until the rollback below.
                begin.CommandText = "BEGIN EXCLUSIVE";
                begin.ExecuteNonQuery();
            }
            BackendError e = ClientCall.Failed<UpdatePlayerStatisticsResult>(d, (ok, err) => client.UpdatePlayerStatistics(post, ok, err), TimeSpan.FromSeconds(15));
            Assert.Equal(503, e.HttpStatus);
            Assert.Equal("ServiceBusy", e.Error);
            using var rollback = other.CreateCommand();
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
        }

        // The very same request goes through once the lock is gone, so the refusal has left
        // neither the service nor the session in a bad state.
        ClientCall.Ok<UpdatePlayerStatisticsResult>(d, (ok, err) => client.UpdatePlayerStatistics(post, ok, err));
    }

    [Fact]
    public async Task The_ticket_never_shows_in_what_the_game_may_log()
    {
        await using var svc = await TestService.StartAsync();
        var d = new TestDispatcher();
        var spy = new TicketSpy();
        using BackendClient client = Client(svc, d, spy);
        LoginResult login = ClientCall.Ok<LoginResult>(d, (ok, err) => client.LoginWithDeviceId(
            new LoginWithDeviceIdRequest { DeviceId = "spy", CreateAccount = true, GetAccountInfo = true }, ok, err));
        // Login is where the ticket comes from, so a further call is needed before the spy can see
        // one being sent.
        var info = ClientCall.Ok<GetAccountInfoResult>(d, (ok, err) => client.GetAccountInfo(new(), ok, err));
        // Guards the checks below, which would mean nothing without a ticket to look for.
        Assert.NotNull(spy.Ticket);

        // The serializer skips public fields by default; including them means a ticket kept in one
        // would show up too.
        var options = new JsonSerializerOptions { IncludeFields = true };
        foreach (object o in new object[] { login, info, client })
            Assert.DoesNotContain(spy.Ticket!, JsonSerializer.Serialize(o, o.GetType(), options));
        Assert.DoesNotContain(spy.Ticket!, client.ToString());
    }

    [Fact]
    public async Task An_expired_ticket_is_renewed_and_the_call_goes_through()
    {
        await using var svc = await TestService.StartAsync(o => o.TicketLifetime = TimeSpan.FromHours(24));
        var d = new TestDispatcher();
        var spy = new TicketSpy();
        using BackendClient client = Client(svc, d, spy);
        LogIn(client, d, "all-nighter");
        ClientCall.Ok<GetAccountInfoResult>(d, (ok, err) => client.GetAccountInfo(new(), ok, err));
        // The first ticket is kept for comparison, as the spy holds only the latest one.
        string first = spy.Ticket!;

        // Moves the service's clock past the 24-hour lifetime without waiting, so the service
        // refuses the ticket while the client still believes it is logged in.
        svc.Clock.Advance(TimeSpan.FromHours(25));
        var info = ClientCall.Ok<GetAccountInfoResult>(d, (ok, err) => client.GetAccountInfo(new(), ok, err));
        Assert.Equal(client.PlayerId, info.AccountInfo!.PlayerId);
        // A different ticket shows that the client logged in again by itself; the caller only sees
        // the call succeed.
        Assert.NotEqual(first, spy.Ticket);
        Assert.True(client.IsLoggedIn);
    }

    /// <summary>
    /// Traced through: login gives t1, the call gets 401, the renewal gives t2, the repeat gets 401
    /// again, and then the error goes to the caller. A client that renewed on each 401 would loop
    /// here.
    /// </summary>
    [Fact]
    public void A_ticket_refused_again_after_renewal_is_reported_without_retrying_forever()
    {
        var d = new TestDispatcher();
        int logins = 0, calls = 0;
        var handler = new StubHandler(request =>
        {
            if (request.RequestUri!.AbsolutePath.EndsWith("/login/device"))
            {
                Interlocked.Increment(ref logins);
                // Numbers the tickets, so the renewed one differs from the first and the client
                // cannot mistake it for the old one.
                return Respond(200, "application/json", "{\"sessionTicket\":\"t" + logins + "\",\"playerId\":\"P\",\"newlyCreated\":false}");
            }
            Interlocked.Increment(ref calls);
            return Respond(401, "application/json", "{\"code\":401,\"error\":\"InvalidSessionTicket\",\"errorCode\":2001,\"errorMessage\":\"The session ticket has expired; log in again.\"}");
        });
        using var client = new BackendClient(new Uri("http://127.0.0.1:9/"), "tessaloom", d.Post, handler: handler);
        LogIn(client, d, "d");
        BackendError e = ClientCall.Failed<GetAccountInfoResult>(d, (ok, err) => client.GetAccountInfo(new(), ok, err));
        Assert.Equal("InvalidSessionTicket", e.Error);
        Assert.Contains("expired", e.ErrorMessage);
        Assert.Equal(2, logins); // the first login and one renewal
        Assert.Equal(2, calls);  // the call and one repeat
    }

    [Fact]
    public async Task Changing_the_title_ends_the_session()
    {
        await using var svc = await TestService.StartAsync();
        var d = new TestDispatcher();
        using BackendClient client = Client(svc, d);
        LogIn(client, d, "switcher");
        // Setting the title it already has must not cost the player the session; only a real
        // change does.
        client.TitleId = svc.TitleId;
        Assert.True(client.IsLoggedIn);
        client.TitleId = "another-title";
        Assert.False(client.IsLoggedIn);
        BackendError e = ClientCall.Failed<GetAccountInfoResult>(d, (ok, err) => client.GetAccountInfo(new(), ok, err));
        Assert.Equal("NotLoggedIn", e.Error);
    }

    [Fact]
    public void Closing_the_client_still_answers_the_calls_in_flight()
    {
        var d = new TestDispatcher();
        // Stays open, so the login is still waiting for the address when the client is disposed.
        var gate = new TaskCompletionSource<Uri>();
        // The 30-second limit is longer than the 10 seconds pumped below, so the error can only
        // come from closing and not from a timeout. Dispose is called by hand, as it is the step
        // under test.
        var client = new BackendClient(gate.Task, "tessaloom", d.Post, TimeSpan.FromSeconds(30));
        var outcome = new Outcome<LoginResult>();
        client.LoginWithDeviceId(new LoginWithDeviceIdRequest { DeviceId = "d" }, r => outcome.Successes++, e => { outcome.Errors++; outcome.Error = e; });
        client.Dispose();
        Assert.True(d.PumpUntil(() => outcome.Errors + outcome.Successes > 0, TimeSpan.FromSeconds(10)));
        // Pumps a little longer to catch a second callback, since each call must be answered
        // exactly once.
        d.PumpFor(TimeSpan.FromMilliseconds(30));
        Assert.Equal(1, outcome.Errors);
        Assert.Equal(0, outcome.Successes);
        Assert.Equal("ClientClosed", outcome.Error!.Error);
    }

    [Fact]
    public async Task Null_callbacks_and_a_failing_dispatcher_are_tolerated()
    {
        await using var svc = await TestService.StartAsync();
        var d = new TestDispatcher();
        using var client = Client(svc, d);
        // With no callbacks there is nothing to wait for, so the test watches IsLoggedIn: the
        // session must start even if nobody listens.
        client.LoginWithDeviceId(new LoginWithDeviceIdRequest { DeviceId = "quiet", CreateAccount = true }, null, null);
        Assert.True(d.PumpUntil(() => client.IsLoggedIn, TimeSpan.FromSeconds(10)));

        // Posting throws here, as it would once the game's frame loop is gone. This client is not
        // logged in, so the call fails at once and its error has to go through that dispatcher.
        using var closed = new BackendClient(svc.BaseUri, svc.TitleId, _ => throw new ObjectDisposedException("frame loop"));
        closed.GetAccountInfo(new(), _ => { }, _ => { }); // must not throw into the caller
    }

    private static HttpResponseMessage Respond(int status, string contentType, string body) =>
        new((HttpStatusCode)status) { Content = new StringContent(body, Encoding.UTF8, contentType) };

    /// <summary>
    /// Answers in memory, so the addresses given to clients that use it are not contacted.
    /// </summary>
    private sealed class StubHandler : HttpMessageHandler
    {
        private readonly Func<HttpRequestMessage, HttpResponseMessage> _respond;
        public int Calls;

        public StubHandler(Func<HttpRequestMessage, HttpResponseMessage> respond) => _respond = respond;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Counted before the responder runs, so a request whose responder throws is still
            // counted.
            Interlocked.Increment(ref Calls);
            return Task.FromResult(_respond(request));
        }
    }

    /// <summary>Passes requests to the network and notes the ticket the client sends.</summary>
    private sealed class TicketSpy : DelegatingHandler
    {
        /// <summary>
        /// Holds the ticket of the latest request that had one; requests without an Authorization
        /// header leave it as it is.
        /// </summary>
        public string? Ticket;

        /// <summary>
        /// A delegating handler needs an inner handler to pass requests on to; this one does the
        /// real network work.
        /// </summary>
        public TicketSpy() : base(new SocketsHttpHandler()) { }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Parameter is the part after the scheme, so for "Bearer abc" the spy notes "abc".
            if (request.Headers.Authorization is { } auth)
                Ticket = auth.Parameter;
            return base.SendAsync(request, cancellationToken);
        }
    }
}

/*
 * Tests device login and session tickets at two levels. The first class sends HTTP requests to a
 * service started per test, so a request passes routing, ticket check and store, and the status,
 * error name and body are asserted. The second drives SessionService directly over a SQLite file,
 * where the number of cached tickets can be read and two services can share one store. Time in
 * both comes from a clock that the tests advance by hand, so an expiry is reached exactly and
 * without waiting. What a test asserts often depends on the sum of the earlier advances.
 */
using System;
using System.Collections.Generic;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Storage;
using System.Net.Http;
using System.Threading.Tasks;
using Tessaloom.Backend.Tests.Support;
using Xunit;

namespace Tessaloom.Backend.Tests;

public class LoginAndSessionTests : StoreTests
{
    /// <summary>
    /// xUnit builds the class through its one public constructor, so a plain run uses SQLite.
    /// </summary>
    public LoginAndSessionTests() : this(TestStore.Sqlite)
    {
    }

    /// <summary>
    /// Protected, so that xUnit does not see a second public constructor, while a derived class can
    /// pass another store and inherit all these tests.
    /// </summary>
    protected LoginAndSessionTests(TestStore store) : base(store)
    {
    }

    [Fact]
    public async Task Login_creates_the_account_once_and_finds_it_again()
    {
        await using var svc = await StartAsync();
        var first = await svc.CallAsync("login/device", null, new { deviceId = "device-A", createAccount = true, getAccountInfo = true });
        var again = await svc.CallAsync("login/device", null, new { deviceId = "device-A", createAccount = true });
        // The flag permits creation and does not demand it: with createAccount false, a known
        // device still gets its account.
        var noCreate = await svc.CallAsync("login/device", null, new { deviceId = "device-A", createAccount = false });

        Assert.Equal(200, first.Status);
        Assert.True(first.Body.GetProperty("newlyCreated").GetBoolean());
        string playerId = first.Body.GetProperty("playerId").GetString()!;
        Assert.Equal(playerId, first.Body.GetProperty("accountInfo").GetProperty("playerId").GetString());
        Assert.False(again.Body.GetProperty("newlyCreated").GetBoolean());
        Assert.Equal(playerId, again.Body.GetProperty("playerId").GetString());
        Assert.Equal(playerId, noCreate.Body.GetProperty("playerId").GetString());
        // The member must be absent, not null, when the request did not ask for it; TryGetProperty
        // would return true for a null value.
        Assert.False(again.Body.TryGetProperty("accountInfo", out _));
        // Each login is a session of its own.
        Assert.NotEqual(first.Body.GetProperty("sessionTicket").GetString(), again.Body.GetProperty("sessionTicket").GetString());
    }

    [Fact]
    public async Task Login_without_the_create_flag_refuses_an_unknown_device()
    {
        await using var svc = await StartAsync();
        var r = await svc.CallAsync("login/device", null, new { deviceId = "never-seen", createAccount = false });
        r.AssertError(404, "AccountNotFound");
        // And the refusal made no account.
        var later = await svc.CallAsync("login/device", null, new { deviceId = "never-seen", createAccount = true });
        // This is the proof that nothing was stored: had the refused call left an account behind,
        // newlyCreated would be false here.
        Assert.True(later.Body.GetProperty("newlyCreated").GetBoolean());
    }

    [Theory]
    [InlineData("")]
    [InlineData("has space")]
    [InlineData("semi;colon")]
    [InlineData("quote'd")]
    [InlineData("ünïcode")]
    [InlineData("line\nbreak")]
    public async Task Device_ids_outside_the_token_alphabet_are_refused(string deviceId)
    {
        await using var svc = await StartAsync();
        // With createAccount true an unknown device is no reason to refuse, so the 400 can come
        // from the id's form alone.
        var r = await svc.CallAsync("login/device", null, new { deviceId, createAccount = true });
        r.AssertError(400, "InvalidDeviceId");
    }

    [Theory]
    [InlineData("3f2504e0-4f89-11d3-9a0c-0305e82c3301")]
    [InlineData("machine:ABC.def_123")]
    [InlineData("x")]
    public async Task Device_ids_of_usual_shapes_are_accepted(string deviceId)
    {
        // The one-character case is the lower bound: "x" passes here, while the empty string is
        // refused in the test above.
        await using var svc = await StartAsync();
        var r = await svc.CallAsync("login/device", null, new { deviceId, createAccount = true });
        Assert.Equal(200, r.Status);
    }

    [Fact]
    public async Task Device_ids_over_128_characters_are_refused()
    {
        await using var svc = await StartAsync();
        (await svc.CallAsync("login/device", null, new { deviceId = new string('a', 129), createAccount = true })).AssertError(400, "InvalidDeviceId");
        // Together the two calls pin the limit from both sides: 129 characters fail, 128 still
        // pass. An off-by-one in the length check breaks one of them.
        Assert.Equal(200, (await svc.CallAsync("login/device", null, new { deviceId = new string('a', 128), createAccount = true })).Status);
    }

    [Fact]
    public async Task Login_to_an_unknown_title_is_refused()
    {
        await using var svc = await StartAsync();
        // PostAsync takes the whole path, which lets the test name a title other than the
        // service's own. The device id is well formed and creation is allowed, so the title is
        // what is left to refuse.
        var r = await svc.PostAsync("v1/titles/no-such-title/login/device", null, new { deviceId = "d", createAccount = true });
        r.AssertError(404, "TitleNotFound");
    }

    /// <summary>
    /// Null stands for a request without the header, which differs from the empty value below it.
    /// The rest go from a bare scheme over a foreign scheme to a well-shaped ticket that has to be
    /// looked up to be refused.
    /// </summary>
    public static TheoryData<string?> BadAuthorizations => new()
    {
        null,
        "",
        "Bearer",
        "Bearer ",
        "Basic dXNlcjpwYXNz",
        "Bearer not-a-ticket",
        "Bearer " + new string('A', 43), // right shape, never issued
    };

    [Theory]
    [MemberData(nameof(BadAuthorizations))]
    public async Task A_missing_or_wrong_ticket_is_refused(string? authorization)
    {
        await using var svc = await StartAsync();
        // Puts a live session in the store first, so the refusals cannot come from there being no
        // sessions at all.
        await svc.LoginAsync("someone");
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/titles/{svc.TitleId}/account/get") { Content = new StringContent("{}") };
        // The validating Add would parse the value and could throw on malformed ones, and the
        // request would never reach the service. This call sends them as they are.
        if (authorization is not null)
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        (await svc.SendAsync(request)).AssertError(401, "InvalidSessionTicket");
    }

    [Fact]
    public async Task A_ticket_expires_after_its_lifetime_on_the_service_clock()
    {
        // The lifetime is set here so that the sums below hold whatever the default is.
        await using var svc = await StartAsync(o => o.TicketLifetime = TimeSpan.FromHours(24));
        Login a = await svc.LoginAsync("player");

        // At 23:59:59 the ticket still works. One more second makes exactly 24 hours, which
        // already counts as expired. The successful call in between also shows that using a ticket
        // does not prolong it.
        svc.Clock.Advance(TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1));
        Assert.Equal(200, (await svc.CallAsync("account/get", a.Ticket)).Status);

        svc.Clock.Advance(TimeSpan.FromSeconds(1));
        var expired = await svc.CallAsync("account/get", a.Ticket);
        expired.AssertError(401, "InvalidSessionTicket");
        // Unknown tickets get the same status and error name, so the message is what tells the two
        // cases apart.
        Assert.Contains("expired", expired.Message);

        // A new login gives a working ticket again.
        Login b = await svc.LoginAsync("player");
        Assert.Equal(200, (await svc.CallAsync("account/get", b.Ticket)).Status);
    }

    [Fact]
    public async Task A_ticket_of_one_title_does_not_work_on_another()
    {
        await using var svc = await StartAsync();
        // The second title has to exist, or its login below could not succeed and the refusal
        // would say nothing about tickets.
        await svc.Store.EnsureTitleAsync("other-game", svc.Clock.GetUtcNow());
        Login mine = await svc.LoginAsync("device-1");
        Login other = await svc.LoginAsync("device-1", "other-game");

        var r = await svc.PostAsync("v1/titles/other-game/account/get", mine.Ticket, new { });
        r.AssertError(401, "InvalidSessionTicket");
        // The control: the same path answers 200 with its own title's ticket, so the 401 above was
        // due to the ticket.
        Assert.Equal(200, (await svc.PostAsync("v1/titles/other-game/account/get", other.Ticket, new { })).Status);
        // The same device has a separate account in each title.
        Assert.NotEqual(mine.PlayerId, other.PlayerId);
    }

    [Fact]
    public async Task Tickets_and_accounts_survive_a_restart_of_the_service()
    {
        // Not an await using, because the variable is assigned again: RestartAsync returns the
        // service to use from then on, and the finally block disposes that one.
        var svc = await StartAsync();
        Login a = await svc.LoginAsync("device-R");
        svc = await svc.RestartAsync();
        try
        {
            var r = await svc.CallAsync("account/get", a.Ticket);
            Assert.Equal(200, r.Status);
            Assert.Equal(a.PlayerId, r.Body.GetProperty("accountInfo").GetProperty("playerId").GetString());
            // Logging in again checks the device's link to its account, which the ticket check
            // above does not touch.
            Assert.Equal(a.PlayerId, (await svc.LoginAsync("device-R")).PlayerId);
        }
        finally
        {
            await svc.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_database_keeps_no_ticket_and_no_device_id_in_the_clear()
    {
        await using var svc = await StartAsync();
        Login a = await svc.LoginAsync("device-secret-123");
        byte[] file = await svc.StoredBytesAsync();
        // ASCII decoding replaces bytes above 127 but keeps ASCII runs intact, so text stored in
        // the clear would still be found in a binary file.
        string text = System.Text.Encoding.ASCII.GetString(file);
        Assert.DoesNotContain(a.Ticket, text);
        Assert.DoesNotContain("device-secret-123", text);
        // Guards the two checks above against passing for nothing: if the bytes were empty or the
        // wrong ones, the player id would be missing too.
        Assert.Contains(a.PlayerId, text);
    }
}

public class TicketCacheTests
{
    /// <summary>
    /// Creates the title before the player who belongs to it. The caller owns the store and has to
    /// dispose it before the folder; the tests get that order from a using block nested inside the
    /// folder's scope.
    /// </summary>
    private static async Task<(SqliteBackendStore Store, long PlayerRef)> StoreWithPlayerAsync(TempFolder folder, DateTimeOffset now)
    {
        SqliteBackendStore store = SqliteBackendStore.Open(folder.File("backend.db"), TimeSpan.FromSeconds(1));
        await store.EnsureTitleAsync("t", now);
        var (player, _) = await store.GetOrCreatePlayerAsync("t", new byte[32], now);
        return (store, player.Ref);
    }

    [Fact]
    public async Task A_full_cache_lets_the_soonest_expiring_ticket_go_and_every_ticket_still_works()
    {
        using var folder = new TempFolder();
        var clock = new ManualClock(TestService.DefaultStart);
        var (store, player) = await StoreWithPlayerAsync(folder, clock.GetUtcNow());
        using (store)
        {
            var sessions = new SessionService(store, clock, TimeSpan.FromHours(24), capacity: 3);
            var tickets = new List<string>();
            // The logins are a minute apart, so their expiries differ and "soonest" has one
            // answer. With a capacity of 3, the fourth and fifth logins each have to push a ticket
            // out, which the check after each login confirms.
            for (int i = 0; i < 5; i++)
            {
                tickets.Add(await sessions.CreateAsync(player, "t"));
                clock.Advance(TimeSpan.FromMinutes(1));
                Assert.True(sessions.CachedCount <= 3, $"{sessions.CachedCount} tickets cached");
            }
            // At most three of the five can come from the cache; the others must be found again
            // through the store. Reading them back must not lift the cache above its capacity
            // either, hence the last check.
            foreach (string t in tickets)
                Assert.Equal(player, sessions.Authenticate("Bearer " + t, "t").PlayerRef);
            Assert.True(sessions.CachedCount <= 3);
        }
    }

    [Fact]
    public async Task With_a_recheck_a_cached_ticket_whose_row_is_gone_is_refused_once_the_recheck_is_due()
    {
        using var folder = new TempFolder();
        var clock = new ManualClock(TestService.DefaultStart);
        var (store, player) = await StoreWithPlayerAsync(folder, clock.GetUtcNow());
        using (store)
        {
            var sessions = new SessionService(store, clock, TimeSpan.FromHours(24), recheck: TimeSpan.FromSeconds(5));
            // Shares the store with the first service but has its own cache and no recheck, so the
            // same deletion shows both behaviours.
            var trusting = new SessionService(store, clock, TimeSpan.FromHours(24));
            string ticket = await sessions.CreateAsync(player, "t");
            string other = await trusting.CreateAsync(player, "t");
            // As another instance removing the account would: the rows go, the caches do not hear of it.
            await store.DeleteExpiredSessionsAsync(clock.GetUtcNow() + TimeSpan.FromDays(2));
            // The deletion's cutoff lay two days ahead, beyond both 24-hour tickets, while the
            // service clock stood still. At 4 seconds the 5-second recheck is not yet due and the
            // cache answers.
            clock.Advance(TimeSpan.FromSeconds(4));
            Assert.Equal(player, sessions.Authenticate("Bearer " + ticket, "t").PlayerRef);
            // Now 5 seconds since the ticket was made: the recheck is due and finds no row. The
            // successful use at 4 seconds must not have restarted the interval.
            clock.Advance(TimeSpan.FromSeconds(1));
            Assert.Throws<Tessaloom.Backend.Core.DomainException>(() => sessions.Authenticate("Bearer " + ticket, "t"));
            // Without a recheck (one service per store) the cache is trusted until the ticket expires.
            Assert.Equal(player, trusting.Authenticate("Bearer " + other, "t").PlayerRef);
        }
    }

    [Fact]
    public async Task Expired_tickets_leave_the_cache_with_the_next_login_however_few_are_live()
    {
        using var folder = new TempFolder();
        var clock = new ManualClock(TestService.DefaultStart);
        var (store, player) = await StoreWithPlayerAsync(folder, clock.GetUtcNow());
        using (store)
        {
            // No capacity is passed, and two or three tickets are few, so what leaves the cache
            // below leaves because it expired.
            var sessions = new SessionService(store, clock, TimeSpan.FromHours(24));
            string old1 = await sessions.CreateAsync(player, "t");
            clock.Advance(TimeSpan.FromHours(1));
            string old2 = await sessions.CreateAsync(player, "t");
            Assert.Equal(2, sessions.CachedCount);

            // The clock stands at 24.5 hours. old1 ended at 24, old2 lasts until 25, and fresh
            // will last until 48.5.
            clock.Advance(TimeSpan.FromHours(23.5)); // the first has expired, the second has not
            string fresh = await sessions.CreateAsync(player, "t");
            // old2 and fresh. Without the clean-up during CreateAsync the count would be 3.
            Assert.Equal(2, sessions.CachedCount);
            // old1 has left the cache, yet the refusal must still say that it expired and not just
            // that it is unknown.
            var expired = Assert.Throws<Tessaloom.Backend.Core.DomainException>(() => sessions.Authenticate("Bearer " + old1, "t"));
            Assert.Contains("expired", expired.Message);
            sessions.Authenticate("Bearer " + old2, "t");

            // 48.5 hours, the very moment fresh ends, which counts as expired. Both old2 and fresh
            // go with the next login, leaving one.
            clock.Advance(TimeSpan.FromHours(24));
            await sessions.CreateAsync(player, "t");
            Assert.Equal(1, sessions.CachedCount);
            Assert.Throws<Tessaloom.Backend.Core.DomainException>(() => sessions.Authenticate("Bearer " + fresh, "t"));
        }
    }
}

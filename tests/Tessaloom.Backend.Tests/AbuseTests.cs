/*
 * Tests the limits that keep one client from exhausting a service, and the operator's means of
 * removing a flood of accounts. Most tests start a service with small limits, call it over HTTP
 * from chosen loopback addresses, and check both the refusal and what must still work beside it.
 * Time moves by advancing the service's clock, so refills come out as exact numbers. The admin
 * tests use the key "k" both in the service's options and in their requests. The last two tests
 * call the address and limiter types directly, without a service.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Tessaloom.Backend.Cli;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Tests.Support;
using Xunit;

namespace Tessaloom.Backend.Tests;

/// <summary>What one client can do to a service: logins, new accounts, requests per account, player data per title, and the operator's clean-up.</summary>
public class AbuseTests : StoreTests
{
    /// <summary>
    /// Runs the tests on SQLite; a derived class can run the same tests on another store through
    /// the protected constructor.
    /// </summary>
    public AbuseTests() : this(TestStore.Sqlite)
    {
    }

    protected AbuseTests(TestStore store) : base(store)
    {
    }

    /// <summary>
    /// The clock stands still except where the test advances it, so the count of accepted logins
    /// depends on the burst alone.
    /// </summary>
    [Fact]
    public async Task Logins_are_limited_per_client_address_with_a_burst_and_a_refill()
    {
        await using var svc = await StartAsync(o =>
        {
            // 60 a minute is one login a second, which is why the retry time and the clock step
            // below are both one second.
            o.LoginsPerMinute = 60;
            o.LoginBurst = 3;
        });
        using HttpClient first = svc.ClientFrom("127.0.0.2");
        using HttpClient second = svc.ClientFrom("127.0.0.3");
        for (int i = 0; i < 3; i++)
            Assert.Equal(200, (await svc.LoginFromAsync(first, "device-" + i)).Status);
        // The fourth login at the same instant finds the bucket of 3 empty. The device already has
        // an account, so the limit on new accounts plays no part.
        Reply refused = await svc.LoginFromAsync(first, "device-0");
        refused.AssertError(429, "TooManyRequests");
        Assert.Contains("logins", refused.Message);
        Assert.Equal(TimeSpan.FromSeconds(1), refused.RetryAfter);
        // Another address has a bucket of its own.
        Assert.Equal(200, (await svc.LoginFromAsync(second, "device-0")).Status);

        // One second gives back one login, not the whole burst: the next login passes and the one
        // after it is refused.
        svc.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(200, (await svc.LoginFromAsync(first, "device-0")).Status);
        (await svc.LoginFromAsync(first, "device-0")).AssertError(429, "TooManyRequests");
    }

    /// <summary>
    /// Two limits answer with the same status and error code, so the message is what shows that the
    /// account limit refused and not the login limit.
    /// </summary>
    [Fact]
    public async Task New_accounts_are_limited_per_address_while_existing_accounts_still_log_in()
    {
        await using var svc = await StartAsync(o =>
        {
            // 60 an hour is one new account a minute, hence the retry time of 60 seconds after the
            // burst of 2 is spent.
            o.AccountsPerHour = 60;
            o.AccountBurst = 2;
        });
        using HttpClient flood = svc.ClientFrom("127.0.0.2");
        using HttpClient other = svc.ClientFrom("127.0.0.3");
        Assert.Equal(200, (await svc.LoginFromAsync(flood, "a")).Status);
        Assert.Equal(200, (await svc.LoginFromAsync(flood, "b")).Status);
        Reply refused = await svc.LoginFromAsync(flood, "c");
        refused.AssertError(429, "TooManyRequests");
        Assert.Contains("new accounts", refused.Message);
        Assert.Equal(TimeSpan.FromSeconds(60), refused.RetryAfter);

        // The refusal made no account, and the accounts already made log in as before.
        Assert.Equal(404, (await svc.LoginFromAsync(other, "c", create: false)).Status);
        // Device "a" has its account, so this login passes although the address has no new account
        // left to spend.
        Assert.Equal(200, (await svc.LoginFromAsync(flood, "a")).Status);
        Assert.Equal(200, (await svc.LoginFromAsync(other, "d")).Status);

        // A minute earns one new account: "c", refused before, is now created, and "e" finds the
        // bucket empty again.
        svc.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(200, (await svc.LoginFromAsync(flood, "c")).Status);
        (await svc.LoginFromAsync(flood, "e")).AssertError(429, "TooManyRequests");
    }

    /// <summary>
    /// Guards the default options: lowering them below what this pattern of play needs makes the
    /// test fail.
    /// </summary>
    [Fact]
    public async Task The_games_own_logins_stay_well_inside_the_default_limits()
    {
        // The defaults, not the test service's generous ones.
        var defaults = new BackendOptions();
        await using var svc = await StartAsync(o =>
        {
            o.LoginsPerMinute = defaults.LoginsPerMinute;
            o.LoginBurst = defaults.LoginBurst;
            o.AccountsPerHour = defaults.AccountsPerHour;
            o.AccountBurst = defaults.AccountBurst;
        });
        using HttpClient game = svc.ClientFrom("127.0.0.2");
        // A family's devices behind one address start the game for the first time together; each
        // then starts again, resumes a few times while offline, and renews an expired ticket.
        for (int device = 0; device < 5; device++)
            Assert.Equal(200, (await svc.LoginFromAsync(game, "family-" + device)).Status);
        // The first round comes at the same instant as the five first starts, so the default burst
        // must allow 10 logins and 5 new accounts at once. Each later round has 10 seconds of
        // refill before it.
        for (int round = 0; round < 4; round++)
        {
            for (int device = 0; device < 5; device++)
                Assert.Equal(200, (await svc.LoginFromAsync(game, "family-" + device)).Status);
            svc.Clock.Advance(TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>
    /// The request bucket belongs to the account and not to the ticket; otherwise a client could
    /// escape the limit by logging in again.
    /// </summary>
    [Fact]
    public async Task Logging_in_again_does_not_bring_a_fresh_request_bucket()
    {
        await using var svc = await StartAsync(o =>
        {
            o.RateLimitPerSecond = 1;
            o.RateLimitBurst = 3;
        });
        // The login takes nothing from the request bucket: all three calls of the burst still pass
        // after it.
        Login first = await svc.LoginAsync("p");
        for (int i = 0; i < 3; i++)
            Assert.Equal(200, (await svc.CallAsync("account/get", first.Ticket)).Status);
        (await svc.CallAsync("account/get", first.Ticket)).AssertError(429, "TooManyRequests");
        // Same player, new ticket, and no time has passed, so the bucket is still empty.
        Login again = await svc.LoginAsync("p");
        Reply r = await svc.CallAsync("account/get", again.Ticket);
        r.AssertError(429, "TooManyRequests");
        Assert.Contains("account", r.Message);
        // Another player is not held back.
        Login other = await svc.LoginAsync("q");
        Assert.Equal(200, (await svc.CallAsync("account/get", other.Ticket)).Status);
    }

    /// <summary>
    /// The limit covers the sum over all players of the title, counting key and value bytes, and a
    /// write is judged by the total it would leave behind.
    /// </summary>
    [Fact]
    public async Task A_title_full_of_player_data_refuses_growth_with_507_and_keeps_what_it_has()
    {
        // Not an await using declaration, because such a variable cannot be assigned again and the
        // restart below replaces the service.
        var svc = await StartAsync(o => o.MaxPlayerDataBytesPerTitle = 1000);
        try
        {
            Login a = await svc.LoginAsync("a");
            Login b = await svc.LoginAsync("b");
            string v600 = new string('x', 596); // key "save" + 596 = 600 bytes
            Assert.Equal(200, (await svc.CallAsync("player-data/update", a.Ticket, new { data = new { save = v600 } })).Status);
            // 600 bytes are stored, so another 600 would make 1200 against the limit of 1000.
            Reply full = await svc.CallAsync("player-data/update", b.Ticket, new { data = new { save = v600 } });
            full.AssertError(507, "TitleStorageFull");
            // A refused update must store nothing, not even a part of it.
            Assert.Empty((await svc.CallAsync("player-data/get", b.Ticket)).Body.GetProperty("data").EnumerateObject());
            // Multi-byte text counts in UTF-8 bytes: 4 + 2 × 200 = 404 bytes do not fit beside 600.
            (await svc.CallAsync("player-data/update", b.Ticket, new { data = new { save = new string('é', 200) } })).AssertError(507, "TitleStorageFull");
            // 4 + 300 = 304 bytes fit beside 600, for a total of 904: the refusals before did not
            // use up any room.
            Assert.Equal(200, (await svc.CallAsync("player-data/update", b.Ticket, new { data = new { save = new string('y', 300) } })).Status);

            // Shrinking and deleting work in a full title and make room.
            Assert.Equal(200, (await svc.CallAsync("player-data/update", a.Ticket, new { data = new { save = "small" } })).Status);
            // The total is now 9 + 304 = 313 bytes. The restart checks that the new service counts
            // what is already stored instead of starting from zero; the limit is passed again for
            // it.
            svc = await svc.RestartAsync(o => o.MaxPlayerDataBytesPerTitle = 1000);
            // Replacing a value counts only the difference: 313 - 304 + 600 = 609. The same update
            // for the first player would then need 1200 and is refused.
            Assert.Equal(200, (await svc.CallAsync("player-data/update", b.Ticket, new { data = new { save = v600 } })).Status);
            (await svc.CallAsync("player-data/update", a.Ticket, new { data = new { save = v600 } })).AssertError(507, "TitleStorageFull");
            // The refused replacement leaves the old value in place.
            Assert.Equal("small", (await svc.CallAsync("player-data/get", a.Ticket)).Body.GetProperty("data").GetProperty("save").GetProperty("value").GetString());
            Assert.Equal(609, svc.Store.GetPlayerDataBytes(svc.TitleId)); // 600 + "save" + "small"
        }
        finally
        {
            // Disposes whichever service the variable holds, the first one or the restarted one,
            // also when an assertion fails.
            await svc.DisposeAsync();
        }
    }

    /// <summary>
    /// Each write is 1 + 90 = 91 bytes. Both fit only if the titles are counted apart, since
    /// together they would be 182 against a limit of 100.
    /// </summary>
    [Fact]
    public async Task The_title_limit_counts_the_titles_apart()
    {
        await using var svc = await StartAsync(o => o.MaxPlayerDataBytesPerTitle = 100);
        // The second title has to exist before a player can log in to it.
        await svc.Store.EnsureTitleAsync("second", svc.Clock.GetUtcNow());
        Login a = await svc.LoginAsync("a");
        Login b = await svc.LoginAsync("b", "second");
        Assert.Equal(200, (await svc.CallAsync("player-data/update", a.Ticket, new { data = new { k = new string('x', 90) } })).Status);
        Assert.Equal(200, (await svc.PostAsync("v1/titles/second/player-data/update", b.Ticket, new { data = new { k = new string('x', 90) } })).Status);
    }

    /// <summary>
    /// Builds a POST with the admin key "k"; a test using it must start its service with that
    /// AdminKey. The caller disposes the request.
    /// </summary>
    private static HttpRequestMessage Admin(string path, object body)
    {
        var m = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(JsonSerializer.Serialize(body)) };
        m.Headers.Add("X-Admin-Key", "k");
        return m;
    }

    /// <summary>
    /// The ordinary accounts are placed before and after the flood, so a removal that reaches too
    /// far on either side shows up in the checks at the end.
    /// </summary>
    [Fact]
    public async Task The_operator_lists_and_removes_the_accounts_of_a_flood_with_everything_they_own()
    {
        await using var svc = await StartAsync(o => o.AdminKey = "k");
        using HttpClient flood = svc.ClientFrom("127.0.0.9");
        Login keep = await svc.LoginAsync("regular");
        await svc.CallAsync("display-name/update", keep.Ticket, new { displayName = "Regular" });
        await svc.PostScoresAsync(keep.Ticket, ("score", 50));

        svc.Clock.Advance(TimeSpan.FromHours(1));
        // The bots are created at this instant and 1, 2, 3 and 4 seconds after it, which the time
        // window below relies on.
        DateTimeOffset floodStart = svc.Clock.GetUtcNow();
        var floodTickets = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            string ticket = (await svc.LoginFromAsync(flood, "bot-" + i)).Body.GetProperty("sessionTicket").GetString()!;
            floodTickets.Add(ticket);
            await svc.CallAsync("display-name/update", ticket, new { displayName = "Bot" + i });
            await svc.CallAsync("player-data/update", ticket, new { data = new { junk = new string('j', 1000) } });
            // The scores beat the regular player's 50, and nobody but the bots posts to
            // score_daily, so any entry left behind after the removal would be visible.
            await svc.PostScoresAsync(ticket, ("score", 1000 + i), ("score_daily", 1000 + i));
            svc.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        // Created 5 seconds after floodStart, so a filter by start time alone would catch this
        // account too; its address is what spares it.
        Login later = await svc.LoginAsync("later-regular");

        using (var find = Admin($"v1/admin/titles/{svc.TitleId}/accounts/find", new { address = "127.0.0.9" }))
        {
            Reply r = await svc.SendAsync(find);
            Assert.Equal(200, r.Status);
            Assert.Equal(5, r.Body.GetProperty("total").GetInt64());
            Assert.Equal(new[] { "Bot0", "Bot1", "Bot2", "Bot3", "Bot4" },
                r.Body.GetProperty("accounts").EnumerateArray().Select(a => a.GetProperty("displayName").GetString()));
            Assert.All(r.Body.GetProperty("accounts").EnumerateArray(), a => Assert.Equal("127.0.0.9", a.GetProperty("createdAddress").GetString()));
            // Five values of 1000 characters; the keys add a little more, so the check is a lower
            // bound.
            Assert.True(r.Body.GetProperty("titlePlayerDataBytes").GetInt64() >= 5000);
        }
        // The end of the window is exclusive: the bots at 0 and 1 seconds match, the one at 2
        // seconds does not. The limit shortens the list of accounts but not the total.
        using (var window = Admin($"v1/admin/titles/{svc.TitleId}/accounts/find", new { since = floodStart, until = floodStart.AddSeconds(2), limit = 1 }))
        {
            Reply r = await svc.SendAsync(window);
            Assert.Equal(2, r.Body.GetProperty("total").GetInt64());
            Assert.Single(r.Body.GetProperty("accounts").EnumerateArray());
            Assert.Equal("127.0.0.9", r.Body.GetProperty("byAddress")[0].GetProperty("address").GetString());
        }

        // A removal without any filter is refused, so an empty body cannot wipe the whole title.
        using (var everything = Admin($"v1/admin/titles/{svc.TitleId}/accounts/remove", new { }))
            (await svc.SendAsync(everything)).AssertError(400, "InvalidRequest");
        // Both conditions must hold for an account to be removed.
        using (var remove = Admin($"v1/admin/titles/{svc.TitleId}/accounts/remove", new { address = "127.0.0.9", since = floodStart }))
            Assert.Equal(5, (await svc.SendAsync(remove)).Body.GetProperty("removed").GetInt32());

        // Their tickets, ranks, names and data are gone; the others are untouched.
        foreach (string t in floodTickets)
            (await svc.CallAsync("account/get", t)).AssertError(401, "InvalidSessionTicket");
        var board = await svc.CallAsync("leaderboard/get", keep.Ticket, new { statisticName = "score", maxResultsCount = 100 });
        Assert.Equal(new[] { keep.PlayerId }, board.Body.GetProperty("leaderboard").EnumerateArray().Select(e => e.GetProperty("playerId").GetString()));
        Assert.Equal(0, (await svc.CallAsync("leaderboard/get", keep.Ticket, new { statisticName = "score_daily" })).Body.GetProperty("leaderboard").GetArrayLength());
        // Taking the name "Bot0" succeeds because the removal released it.
        Assert.Equal(200, (await svc.CallAsync("display-name/update", later.Ticket, new { displayName = "Bot0" })).Status);
        // Only the bots stored player data, so the title's count must return to exactly zero.
        Assert.Equal(0, svc.Store.GetPlayerDataBytes(svc.TitleId));
        Assert.Equal(200, (await svc.CallAsync("account/get", keep.Ticket)).Status);
        // A bot's device makes a new, empty account if it comes back.
        Reply back = await svc.LoginFromAsync(flood, "bot-0");
        // A new account shows that the link from the device to the removed account is gone as
        // well.
        Assert.True(back.Body.GetProperty("newlyCreated").GetBoolean());
    }

    /// <summary>
    /// Runs an operator command with the admin key "k" and returns its exit code, output and error
    /// text.
    /// </summary>
    private static Task<(int Code, string Out, string Err)> RunAsync(params string[] args) =>
        TitleDataAndAdminTests.RunCommandAsync("k", args);

    /// <summary>
    /// The third account is never named in a request, so it shows that only the listed ids are
    /// touched.
    /// </summary>
    [Fact]
    public async Task The_operator_finds_and_removes_accounts_by_their_player_ids()
    {
        await using var svc = await StartAsync(o => o.AdminKey = "k");
        Login a = await svc.LoginAsync("by-id-a");
        Login b = await svc.LoginAsync("by-id-b");
        Login c = await svc.LoginAsync("by-id-c");
        // an id nobody has matches nothing
        var ids = new[] { a.PlayerId, c.PlayerId, "0000000000000000" };
        using (var find = Admin($"v1/admin/titles/{svc.TitleId}/accounts/find", new { playerIds = ids }))
        {
            Reply r = await svc.SendAsync(find);
            Assert.Equal(200, r.Status);
            Assert.Equal(2, r.Body.GetProperty("total").GetInt64());
            // Both sides are sorted, as the order of the answer is not what is tested here.
            Assert.Equal(new[] { a.PlayerId, c.PlayerId }.OrderBy(x => x),
                r.Body.GetProperty("accounts").EnumerateArray().Select(x => x.GetProperty("playerId").GetString()).OrderBy(x => x));
        }
        // The unknown id does not fail the request; it just adds nothing to the count of 2.
        using (var remove = Admin($"v1/admin/titles/{svc.TitleId}/accounts/remove", new { playerIds = ids }))
            Assert.Equal(2, (await svc.SendAsync(remove)).Body.GetProperty("removed").GetInt32());
        (await svc.CallAsync("account/get", a.Ticket)).AssertError(401, "InvalidSessionTicket");
        Assert.Equal(200, (await svc.CallAsync("account/get", b.Ticket)).Status);
    }

    [Fact]
    public async Task The_accounts_command_lists_and_removes_only_with_yes()
    {
        await using var svc = await StartAsync(o => o.AdminKey = "k");
        using HttpClient flood = svc.ClientFrom("127.0.0.7");
        for (int i = 0; i < 3; i++)
            Assert.Equal(200, (await svc.LoginFromAsync(flood, "bot-" + i)).Status);
        Login keep = await svc.LoginAsync("regular");
        string url = svc.BaseUri.ToString();

        var listed = await RunAsync("accounts", "list", "--title", svc.TitleId, "--address", "127.0.0.7", "--url", url);
        Assert.Equal(0, listed.Code);
        Assert.Contains("\"total\": 3", listed.Out);

        // Without --yes the command must stop with code 2, name the missing flag, and change
        // nothing.
        var unconfirmed = await RunAsync("accounts", "remove", "--title", svc.TitleId, "--address", "127.0.0.7", "--url", url);
        Assert.Equal(2, unconfirmed.Code);
        Assert.Contains("--yes", unconfirmed.Err);
        // Asks the store itself, so the check does not depend on the command's own report.
        Assert.Equal(3, svc.Store.FindAccounts(svc.TitleId, new Core.AccountFilter(null, null, "127.0.0.7", null), 10).Total);

        // The --since date must not be later than the test clock's start, or the three accounts
        // would fall outside the filter.
        var removed = await RunAsync("accounts", "remove", "--title", svc.TitleId, "--address", "127.0.0.7", "--since", "2025-06-01T00:00:00Z", "--yes", "--url", url);
        Assert.Equal(0, removed.Code);
        Assert.Contains("\"removed\": 3", removed.Out);
        Assert.Equal(200, (await svc.CallAsync("account/get", keep.Ticket)).Status);

        // --yes does not replace a filter: a removal that selects nothing in particular is
        // refused, as is a date that cannot be read.
        Assert.Equal(2, (await RunAsync("accounts", "remove", "--title", svc.TitleId, "--yes", "--url", url)).Code);
        Assert.Equal(2, (await RunAsync("accounts", "list", "--title", svc.TitleId, "--since", "yesterday", "--url", url)).Code);
    }

    /// <summary>
    /// Logs in with an X-Forwarded-For header of the caller's choice, while the connection itself
    /// comes from the client's own address.
    /// </summary>
    private static async Task<Reply> LoginForwardedAsync(TestService svc, HttpClient client, string deviceId, string forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/titles/{svc.TitleId}/login/device")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { deviceId, createAccount = true })),
        };
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using HttpResponseMessage response = await client.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        // Clone makes the element independent of the document it was parsed from. The answer must
        // be JSON, or parsing throws.
        return new Reply((int)response.StatusCode, JsonDocument.Parse(text).RootElement.Clone(), text);
    }

    /// <summary>
    /// The clock never moves, so each address has exactly its burst of 2 logins, and the third one
    /// shows which address was charged.
    /// </summary>
    [Fact]
    public async Task Behind_a_trusted_proxy_the_forwarded_address_counts_and_from_anyone_else_the_header_is_ignored()
    {
        await using var svc = await StartAsync(o =>
        {
            o.AdminKey = "k";
            // A /32 network holds a single address, so the proxy client is trusted and the direct
            // one is not.
            o.TrustedProxies = new[] { System.Net.IPNetwork.Parse("127.0.0.5/32") };
            o.LoginsPerMinute = 60;
            o.LoginBurst = 2;
        });
        using HttpClient proxy = svc.ClientFrom("127.0.0.5");
        using HttpClient direct = svc.ClientFrom("127.0.0.6");
        // Two players behind the load balancer: a bucket each, not one for the balancer.
        Assert.Equal(200, (await LoginForwardedAsync(svc, proxy, "p1", "198.51.100.7, 203.0.113.1")).Status);
        Assert.Equal(200, (await LoginForwardedAsync(svc, proxy, "p1", "203.0.113.1")).Status);
        (await LoginForwardedAsync(svc, proxy, "p1", "203.0.113.1")).AssertError(429, "TooManyRequests");
        Assert.Equal(200, (await LoginForwardedAsync(svc, proxy, "p2", "203.0.113.2")).Status);
        // Anyone else writing the header changes nothing: the connection's address counts.
        Assert.Equal(200, (await LoginForwardedAsync(svc, direct, "d1", "203.0.113.3")).Status);
        Assert.Equal(200, (await LoginForwardedAsync(svc, direct, "d2", "203.0.113.4")).Status);
        (await LoginForwardedAsync(svc, direct, "d3", "203.0.113.5")).AssertError(429, "TooManyRequests");

        var made = svc.Store.FindAccounts(svc.TitleId, new Core.AccountFilter(null, null, null, null), 10).Accounts
            .Select(a => a.CreatedAddress).Distinct().OrderBy(a => a, StringComparer.Ordinal);
        Assert.Equal(new[] { "127.0.0.6", "203.0.113.1", "203.0.113.2" }, made);
    }

    public static TheoryData<string?, string, bool> Addresses => new()
    {
        // address, as listed, same bucket as 203.0.113.5
        { "203.0.113.5", "203.0.113.5", true },
        { "::ffff:203.0.113.5", "203.0.113.5", true },
        { "203.0.113.6", "203.0.113.6", false },
        { "2001:db8:1:2::1", "2001:db8:1:2::/64", false },
        { "2001:db8:1:2:ffff:ffff:ffff:ffff", "2001:db8:1:2::/64", false },
        { "::cb00:7105", "::/64", false }, // not an IPv4 address although its low bits spell one
        { null, "unknown", false },
    };

    /// <summary>
    /// The text is what gets shown and stored, the key is what picks the bucket: an IPv4 address
    /// counts alone, an IPv6 address together with its whole /64.
    /// </summary>
    [Theory]
    [MemberData(nameof(Addresses))]
    public void Client_addresses_are_IPv4_hosts_or_IPv6_networks(string? address, string text, bool sameAsV4)
    {
        // Null stands for a connection without a known address and is passed on as it is, because
        // IPAddress.Parse would throw on it.
        ClientAddress a = ClientAddress.Of(address is null ? null : IPAddress.Parse(address));
        Assert.Equal(text, a.Text);
        Assert.Equal(sameAsV4, a.Key == ClientAddress.Of(IPAddress.Parse("203.0.113.5")).Key);
        // Any other host of the same /64 must give the same key, or one client could get a fresh
        // bucket by changing its low 64 bits.
        if (address is not null && address.StartsWith("2001:db8:1:2:", StringComparison.Ordinal))
            Assert.Equal(ClientAddress.Of(IPAddress.Parse("2001:db8:1:2::9")).Key, a.Key);
    }

    /// <summary>
    /// Forgetting must not change any answer: a full bucket and a key never seen before behave
    /// alike, so only full ones may be dropped.
    /// </summary>
    [Fact]
    public void The_limiter_forgets_full_buckets_once_their_number_has_doubled()
    {
        // With a burst of 1, a single take empties a bucket.
        var limiter = new RateLimiter<long>(1, 1);
        var t0 = DateTimeOffset.UnixEpoch;
        for (long k = 0; k < 30_000; k++)
            Assert.True(limiter.TryTake(k, t0));
        Assert.Equal(30_000, limiter.Count); // all still refilling: nothing to forget
        // An hour later the old buckets are full again; new keys soon trigger a sweep that drops them.
        for (long k = 100_000; k < 115_000; k++)
            Assert.True(limiter.TryTake(k, t0.AddHours(1)));
        // Without a sweep there would be 45,000. All the old buckets are gone and none of the new
        // ones, which are still refilling.
        Assert.Equal(15_000, limiter.Count);
        // A bucket that survived the sweep still remembers its take, while key 0 starts again with
        // a full one.
        Assert.False(limiter.TryTake(100_000, t0.AddHours(1)));
        Assert.True(limiter.TryTake(0, t0.AddHours(1)));
    }
}

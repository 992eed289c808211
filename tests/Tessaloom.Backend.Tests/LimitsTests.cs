/*
 * Sends the backend requests at and past its limits and checks the status and error code of the
 * answers, for call rate, body size, JSON shape and player data. A test that needs tight limits
 * sets them in the options callback of StartAsync, so the numbers beside its calls are the ones in
 * force. Time is moved by hand through svc.Clock, which makes refills and update times exact. Some
 * tests read the player data back after a refusal, to see that nothing was stored.
 */
using System;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Threading.Tasks;
using Tessaloom.Backend.Tests.Support;
using Xunit;

namespace Tessaloom.Backend.Tests;

public class LimitsTests : StoreTests
{
    public LimitsTests() : this(TestStore.Sqlite)
    {
    }

    protected LimitsTests(TestStore store) : base(store)
    {
    }

    /// <summary>
    /// The bucket starts with 5 tokens and regains 2 a second. Five calls empty it and the sixth
    /// gets 429; one second later two calls pass and the third is refused. Login takes nothing from
    /// it, or the fifth call would fail.
    /// </summary>
    [Fact]
    public async Task Each_ticket_gets_its_burst_then_waits_for_the_refill()
    {
        await using var svc = await StartAsync(o =>
        {
            o.RateLimitPerSecond = 2;
            o.RateLimitBurst = 5;
        });
        Login a = await svc.LoginAsync("a");
        Login b = await svc.LoginAsync("b");
        for (int i = 0; i < 5; i++)
            Assert.Equal(200, (await svc.CallAsync("account/get", a.Ticket)).Status);
        (await svc.CallAsync("account/get", a.Ticket)).AssertError(429, "TooManyRequests");
        // Another ticket has its own bucket.
        Assert.Equal(200, (await svc.CallAsync("account/get", b.Ticket)).Status);

        svc.Clock.Advance(TimeSpan.FromSeconds(1)); // two tokens back
        Assert.Equal(200, (await svc.CallAsync("account/get", a.Ticket)).Status);
        Assert.Equal(200, (await svc.CallAsync("account/get", a.Ticket)).Status);
        (await svc.CallAsync("account/get", a.Ticket)).AssertError(429, "TooManyRequests");
    }

    [Fact]
    public async Task A_body_over_the_limit_gets_a_413_record_and_changes_nothing()
    {
        await using var svc = await StartAsync(o => o.MaxRequestBodyBytes = 64 * 1024);
        Login p = await svc.LoginAsync("p");
        // The 70 * 1024 characters of the value alone pass the 64 * 1024 byte limit, whatever the
        // wrapper adds.
        string big = "{\"data\":{\"save\":\"" + new string('x', 70 * 1024) + "\"}}";
        var r = await svc.CallAsync("player-data/update", p.Ticket, big);
        r.AssertError(413, "RequestTooLarge");
        // An empty request lists no keys and so returns all of the player's data.
        var data = await svc.CallAsync("player-data/get", p.Ticket, new { });
        Assert.Empty(data.Body.GetProperty("data").EnumerateObject());
    }

    [Fact]
    public async Task A_chunked_body_without_a_length_is_cut_off_at_the_limit()
    {
        // With no Content-Length the size is unknown until the body is read, so the limit has to
        // be applied while reading: 40 * 1024 bytes of value against 16 * 1024.
        await using var svc = await StartAsync(o => o.MaxRequestBodyBytes = 16 * 1024);
        Login p = await svc.LoginAsync("p");
        byte[] big = Encoding.UTF8.GetBytes("{\"data\":{\"save\":\"" + new string('x', 40 * 1024) + "\"}}");
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/titles/{svc.TitleId}/player-data/update")
        {
            Content = new StreamContent(new NoLengthStream(big)),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Ticket);
        request.Headers.TransferEncodingChunked = true;
        (await svc.SendAsync(request)).AssertError(413, "RequestTooLarge");
    }

    /// <summary>
    /// The rows go from broken JSON to well-formed JSON of the wrong shape. 3000000000 is a valid
    /// number but above the int maximum of 2147483647, and an empty list or a null entry parses yet
    /// carries no statistic.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"statistics\":\"score\"}")]
    [InlineData("{\"statistics\":[{\"statisticName\":\"score\",\"value\":\"high\"}]}")]
    [InlineData("{\"statistics\":[{\"statisticName\":\"score\",\"value\":3000000000}]}")]
    [InlineData("{\"statistics\":[]}")]
    [InlineData("{\"statistics\":[null]}")]
    public async Task Malformed_bodies_get_a_400_record(string body)
    {
        await using var svc = await StartAsync();
        Login p = await svc.LoginAsync("p");
        (await svc.CallAsync("statistics/update", p.Ticket, body)).AssertError(400, "InvalidRequest");
    }

    /// <summary>
    /// With a and b stored, adding c and d would make 4 keys against 3, and c is not kept though it
    /// alone would fit. A value of 101 characters and the 12 characters of key_too_long break the
    /// other two limits, while an empty update is a malformed request with its own code.
    /// </summary>
    [Fact]
    public async Task Player_data_limits_refuse_the_update_whole()
    {
        await using var svc = await StartAsync(o =>
        {
            o.PlayerData.MaxKeysPerPlayer = 3;
            o.PlayerData.MaxValueLength = 100;
            o.PlayerData.MaxKeyLength = 10;
        });
        Login p = await svc.LoginAsync("p");
        Assert.Equal(200, (await svc.CallAsync("player-data/update", p.Ticket, new { data = new { a = "1", b = "2" } })).Status);

        (await svc.CallAsync("player-data/update", p.Ticket, new { data = new { c = "3", d = "4" } })).AssertError(400, "DataLimitExceeded");
        (await svc.CallAsync("player-data/update", p.Ticket, new { data = new { a = new string('v', 101) } })).AssertError(400, "DataLimitExceeded");
        (await svc.CallAsync("player-data/update", p.Ticket, new { data = new { key_too_long = "x" } })).AssertError(400, "DataLimitExceeded");
        (await svc.CallAsync("player-data/update", p.Ticket, new { data = new { } })).AssertError(400, "InvalidRequest");

        var data = (await svc.CallAsync("player-data/get", p.Ticket, new { })).Body.GetProperty("data");
        Assert.Equal(new[] { "a", "b" }, data.EnumerateObject().Select(o => o.Name));
        Assert.Equal("1", data.GetProperty("a").GetProperty("value").GetString());

        // A null value deletes, which makes room.
        Assert.Equal(200, (await svc.CallAsync("player-data/update", p.Ticket, "{\"data\":{\"a\":null,\"c\":\"3\",\"d\":\"4\"}}")).Status);
        data = (await svc.CallAsync("player-data/get", p.Ticket, new { })).Body.GetProperty("data");
        // Deletes and additions are counted together: 2 - 1 + 2 = 3, exactly the limit.
        Assert.Equal(new[] { "b", "c", "d" }, data.EnumerateObject().Select(o => o.Name));
    }

    [Fact]
    public async Task Player_data_records_carry_their_update_time()
    {
        await using var svc = await StartAsync();
        Login p = await svc.LoginAsync("p");
        // Set after the login, so the expected time can only come from the update.
        svc.Clock.Set(ManualClock.Utc(2025, 6, 4, 15, 30));
        await svc.CallAsync("player-data/update", p.Ticket, new { data = new { adsUserBehaviorData = "{\"banner_fb_lastClick_minutes\":5}" } });
        var record = (await svc.CallAsync("player-data/get", p.Ticket, new { keys = new[] { "adsUserBehaviorData" } }))
            .Body.GetProperty("data").GetProperty("adsUserBehaviorData");
        Assert.Equal("{\"banner_fb_lastClick_minutes\":5}", record.GetProperty("value").GetString());
        Assert.Equal(new DateTime(2025, 6, 4, 15, 30, 0, DateTimeKind.Utc), record.GetProperty("lastUpdated").GetDateTime().ToUniversalTime());
    }

    [Fact]
    public async Task Unknown_calls_get_a_404_record()
    {
        // Neither call carries a ticket, so the unknown name and the title with a space (%20) are
        // answered without one.
        await using var svc = await StartAsync();
        (await svc.PostAsync("v1/titles/tessaloom/no-such-call", null, new { })).AssertError(404, "NotFound");
        (await svc.PostAsync("v1/titles/bad%20title/login/device", null, new { deviceId = "d" })).AssertError(400, "InvalidRequest");
    }

    /// <summary>A stream that does not tell its length, so the body goes out chunked.</summary>
    private sealed class NoLengthStream : MemoryStream
    {
        public NoLengthStream(byte[] data) : base(data) { }
        /// <summary>
        /// StreamContent works out a Content-Length only from a seekable stream.
        /// </summary>
        public override bool CanSeek => false;
    }
}

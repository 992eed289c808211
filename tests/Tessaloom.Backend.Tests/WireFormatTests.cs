/*
 * Pins the JSON that crosses HTTP between the backend and its callers by comparing whole strings,
 * so that a renamed, reordered or added member fails even where a parser would accept it. The
 * service-side tests start a TestService, log a player in for a ticket, send a body and check the
 * status, headers or text that comes back. The client-side test puts a recording handler beneath a
 * BackendClient and compares what the client sent. Two tables of cases feed the theories, and a
 * test that needs a service starts its own.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;
using Loom.Backend;
using Tessaloom.Backend.Api;
using Tessaloom.Backend.Tests.Support;
using Xunit;

namespace Tessaloom.Backend.Tests;

/// <summary>
/// The exact text on the wire, both ways: member names, their order, omitted nulls. The records are
/// serialised by build-time generated code; these pin that it writes what peers already read.
/// </summary>
public class WireFormatTests
{
    [Fact]
    public void Every_record_of_the_service_has_generated_serialisation_code()
    {
        // The types are found by reflection, so a new public, concrete class beside ErrorRecord is
        // checked without editing this test, provided its name ends in one of the three suffixes.
        // A type named otherwise is passed over.
        Type[] records = typeof(ErrorRecord).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(ErrorRecord).Namespace && t.IsPublic && t.IsClass && !t.IsAbstract
                        && (t.Name.EndsWith("Request") || t.Name.EndsWith("Response") || t.Name.EndsWith("Record")))
            .ToArray();
        // Assert.All passes on an empty array, so a filter that matched nothing would otherwise
        // look like success.
        Assert.NotEmpty(records);
        Assert.All(records, t => Assert.True(Json.Context.GetTypeInfo(t) is not null, $"{t.Name} is not in the service's JSON context"));
    }

    [Fact]
    public async Task Answers_carry_their_length_and_keep_member_names_order_and_omitted_nulls()
    {
        await using var svc = await TestService.StartAsync();
        Login p = await svc.LoginAsync("p");

        // Built by hand and sent through the plain HTTP client, because the checks below need the
        // response headers as well as the text.
        using var post = new HttpRequestMessage(HttpMethod.Post, $"v1/titles/{svc.TitleId}/statistics/update")
        {
            Content = new StringContent("{\"statistics\":[{\"statisticName\":\"score\",\"value\":10},{\"statisticName\":\"n_game_play\",\"value\":1}]}", Encoding.UTF8, "application/json"),
        };
        post.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Ticket);
        using HttpResponseMessage answer = await svc.Http.SendAsync(post);
        string text = await answer.Content.ReadAsStringAsync();
        Assert.Equal("{\"statistics\":[{\"statisticName\":\"score\",\"version\":0,\"value\":10},{\"statisticName\":\"n_game_play\",\"version\":0,\"value\":1}]}", text);
        // The property is a nullable bool that stays null without the header, so null and false
        // both pass. This check is needed beside the length check: HttpClient has buffered the
        // body by now, and ContentLength can then be computed from the buffer even if no such
        // header came.
        Assert.NotEqual(true, answer.Headers.TransferEncodingChunked);
        // The length is in bytes, not characters, hence the UTF-8 count.
        Assert.Equal(Encoding.UTF8.GetByteCount(text), answer.Content.Headers.ContentLength);
        Assert.Equal("application/json; charset=utf-8", answer.Content.Headers.ContentType!.ToString());

        // No display name yet: the member is left out, not written as null.
        var page = await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "score" });
        // Position 0 and version 0 are written out, so only a null is left out, not every default
        // value.
        Assert.Equal($"{{\"leaderboard\":[{{\"playerId\":\"{p.PlayerId}\",\"position\":0,\"statValue\":10}}],\"version\":0}}", page.Text);

        // The device id is the one that logged in above, so the same player comes back and
        // newlyCreated is false.
        var login = await svc.PostAsync($"v1/titles/{svc.TitleId}/login/device", null, new { deviceId = "p", getAccountInfo = true });
        // The ticket cannot be known beforehand, so only its alphabet and its length of 43 are
        // matched; the rest is literal. A literal brace is doubled for the interpolated string and
        // escaped for the regex, while the doubled braces around 43 become the quantifier {43}.
        Assert.Matches(new Regex($"^\\{{\"sessionTicket\":\"[A-Za-z0-9_-]{{43}}\",\"playerId\":\"{p.PlayerId}\",\"newlyCreated\":false," +
                                 $"\"accountInfo\":\\{{\"playerId\":\"{p.PlayerId}\",\"created\":\"2025-06-04T12:00:00Z\",\"titleInfo\":\\{{\"created\":\"2025-06-04T12:00:00Z\"\\}}\\}}\\}}$"), login.Text);

        // The codes and the error name are fixed text, but the message may be reworded as long as
        // it is not empty and holds no quote.
        var refusal = await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "nope" });
        Assert.Matches("^\\{\"code\":400,\"error\":\"UnknownStatistic\",\"errorCode\":2004,\"errorMessage\":\"[^\"]+\"\\}$", refusal.Text);
    }

    /// <summary>
    /// An empty body appears twice because its outcome depends on the call: account/get needs no
    /// member and answers 200, while leaderboard/around-player needs statisticName and answers 400.
    /// </summary>
    public static TheoryData<string, string, string, int> Bodies => new()
    {
        // what, call, body, expected status
        { "empty: every member takes its default", "account/get", "", 200 },
        { "members in any case", "leaderboard/around-player", "{\"STATISTICNAME\":\"score\",\"maxresultscount\":2}", 200 },
        { "a number as a string is refused", "leaderboard/around-player", "{\"statisticName\":\"score\",\"maxResultsCount\":\"2\"}", 400 },
        { "text after the object", "leaderboard/around-player", "{\"statisticName\":\"score\"} {}", 400 },
        { "an unclosed object", "leaderboard/around-player", "{\"statisticName\":\"score\"", 400 },
        { "an empty body where a member is needed", "leaderboard/around-player", "", 400 },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task Request_bodies_are_read_as_before(string what, string call, string body, int status)
    {
        await using var svc = await TestService.StartAsync();
        Login p = await svc.LoginAsync("p");
        // Gives the accepted around-player case something to find: reading back statValue 10 shows
        // that the oddly cased member names were understood, not merely tolerated.
        await svc.PostScoresAsync(p.Ticket, ("score", 10));
        var r = await svc.CallAsync(call, p.Ticket, body);
        // Compared by hand so that a failure shows the name of the case and the service's answer,
        // not just two numbers.
        Assert.True(status == r.Status, $"{what}: {r.Text}");
        if (status == 400)
            r.AssertError(400, "InvalidRequest");
        else if (call == "account/get")
            Assert.Equal(p.PlayerId, r.Body.GetProperty("accountInfo").GetProperty("playerId").GetString());
        else
            Assert.Equal(10, r.Body.GetProperty("leaderboard")[0].GetProperty("statValue").GetInt32());
    }

    [Fact]
    public async Task A_body_that_arrives_in_many_small_pieces_is_read_whole()
    {
        await using var svc = await TestService.StartAsync();
        Login p = await svc.LoginAsync("p");
        // The serialiser's default encoder escapes the two last characters as six ASCII bytes
        // each. The body is then 17 bytes before the value, 12,000 + 12 in it and 3 after, 12,032
        // in all, which takes at least 121 reads of 100 bytes.
        string value = string.Concat(Enumerable.Range(0, 12_000).Select(i => (char)('a' + i % 26))) + "é✓";
        byte[] body = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { data = new Dictionary<string, string> { ["save"] = value } }));
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/titles/{svc.TitleId}/player-data/update")
        {
            Content = new StreamContent(new TrickleStream(body, 100)),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Ticket);
        // Sends the body without a declared length, so the service has to read until the last
        // chunk and cannot size its buffer beforehand.
        request.Headers.TransferEncodingChunked = true;
        Assert.Equal(200, (await svc.SendAsync(request)).Status);
        // Reading the value back and comparing it whole would show a piece that was lost, repeated
        // or out of order.
        var data = await svc.CallAsync("player-data/get", p.Ticket, new { keys = new[] { "save" } });
        Assert.Equal(value, data.Body.GetProperty("data").GetProperty("save").GetProperty("value").GetString());
    }

    /// <summary>
    /// Each row holds the end of the path, the client call and the exact body expected. The rows
    /// also fix what unset members do: getAccountInfo is sent as false and maxResultsCount as 1,
    /// while a title data request with nothing set is just {}. A null inside the data dictionary is
    /// still sent, and only the quotes in its other value are escaped, not é or the angle brackets.
    /// </summary>
    public static TheoryData<string, Action<BackendClient, TestDispatcher>, string> ClientRequests => new()
    {
        {
            "login/device",
            (c, d) => ClientCall.Ok<LoginResult>(d, (ok, err) => c.LoginWithDeviceId(new LoginWithDeviceIdRequest { DeviceId = "desk", CreateAccount = true }, ok, err)),
            "{\"deviceId\":\"desk\",\"createAccount\":true,\"getAccountInfo\":false}"
        },
        {
            "statistics/update",
            (c, d) => ClientCall.Ok<UpdatePlayerStatisticsResult>(d, (ok, err) => c.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest { Statistics = new() { new() { StatisticName = "score", Value = 5 } } }, ok, err)),
            "{\"statistics\":[{\"statisticName\":\"score\",\"value\":5}]}"
        },
        {
            "leaderboard/around-player",
            (c, d) => ClientCall.Ok<GetLeaderboardResult>(d, (ok, err) => c.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest { StatisticName = "score" }, ok, err)),
            "{\"statisticName\":\"score\",\"maxResultsCount\":1}"
        },
        {
            "player-data/update",
            (c, d) => ClientCall.Ok<UpdateUserDataResult>(d, (ok, err) => c.UpdateUserData(new UpdateUserDataRequest { Data = new() { ["a"] = "<\"é\">", ["b"] = null } }, ok, err)),
            "{\"data\":{\"a\":\"<\\\"é\\\">\",\"b\":null}}"
        },
        {
            "title-data/get",
            (c, d) => ClientCall.Ok<GetTitleDataResult>(d, (ok, err) => c.GetTitleData(new GetTitleDataRequest(), ok, err)),
            "{}"
        },
    };

    [Theory]
    [MemberData(nameof(ClientRequests))]
    public async Task The_client_sends_the_same_text_as_before(string call, Action<BackendClient, TestDispatcher> act, string expected)
    {
        await using var svc = await TestService.StartAsync();
        // The spy wraps a real handler, so requests are recorded and still reach the service.
        using var spy = new BodySpy(new HttpClientHandler());
        var d = new TestDispatcher();
        using var client = new BackendClient(svc.BaseUri, svc.TitleId, d.Post, TimeSpan.FromSeconds(10), spy);
        // The calls in the table pass no ticket, so the client has to be logged in before act
        // runs.
        ClientCall.Ok<LoginResult>(d, (ok, err) => client.LoginWithDeviceId(new LoginWithDeviceIdRequest { DeviceId = "desk", CreateAccount = true }, ok, err));
        act(client, d);
        // In the login/device row two requests match, the login above and the one from act; Last
        // picks the one under test.
        var sent = spy.Sent.Last(s => s.Path.EndsWith("/" + call));
        Assert.Equal(expected, sent.Body);
        Assert.Equal("application/json; charset=utf-8", sent.ContentType);
    }

    private sealed class BodySpy : DelegatingHandler
    {
        public BodySpy(HttpMessageHandler inner) : base(inner) { }

        public List<(string Path, string? ContentType, string Body)> Sent { get; } = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            // Reading the content buffers it inside the request, so it can still be sent
            // afterwards. A request without content is recorded as an empty string.
            string body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(token);
            // Requests may overlap on different threads, and List does not allow concurrent adds.
            lock (Sent)
                Sent.Add((request.RequestUri!.AbsolutePath, request.Content?.Headers.ContentType?.ToString(), body));
            return await base.SendAsync(request, token);
        }
    }

    /// <summary>Hands out a few bytes per read, so the body reaches the service in many pieces.</summary>
    private sealed class TrickleStream : MemoryStream
    {
        private readonly int _piece;

        public TrickleStream(byte[] data, int piece) : base(data) => _piece = piece;

        /// <summary>
        /// StreamContent takes a length only from a stream that can seek, so this keeps the length
        /// of the body unknown.
        /// </summary>
        public override bool CanSeek => false;

        /// <summary>
        /// The cap sits on each way of reading, because the HTTP stack chooses which one it calls.
        /// With a piece of 100, a 4,096-byte buffer gets at most 100 bytes, and the end of the data
        /// still returns 0.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, _piece));

        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, _piece)]);

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default)
        {
            // A pause between pieces lets each one arrive on its own.
            await Task.Yield();
            return await base.ReadAsync(buffer[..Math.Min(buffer.Length, _piece)], token);
        }
    }
}

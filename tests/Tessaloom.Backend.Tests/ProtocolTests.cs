using System;
using System.Text;
using System.Threading.Tasks;
using Tessaloom.Backend.Tests.Support;
using Xunit;

namespace Tessaloom.Backend.Tests;

/// <summary>Requests the HTTP layer refuses before any call runs: each answer is still an error record where the server can give one.</summary>
public class ProtocolTests
{
    private static string Head(TestService svc, string extraHeaders, long contentLength) =>
        $"POST /v1/titles/{svc.TitleId}/login/device HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\n{extraHeaders}Content-Length: {contentLength}\r\nConnection: close\r\n\r\n";

    [Theory]
    [InlineData(70 * 1024)]
    [InlineData(1024 * 1024)]
    [InlineData(4 * 1024 * 1024)]
    public async Task An_oversized_body_with_a_length_gets_a_413_record(int size)
    {
        await using var svc = await TestService.StartAsync(o => o.MaxRequestBodyBytes = 64 * 1024);
        byte[] body = Encoding.ASCII.GetBytes("{\"deviceId\":\"" + new string('a', size) + "\"}");
        Reply r = await RawHttp.SendAsync(svc.BaseUri, Head(svc, "", body.Length), body);
        r.AssertError(413, "RequestTooLarge");
    }

    [Theory]
    [InlineData(70 * 1024)]
    [InlineData(1024 * 1024)]
    [InlineData(4 * 1024 * 1024)]
    [InlineData(12 * 1024 * 1024)]
    public async Task An_oversized_body_sent_by_a_client_that_reads_only_after_sending_gets_a_413_record(int size)
    {
        await using var svc = await TestService.StartAsync(o => o.MaxRequestBodyBytes = 64 * 1024);
        Reply r = await svc.CallAsync("login/device", null, "{\"deviceId\":\"" + new string('a', size) + "\"}");
        r.AssertError(413, "RequestTooLarge");
        // The connection was drained, not broken: the next call on it works.
        Assert.Equal(200, (await svc.CallAsync("login/device", null, new { deviceId = "after", createAccount = true })).Status);
    }

    [Fact]
    public async Task A_body_too_large_to_drain_is_refused_before_it_is_sent_when_the_client_waits_for_continue()
    {
        await using var svc = await TestService.StartAsync(o => o.MaxRequestBodyBytes = 64 * 1024);
        using var request = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Post, $"v1/titles/{svc.TitleId}/login/device")
        {
            Content = new System.Net.Http.ByteArrayContent(new byte[64 * 1024 * 1024]),
        };
        request.Headers.ExpectContinue = true;
        (await svc.SendAsync(request)).AssertError(413, "RequestTooLarge");
    }

    [Fact]
    public async Task A_chunked_body_over_the_limit_is_drained_and_answered_with_a_record()
    {
        await using var svc = await TestService.StartAsync(o => o.MaxRequestBodyBytes = 16 * 1024);
        var chunks = new StringBuilder();
        string piece = new string('x', 64 * 1024);
        for (int i = 0; i < 64; i++) // 4 MiB in all
            chunks.Append($"{piece.Length:X}\r\n{piece}\r\n");
        chunks.Append("0\r\n\r\n");
        string head = $"POST /v1/titles/{svc.TitleId}/login/device HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n";
        (await RawHttp.SendAsync(svc.BaseUri, head + chunks)).AssertError(413, "RequestTooLarge");
    }

    [Theory]
    [InlineData(17 * 1024)]
    [InlineData(30 * 1024)]
    public async Task A_large_header_block_gets_a_431_record(int size)
    {
        await using var svc = await TestService.StartAsync();
        Reply r = await RawHttp.SendAsync(svc.BaseUri, Head(svc, $"X-Big: {new string('b', size)}\r\n", 2) + "{}");
        r.AssertError(431, "RequestHeadersTooLarge");
    }

    [Fact]
    public async Task Headers_just_under_the_limit_still_work()
    {
        await using var svc = await TestService.StartAsync();
        string body = "{\"deviceId\":\"d\",\"createAccount\":true}";
        Reply r = await RawHttp.SendAsync(svc.BaseUri, Head(svc, $"X-Big: {new string('b', 15 * 1024)}\r\n", body.Length) + body);
        Assert.Equal(200, r.Status);
    }

    /// <summary>
    /// These never reach the service: the server refuses them while it parses the request, before
    /// any hook runs, and answers with its status alone. They are pinned here so that a change of
    /// the server's behaviour is noticed.
    /// </summary>
    [Theory]
    [InlineData("X-Big: {big}\r\n", 431)]     // over the server's own header limit
    [InlineData("X-Bad: a\0b\r\n", 400)]      // a NUL in a header value
    public async Task Requests_the_server_refuses_while_parsing_get_its_bare_status(string header, int status)
    {
        await using var svc = await TestService.StartAsync();
        Reply r = await RawHttp.SendAsync(svc.BaseUri, Head(svc, header.Replace("{big}", new string('b', 40 * 1024)), 2) + "{}");
        Assert.Equal(status, r.Status);
        Assert.Equal("", r.Text);
    }
}

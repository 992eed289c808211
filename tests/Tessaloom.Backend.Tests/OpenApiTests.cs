/*
 * Compares four accounts of the same API: the routes the service maps, its OpenAPI document, the
 * error table in code and the table in API.md. Three of the tests start a service with an admin
 * key, fetch the document over HTTP and walk its JSON; one maps the core's error kinds without a
 * service. A new route, error or record member therefore has to be entered in each of these
 * places, or a test here fails. The last test closes the circle by provoking real errors and
 * looking them up in the document.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tessaloom.Backend.Api;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Tests.Support;
using Xunit;

namespace Tessaloom.Backend.Tests;

/// <summary>The service's OpenAPI document against the routes it maps, the errors it gives and API.md.</summary>
public class OpenApiTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries until one holds Tessaloom.sln, then appends the
    /// parts, as in "src", "Tessaloom.Backend", "API.md". Above the root GetDirectoryName gives
    /// null, which ends the loop and fails the assertion, so the tests have to run from inside the
    /// repository tree.
    /// </summary>
    public static string RepositoryFile(params string[] parts)
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Tessaloom.sln")))
            dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        return Path.Combine(new[] { dir! }.Concat(parts).ToArray());
    }

    /// <summary>
    /// Fetches the document over HTTP as a client would. The clone does not depend on the
    /// JsonDocument it was parsed from, so callers can keep it as long as they like.
    /// </summary>
    private static async Task<JsonElement> DocumentAsync(TestService service)
    {
        using HttpResponseMessage r = await service.Http.GetAsync("openapi/v1.json");
        Assert.Equal(200, (int)r.StatusCode);
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    [Fact]
    public async Task Every_route_the_service_maps_is_in_the_document_with_its_records()
    {
        await using TestService service = await TestService.StartAsync(o => o.AdminKey = "key");
        JsonElement doc = await DocumentAsync(service);
        Assert.StartsWith("3.", doc.GetProperty("openapi").GetString());
        JsonElement paths = doc.GetProperty("paths");
        JsonElement schemas = doc.GetProperty("components").GetProperty("schemas");

        // A catch-all route stands for no definite path, so it is not looked for in the document.
        var mapped = service.Host.Endpoints.OfType<RouteEndpoint>().Where(e => !e.RoutePattern.Parameters.Any(p => p.IsCatchAll)).ToList();
        // A floor against an empty pass: if the list came back short, the loop below would check
        // little or nothing and still succeed.
        Assert.True(mapped.Count >= 20, $"only {mapped.Count} routes mapped");
        foreach (RouteEndpoint e in mapped)
        {
            // The raw template, such as /v1/titles/{titleId}/account/get, is used as the key
            // unchanged, so the document has to spell the parameter names as the route does.
            string path = e.RoutePattern.RawText!;
            foreach (string method in e.Metadata.GetMetadata<HttpMethodMetadata>()!.HttpMethods)
            {
                // Assigned up front because the second lookup is skipped when the path is missing,
                // and op would then count as unassigned. The method is lowered since OpenAPI
                // writes its operation keys in lower case.
                JsonElement op = default;
                Assert.True(paths.TryGetProperty(path, out JsonElement item) && item.TryGetProperty(method.ToLowerInvariant(), out op),
                    $"{method} {path} is not in the document");
                // Routes outside /v1/ need to be listed, but carry none of the details checked
                // from here on.
                if (!path.StartsWith("/v1/", StringComparison.Ordinal))
                    continue;
                // the calls of the API carry what API.md tells of them: a summary, the answer's record, the errors
                Assert.NotNull(e.Metadata.GetMetadata<ApiDoc>());
                Assert.False(string.IsNullOrWhiteSpace(op.GetProperty("summary").GetString()));
                // GetProperty throws where a step is missing, so an inline or absent schema fails
                // the test as well. The reference is a path like
                // #/components/schemas/DeviceLoginRequest, and its last segment is the name to
                // look up.
                string okRef = op.GetProperty("responses").GetProperty("200").GetProperty("content").GetProperty("application/json").GetProperty("schema").GetProperty("$ref").GetString()!;
                Assert.True(schemas.TryGetProperty(okRef.Split('/').Last(), out _), okRef);
                // A call without a body passes; one that declares a body must point to a schema
                // that exists.
                if (op.TryGetProperty("requestBody", out JsonElement body))
                {
                    string reqRef = body.GetProperty("content").GetProperty("application/json").GetProperty("schema").GetProperty("$ref").GetString()!;
                    Assert.True(schemas.TryGetProperty(reqRef.Split('/').Last(), out _), reqRef);
                }
                Assert.Contains(op.GetProperty("responses").EnumerateObject(), r => r.Name == "400");
                // Single also fails on a second scheme in the same requirement. The device login
                // is left out of both branches: it is the call that hands out the ticket.
                if (path.Contains("/admin/"))
                    Assert.Equal("adminKey", op.GetProperty("security")[0].EnumerateObject().Single().Name);
                else if (!path.EndsWith("/login/device", StringComparison.Ordinal))
                    Assert.Equal("ticket", op.GetProperty("security")[0].EnumerateObject().Single().Name);
            }
        }
        // the records' members as the wire has them
        JsonElement login = schemas.GetProperty("DeviceLoginRequest").GetProperty("properties");
        // Compared as a sequence, so adding, renaming or reordering a member of the record fails
        // here.
        Assert.Equal(new[] { "deviceId", "createAccount", "getAccountInfo" }, login.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.True(schemas.GetProperty("LeaderboardResponse").GetProperty("properties").TryGetProperty("secondsToReset", out _));
    }

    [Fact]
    public async Task The_documented_errors_are_the_services_own_and_those_of_API_md()
    {
        // API.md's table
        var table = new List<(string, int, int)>();
        foreach (string line in File.ReadLines(RepositoryFile("src", "Tessaloom.Backend", "API.md")))
        {
            // Takes rows of three leading cells: a name, a number from 2000 to 2999 and a
            // three-digit status. Headings, rulers and other tables do not match and are passed
            // over. A row with different spacing is passed over too, and then shows up as missing
            // in the comparison below.
            Match m = Regex.Match(line, @"^\| (\w+) \| (2\d{3}) \| (\d{3}) \|");
            if (m.Success)
                table.Add((m.Groups[1].Value, int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value)));
        }
        // Sorting both sides by number makes the order of rows irrelevant, while a missing, extra
        // or differing row still fails.
        Assert.Equal(table.OrderBy(x => x.Item2), OpenApi.Errors.OrderBy(x => x.Code));

        // the numbers the service sends: the 2000s of the table both sides compile against
        var sent = typeof(Loom.Backend.BackendErrorCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (f.Name, Code: (int)f.GetRawConstantValue()!)).Where(f => f.Code is >= 2000 and < 3000).OrderBy(f => f.Code).ToList();
        // The status is dropped here because the constants have none; names and numbers have to
        // agree.
        Assert.Equal(sent, OpenApi.Errors.Select(x => (x.Error, x.Code)).OrderBy(x => x.Code));

        await using TestService service = await TestService.StartAsync(o => o.AdminKey = "key");
        JsonElement doc = await DocumentAsync(service);
        // The walk relies on the document's shape. Each member of a path has to be an operation
        // with responses, and each response other than 200 needs an x-errors list and a numeric
        // key: "default" would fail in int.Parse. The key then serves as the status that the table
        // must hold for that error.
        foreach (JsonProperty path in doc.GetProperty("paths").EnumerateObject())
            foreach (JsonProperty op in path.Value.EnumerateObject())
                foreach (JsonProperty response in op.Value.GetProperty("responses").EnumerateObject().Where(r => r.Name != "200"))
                    foreach (JsonElement e in response.Value.GetProperty("x-errors").EnumerateArray())
                        Assert.Contains((e.GetProperty("error").GetString()!, e.GetProperty("errorCode").GetInt32(), int.Parse(response.Name)), OpenApi.Errors);
    }

    /// <summary>A refusal of the core is answered with its own row of the table, never as a failure of the service.</summary>
    [Fact]
    public void Every_refusal_of_the_core_has_its_row_of_the_error_table()
    {
        // Goes through the enum itself, so a new kind without a row in the table fails without
        // anyone extending this test.
        foreach (DomainError kind in Enum.GetValues<DomainError>())
        {
            ApiException answer = ApiException.From(new DomainException(kind, "refused") { RetryAfter = TimeSpan.FromSeconds(2) });
            Assert.Contains((answer.Error, answer.ErrorCode, answer.Status), OpenApi.Errors);
            // The enum member's name is what goes over the wire, so renaming one changes the API.
            Assert.Equal(kind.ToString(), answer.Error);
            // The message and the waiting time have to come through the conversion unchanged.
            Assert.Equal(("refused", TimeSpan.FromSeconds(2)), (answer.Message, answer.RetryAfter));
        }
    }

    /// <summary>Errors provoked through the real routes: each answer is listed under its status for the route that gave it.</summary>
    [Fact]
    public async Task The_errors_routes_give_are_the_ones_their_operations_list()
    {
        await using TestService service = await TestService.StartAsync(o => o.AdminKey = "key");
        JsonElement doc = await DocumentAsync(service);
        Login player = await service.LoginAsync("doc-1");
        string t = service.TitleId;

        // Pairs the template under which the document lists a route with a call that has to fail
        // there. The calls are delegates, so nothing is sent until the loop runs them, one after
        // another.
        var cases = new (string Route, Func<Task<Reply>> Call)[]
        {
            ("/v1/titles/{titleId}/login/device", () => service.PostAsync($"v1/titles/{t}/login/device", null, new { deviceId = "bad id!" })),
            ("/v1/titles/{titleId}/login/device", () => service.PostAsync($"v1/titles/{t}/login/device", null, new { deviceId = "nobody" })),
            ("/v1/titles/{titleId}/login/device", () => service.PostAsync("v1/titles/no-such-title/login/device", null, new { deviceId = "d" })),
            ("/v1/titles/{titleId}/account/get", () => service.CallAsync("account/get", null)),
            ("/v1/titles/{titleId}/statistics/update", () => service.CallAsync("statistics/update", player.Ticket, new { statistics = new[] { new { statisticName = "nope", value = 1 } } })),
            ("/v1/titles/{titleId}/statistics/update", () => service.CallAsync("statistics/update", player.Ticket, "{\"statistics\":[{\"statisticName\":\"score\",\"value\":\"5\"}]}")),
            ("/v1/titles/{titleId}/leaderboard/around-player", () => service.CallAsync("leaderboard/around-player", player.Ticket, new { statisticName = "score_daily", version = 99 })),
            ("/v1/titles/{titleId}/display-name/update", () => service.CallAsync("display-name/update", player.Ticket, new { displayName = " " })),
            ("/v1/titles/{titleId}/game-service/unlink", () => service.CallAsync("game-service/unlink", player.Ticket)),
            ("/v1/titles/{titleId}/player-data/update", () => service.CallAsync("player-data/update", player.Ticket,
                new { data = Enumerable.Range(0, 30).ToDictionary(i => $"k{i}", i => "v") })),
            ("/v1/admin/titles", () => service.SendAsync(new HttpRequestMessage(HttpMethod.Get, "v1/admin/titles"))),
            ("/v1/admin/titles/{titleId}/title-data/{key}", () => Admin(HttpMethod.Delete, $"v1/admin/titles/{t}/title-data/missing")),
            ("/v1/admin/titles/{titleId}/statistics/{name}", () => Admin(HttpMethod.Put, $"v1/admin/titles/{t}/statistics/score", "{\"aggregation\":\"sum\"}")),
            ("/v1/admin/titles/{titleId}/statistics", () => Admin(HttpMethod.Get, "v1/admin/titles/no-such-title/statistics")),
        };

        // Adds the right key, so these cases get past the key check and fail for their own reason.
        // The plain /v1/admin/titles case avoids this helper in order to be refused for the
        // missing key.
        Task<Reply> Admin(HttpMethod method, string path, string? body = null)
        {
            var request = new HttpRequestMessage(method, path);
            request.Headers.Add("X-Admin-Key", "key");
            if (body is not null)
                request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
            return service.SendAsync(request);
        }

        var seen = new HashSet<string>();
        foreach (var (route, call) in cases)
        {
            Reply r = await call();
            // A case that unexpectedly succeeds stops here with its answer, before a misleading
            // lookup in the document.
            Assert.True(r.Status >= 400, $"{route}: {r.Text}");
            JsonElement item = doc.GetProperty("paths").GetProperty(route);
            // A case names no HTTP method, so the operations under its path are searched for one
            // that lists the status with the same error name and number.
            bool listed = item.EnumerateObject().Any(op => op.Value.GetProperty("responses").TryGetProperty(r.Status.ToString(), out JsonElement resp)
                && resp.GetProperty("x-errors").EnumerateArray().Any(e => e.GetProperty("error").GetString() == r.Error
                    && e.GetProperty("errorCode").GetInt32() == r.Body.GetProperty("errorCode").GetInt32()));
            Assert.True(listed, $"{route} answered {r.Status} {r.Error}, which its operation does not list");
            seen.Add(r.Error);
        }
        // The fourteen cases must yield at least twelve different errors. Without this floor they
        // could all fail for one shared reason, such as a ticket refused throughout, and still be
        // found in the document.
        Assert.True(seen.Count >= 12, string.Join(", ", seen));
    }
}

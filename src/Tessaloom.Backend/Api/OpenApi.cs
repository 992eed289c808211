/*
 * Builds a JSON description of the service from its own route table and serves it at a fixed
 * address. Routes carry an ApiDoc as metadata; Map registers the address, and its handler passes
 * the endpoints to Write, which has Operation make one entry per route and method. Operation goes
 * through Ref and AddSchema, which fill one shared schemas object while the paths are being built,
 * so a record named by several routes is described once. Error codes in an ApiDoc are looked up in
 * the Errors table, and a code without a row there makes the whole writing fail.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Schema;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tessaloom.Backend.Api;

/// <summary>Who may make a call.</summary>
internal enum ApiAuth
{
    /// <summary>
    /// The value only documents a route and enforces nothing; None leaves the operation without a
    /// security entry.
    /// </summary>
    None,
    Ticket,
    AdminKey,
}

/// <summary>What the service document says of one route: attached to the route where it is mapped.</summary>
internal sealed record ApiDoc(string Summary, ApiAuth Auth, Type? Request, Type? Response, IReadOnlyList<int> Errors)
{
    /// <summary>An answer that is not one of the wire records (the health checks): its JSON schema, as text.</summary>
    public string? ResponseSchema { get; init; }
}

/// <summary>
/// The service's OpenAPI 3.1 document, written from the route table: every route mapped, with the
/// record schemas of its body and answer (from the same serialisation code that reads and writes
/// them) and the errors it may answer. Nothing of it is kept by hand apart from each route's summary
/// and error list, which sit beside the route's mapping.
/// </summary>
internal static class OpenApi
{
    public const string Path = "/openapi/v1.json";

    /// <summary>Every error record the service sends: name, number and HTTP status (API.md has the same table).</summary>
    public static readonly IReadOnlyList<(string Error, int Code, int Status)> Errors = new[]
    {
        ("InvalidRequest", ErrorCodes.InvalidRequest, 400),
        ("InvalidSessionTicket", ErrorCodes.InvalidSessionTicket, 401),
        ("AccountNotFound", ErrorCodes.AccountNotFound, 404),
        ("InvalidDeviceId", ErrorCodes.InvalidDeviceId, 400),
        ("UnknownStatistic", ErrorCodes.UnknownStatistic, 400),
        ("InvalidDisplayName", ErrorCodes.InvalidDisplayName, 400),
        ("NameNotAvailable", ErrorCodes.NameNotAvailable, 409),
        ("DataLimitExceeded", ErrorCodes.DataLimitExceeded, 400),
        ("RequestTooLarge", ErrorCodes.RequestTooLarge, 413),
        ("TooManyRequests", ErrorCodes.TooManyRequests, 429),
        ("AccountNotLinked", ErrorCodes.AccountNotLinked, 400),
        ("TitleNotFound", ErrorCodes.TitleNotFound, 404),
        ("InvalidStatisticVersion", ErrorCodes.InvalidStatisticVersion, 400),
        ("NotFound", ErrorCodes.NotFound, 404),
        ("Forbidden", ErrorCodes.Forbidden, 403),
        ("AdminDisabled", ErrorCodes.AdminDisabled, 404),
        ("ServiceBusy", ErrorCodes.ServiceBusy, 503),
        ("InternalError", ErrorCodes.InternalError, 500),
        ("Conflict", ErrorCodes.Conflict, 409),
        ("TitleStorageFull", ErrorCodes.TitleStorageFull, 507),
        ("RequestHeadersTooLarge", ErrorCodes.RequestHeadersTooLarge, 431),
        ("StorageFull", ErrorCodes.StorageFull, 507),
        ("ScoresAreVerified", ErrorCodes.ScoresAreVerified, 403),
        ("UnknownGame", ErrorCodes.UnknownGame, 404),
        ("NotYourGame", ErrorCodes.NotYourGame, 403),
        ("GameAlreadyFinished", ErrorCodes.GameAlreadyFinished, 409),
        ("GameExpired", ErrorCodes.GameExpired, 410),
        ("IllegalMove", ErrorCodes.IllegalMove, 422),
        ("ScoreMismatch", ErrorCodes.ScoreMismatch, 422),
        ("ReplayNotFound", ErrorCodes.ReplayNotFound, 404),
    };

    /// <summary>What any call may answer, whatever it does (even a login writes its session: a full disk is refused).</summary>
    public static readonly int[] Common =
    {
        ErrorCodes.InvalidRequest, ErrorCodes.RequestTooLarge, ErrorCodes.RequestHeadersTooLarge, ErrorCodes.ServiceBusy, ErrorCodes.InternalError,
        ErrorCodes.StorageFull,
    };

    /// <summary>
    /// Common has to stay declared above this field: static initialisers run in textual order, and
    /// Concat on a still null Common would throw when the type is first used. Six shared codes plus
    /// two make eight.
    /// </summary>
    public static readonly int[] Player = Common.Concat(new[] { ErrorCodes.InvalidSessionTicket, ErrorCodes.TooManyRequests }).ToArray();

    public static readonly int[] Admin = Common.Concat(new[] { ErrorCodes.Forbidden, ErrorCodes.AdminDisabled, ErrorCodes.TooManyRequests }).ToArray();

    /// <summary>
    /// Distinct keeps the first of equal codes, so a route may repeat a code its base list already
    /// has; without it the error would be listed twice under its status.
    /// </summary>
    public static int[] With(int[] common, params int[] more) => common.Concat(more).Distinct().ToArray();

    public static void Map(IEndpointRouteBuilder app, string version)
    {
        // Captured by the handler below, so the bytes live as long as the route does, and a route
        // added after the first request does not show up.
        byte[]? document = null;
        app.MapGet(Path, async ctx =>
        {
            // Written once, at the first request: by then every route is mapped.
            document ??= Write(app.DataSources.SelectMany(d => d.Endpoints), version);
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.Body.WriteAsync(document, ctx.RequestAborted);
        }).WithMetadata(new ApiDoc("This document.", ApiAuth.None, null, null, Array.Empty<int>())
        {
            ResponseSchema = """{"type":"object","description":"An OpenAPI 3.1 document."}""",
        });
    }

    public static byte[] Write(IEnumerable<Endpoint> endpoints, string version)
    {
        // One object for the whole document: Operation adds to it during the loop, and it is hung
        // under components afterwards.
        var schemas = new JsonObject();
        var paths = new JsonObject();
        // Sorting by route text keeps the paths in the same order however the routes are mapped.
        // An endpoint that is no RouteEndpoint has no pattern to describe and is dropped.
        foreach (RouteEndpoint e in endpoints.OfType<RouteEndpoint>().OrderBy(e => e.RoutePattern.RawText, StringComparer.Ordinal))
        {
            string? raw = e.RoutePattern.RawText;
            // The fallback answers NotFound for every address no route takes; it is no call of its own.
            if (raw is null || e.RoutePattern.Parameters.Any(p => p.IsCatchAll))
                continue;
            // Route text may lack the leading slash that a document path needs: "a/b" becomes
            // "/a/b".
            string path = raw.StartsWith('/') ? raw : "/" + raw;
            ApiDoc? doc = e.Metadata.GetMetadata<ApiDoc>();
            IReadOnlyList<string> methods = e.Metadata.GetMetadata<HttpMethodMetadata>()?.HttpMethods ?? new[] { "GET" };
            // Routes that share an address but differ in method go into one item; a second route
            // with the same address and method would overwrite the first.
            if (paths[path] is not JsonObject item)
                paths[path] = item = new JsonObject();
            foreach (string method in methods)
                item[method.ToLowerInvariant()] = Operation(e, doc, schemas);
        }

        var document = new JsonObject
        {
            ["openapi"] = "3.1.0",
            ["info"] = new JsonObject
            {
                ["title"] = "Tessaloom backend service",
                ["version"] = version,
                ["description"] = "Device login, leaderboards, display names, title data and player data. Every failure is an error record.",
            },
            ["paths"] = paths,
            ["components"] = new JsonObject
            {
                ["schemas"] = schemas,
                ["securitySchemes"] = new JsonObject
                {
                    ["ticket"] = new JsonObject { ["type"] = "http", ["scheme"] = "bearer", ["description"] = "The session ticket of a login." },
                    ["adminKey"] = new JsonObject { ["type"] = "apiKey", ["in"] = "header", ["name"] = AdminEndpoints.KeyHeader },
                },
            },
        };
        // Error responses point at this schema by a fixed name, so it must be present even if no
        // route names the record. The object already hangs in the document, and what is added now
        // still appears there.
        AddSchema(schemas, typeof(ErrorRecord));
        var record = (JsonObject)schemas[nameof(ErrorRecord)]!;
        if (record["properties"] is JsonObject props)
        {
            // Replaces the exported types of both properties with the closed lists of the Errors
            // table. The keys must equal the record's wire names, or new properties would appear
            // beside the old ones.
            props["error"] = new JsonObject { ["type"] = "string", ["enum"] = new JsonArray(Errors.Select(x => (JsonNode)x.Error).ToArray()) };
            props["errorCode"] = new JsonObject { ["type"] = "integer", ["enum"] = new JsonArray(Errors.Select(x => (JsonNode)x.Code).ToArray()) };
        }
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer holds bytes back until it is flushed, which its disposal does: the block must
        // end before the buffer is read, or the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = Json.Options.Encoder }))
            document.WriteTo(w);
        return buffer.WrittenSpan.ToArray();
    }

    private static JsonObject Operation(RouteEndpoint e, ApiDoc? doc, JsonObject schemas)
    {
        var op = new JsonObject { ["summary"] = doc?.Summary ?? e.DisplayName ?? "" };
        var parameters = new JsonArray();
        foreach (var p in e.RoutePattern.Parameters)
            parameters.Add((JsonNode)new JsonObject { ["name"] = p.Name, ["in"] = "path", ["required"] = true, ["schema"] = new JsonObject { ["type"] = "string" } });
        if (parameters.Count > 0)
            op["parameters"] = parameters;
        // Both names must match the keys of securitySchemes in Write; the empty array means no
        // scopes. A route without an ApiDoc compares as null here and gets no entry.
        if (doc?.Auth is ApiAuth.Ticket or ApiAuth.AdminKey)
            op["security"] = new JsonArray(new JsonObject { [doc.Auth == ApiAuth.Ticket ? "ticket" : "adminKey"] = new JsonArray() });
        if (doc?.Request is { } request)
        {
            op["requestBody"] = new JsonObject
            {
                ["required"] = false, // an empty body reads as {}
                ["content"] = new JsonObject { ["application/json"] = new JsonObject { ["schema"] = Ref(schemas, request) } },
            };
        }
        var responses = new JsonObject();
        // A record type wins over schema text when both are set. With neither, the 200 answer is
        // listed without content.
        JsonNode? okSchema = doc?.Response is { } response ? Ref(schemas, response)
            : doc?.ResponseSchema is { } text ? JsonNode.Parse(text) : null;
        var ok = new JsonObject { ["description"] = "Done." };
        if (okSchema is not null)
            ok["content"] = new JsonObject { ["application/json"] = new JsonObject { ["schema"] = okSchema } };
        responses["200"] = ok;
        // A status can be a key only once, so errors sharing one are merged. For
        // player-data/update, ten codes become eight responses: 400 holds InvalidRequest and
        // DataLimitExceeded, 507 holds StorageFull and TitleStorageFull. A route without an ApiDoc
        // is given the Common codes, while an empty list leaves just the 200.
        foreach (var byStatus in (doc?.Errors ?? Common).Select(code => Errors.First(x => x.Code == code)).GroupBy(x => x.Status).OrderBy(g => g.Key))
        {
            responses[byStatus.Key.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new JsonObject
            {
                ["description"] = string.Join(", ", byStatus.Select(x => $"{x.Error} ({x.Code})")),
                ["content"] = new JsonObject { ["application/json"] = new JsonObject { ["schema"] = new JsonObject { ["$ref"] = "#/components/schemas/ErrorRecord" } } },
                ["x-errors"] = new JsonArray(byStatus.Select(x => (JsonNode)new JsonObject { ["error"] = x.Error, ["errorCode"] = x.Code }).ToArray()),
            };
        }
        op["responses"] = responses;
        return op;
    }

    /// <summary>
    /// Returns a new node on each call because a JsonNode can have only one parent; the schema
    /// itself is shared by name.
    /// </summary>
    private static JsonNode Ref(JsonObject schemas, Type type)
    {
        AddSchema(schemas, type);
        return new JsonObject { ["$ref"] = "#/components/schemas/" + type.Name };
    }

    private static void AddSchema(JsonObject schemas, Type type)
    {
        // The key is the type's simple name, so two wire records must not share one across
        // namespaces: the second would be described by the first's schema.
        if (schemas.ContainsKey(type.Name))
            return;
        // A record missing from the serialisation context stops the document here, at its first
        // request and not at startup.
        JsonTypeInfo info = Json.Context.GetTypeInfo(type) ?? throw new InvalidOperationException($"{type.Name} is not a wire record.");
        // A root type carries no nullability of its own; without this option its schema would also
        // allow null.
        schemas[type.Name] = JsonSchemaExporter.GetJsonSchemaAsNode(info, new JsonSchemaExporterOptions { TreatNullObliviousAsNonNullable = true });
    }
}

using System;
using System.IO;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;

namespace Tessaloom.Backend.Api;

/// <summary>Reads request bodies and writes responses; every refusal becomes an error record.</summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        // The web defaults would read "5" as 5; a number must be a JSON number.
        NumberHandling = JsonNumberHandling.Strict,
        // Responses are JSON for programs, never embedded in HTML; plain quotes keep logged records readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static async Task<T> ReadAsync<T>(HttpContext ctx, int maxBytes) where T : new()
    {
        long? declared = ctx.Request.ContentLength;
        if (declared > maxBytes)
            throw await RequestLimits.DrainAsync(ctx, 0, TooLarge(maxBytes));
        RequestLimits.AllowDraining(ctx);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[8192];
        while (true)
        {
            int n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted).ConfigureAwait(false);
            if (n == 0)
                break;
            if (buffer.Length + n > maxBytes)
                throw await RequestLimits.DrainAsync(ctx, buffer.Length + n, TooLarge(maxBytes));
            buffer.Write(chunk, 0, n);
        }
        if (buffer.Length == 0)
            return new T();
        try
        {
            return JsonSerializer.Deserialize<T>(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), Options) ?? new T();
        }
        catch (JsonException e)
        {
            throw ApiException.BadRequest($"The request body is not valid for this call: {e.Message}");
        }
    }

    public static Task WriteAsync<T>(HttpContext ctx, int status, T body)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return JsonSerializer.SerializeAsync(ctx.Response.Body, body, Options, ctx.RequestAborted);
    }

    public static ApiException TooLarge(int maxBytes) =>
        new(413, "RequestTooLarge", ErrorCodes.RequestTooLarge, $"The request body is larger than {maxBytes / 1024} KiB.");
}

using System;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Tessaloom.Backend.Api;

/// <summary>
/// Limits on the request itself, checked where the service can still answer with an error record.
///
/// A body over the limit is read to its end and thrown away before the 413 goes out (up to
/// <see cref="MaxDrainBytes"/>): a client that sends its whole body before it reads (most do, without
/// "Expect: 100-continue") would otherwise find the connection closed under it and never see the
/// answer. Larger bodies are answered at once and the connection is closed.
///
/// Headers are limited below the server's own limit, so that a large header block gets a 431 record;
/// only blocks over the server's limit (and requests it cannot parse at all, such as a NUL in a
/// header) get the server's bare answer, because it refuses them before any of our code runs.
/// </summary>
public static class RequestLimits
{
    public const int MaxHeaderBytes = 16 * 1024;
    /// <summary>The server's own limit; above it the request never reaches the service.</summary>
    public const int ServerMaxHeaderBytes = 32 * 1024;
    public const long MaxDrainBytes = 16 * 1024 * 1024;

    public static void CheckHeaders(HttpContext ctx)
    {
        long total = ctx.Request.Method.Length + (ctx.Request.Path.Value?.Length ?? 0);
        foreach (var (name, values) in ctx.Request.Headers)
        {
            total += name.Length + 4;
            foreach (string? v in values)
                total += v?.Length ?? 0;
        }
        if (total > MaxHeaderBytes)
            throw new ApiException(431, "RequestHeadersTooLarge", ErrorCodes.RequestHeadersTooLarge,
                $"The request headers are larger than {MaxHeaderBytes / 1024} KiB.");
    }

    /// <summary>Lets the body be read past the call's limit so that it can be drained; the call's own limit is checked while reading.</summary>
    public static void AllowDraining(HttpContext ctx)
    {
        var feature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false })
            feature.MaxRequestBodySize = MaxDrainBytes;
    }

    /// <summary>Reads what is left of a refused body, up to <see cref="MaxDrainBytes"/> in all, then returns the refusal to throw.</summary>
    public static async Task<ApiException> DrainAsync(HttpContext ctx, long alreadyRead, ApiException refusal)
    {
        long declared = ctx.Request.ContentLength ?? 0;
        if (declared > MaxDrainBytes)
            return refusal; // answered at once; the server closes the connection after the answer
        AllowDraining(ctx);
        byte[] sink = new byte[16 * 1024];
        long total = alreadyRead;
        try
        {
            int n;
            while (total <= MaxDrainBytes && (n = await ctx.Request.Body.ReadAsync(sink, ctx.RequestAborted).ConfigureAwait(false)) > 0)
                total += n;
        }
        catch (BadHttpRequestException)
        {
            // Past the drain limit, or the client broke off: the refusal stands either way.
        }
        return refusal;
    }
}

using System;
using System.Buffers;
using System.IO.Pipelines;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Tessaloom.Backend.Core;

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

    /// <summary>The wire records' serialisation code, made at build time (no reflection, so the service also runs trimmed or AOT-compiled).</summary>
    internal static readonly ServiceJsonContext Context = new(Options);

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = Options.Encoder, SkipValidation = true };

    /// <summary>Answers above this size are written from a buffer of their own, so no thread keeps a big one.</summary>
    private const int KeptBufferBytes = 64 * 1024;

    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    public static async Task<T> ReadAsync<T>(HttpContext ctx, int maxBytes) where T : new()
    {
        long? declared = ctx.Request.ContentLength;
        if (declared > maxBytes)
            throw await RequestLimits.DrainAsync(ctx, 0, TooLarge(maxBytes));
        RequestLimits.AllowDraining(ctx);
        // The body stays in the connection's own pooled buffers until it has all arrived.
        PipeReader reader = ctx.Request.BodyReader;
        ReadResult read;
        while (true)
        {
            read = await reader.ReadAsync(ctx.RequestAborted).ConfigureAwait(false);
            if (read.Buffer.Length > maxBytes)
            {
                long seen = read.Buffer.Length;
                reader.AdvanceTo(read.Buffer.End);
                // what is left is read and dropped, so the refusal reaches the client on a live connection
                throw await RequestLimits.DrainAsync(ctx, seen, TooLarge(maxBytes));
            }
            if (read.IsCompleted)
                break;
            reader.AdvanceTo(read.Buffer.Start, read.Buffer.End);
        }
        ReadOnlySequence<byte> body = read.Buffer;
        try
        {
            return body.IsEmpty ? new T() : Deserialize(body, TypeInfo<T>.Value) ?? new T();
        }
        catch (JsonException e)
        {
            throw ApiException.BadRequest($"The request body is not valid for this call: {e.Message}");
        }
        finally
        {
            reader.AdvanceTo(body.End);
        }
    }

    private static T? Deserialize<T>(in ReadOnlySequence<byte> body, JsonTypeInfo<T> info)
    {
        if (body.IsSingleSegment)
            return JsonSerializer.Deserialize(body.FirstSpan, info);
        int length = (int)body.Length;
        byte[] copy = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            body.CopyTo(copy);
            return JsonSerializer.Deserialize(copy.AsSpan(0, length), info);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(copy);
        }
    }

    /// <summary>
    /// Writes <paramref name="body"/> as the whole answer with its length, in one piece: the record is
    /// serialised into a buffer kept by the thread, then copied into the connection's output.
    /// </summary>
    public static Task WriteAsync<T>(HttpContext ctx, int status, T body)
    {
        JsonTypeInfo info = typeof(T) == typeof(object) ? TypeInfoOf(body!.GetType()) : TypeInfo<T>.Value;
        ArrayBufferWriter<byte> buffer = t_buffer ??= new ArrayBufferWriter<byte>(4096);
        Utf8JsonWriter writer = t_writer ??= new Utf8JsonWriter(buffer, WriterOptions);
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        try
        {
            JsonSerializer.Serialize(writer, body, info);
            writer.Flush();
            HttpResponse response = ctx.Response;
            response.StatusCode = status;
            response.ContentType = "application/json; charset=utf-8";
            response.ContentLength = buffer.WrittenCount;
            response.BodyWriter.Write(buffer.WrittenSpan);
        }
        finally
        {
            if (buffer.Capacity > KeptBufferBytes)
            {
                t_buffer = null;
                t_writer = null;
            }
        }
        ValueTask<FlushResult> flush = ctx.Response.BodyWriter.FlushAsync(ctx.RequestAborted);
        return flush.IsCompletedSuccessfully ? Task.CompletedTask : flush.AsTask();
    }

    public static ApiException TooLarge(int maxBytes) =>
        new(413, "RequestTooLarge", ErrorCodes.RequestTooLarge, $"The request body is larger than {maxBytes / 1024} KiB.");

    private static JsonTypeInfo TypeInfoOf(Type type) =>
        Context.GetTypeInfo(type) ?? throw new InvalidOperationException(
            $"The record type {type.Name} is not in the service's JSON context; add it to {nameof(ServiceJsonContext)}.");

    private static class TypeInfo<T>
    {
        public static readonly JsonTypeInfo<T> Value = (JsonTypeInfo<T>)TypeInfoOf(typeof(T));
    }
}

/// <summary>Every record the service reads or writes. A record missing here fails its call with an internal error (and a test).</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(ErrorRecord))]
[JsonSerializable(typeof(EmptyResponse))]
[JsonSerializable(typeof(DeviceLoginRequest))]
[JsonSerializable(typeof(DeviceLoginResponse))]
[JsonSerializable(typeof(AccountInfoRecord))]
[JsonSerializable(typeof(TitleInfoRecord))]
[JsonSerializable(typeof(AccountInfoResponse))]
[JsonSerializable(typeof(KeysRequest))]
[JsonSerializable(typeof(TitleDataResponse))]
[JsonSerializable(typeof(PlayerDataRecord))]
[JsonSerializable(typeof(PlayerDataResponse))]
[JsonSerializable(typeof(PlayerDataUpdateRequest))]
[JsonSerializable(typeof(StatisticUpdateRecord))]
[JsonSerializable(typeof(StatisticsUpdateRequest))]
[JsonSerializable(typeof(StatisticsUpdateResponse))]
[JsonSerializable(typeof(StatisticValueRecord))]
[JsonSerializable(typeof(LeaderboardRequest))]
[JsonSerializable(typeof(LeaderboardAroundPlayerRequest))]
[JsonSerializable(typeof(LeaderboardEntryRecord))]
[JsonSerializable(typeof(LeaderboardResponse))]
[JsonSerializable(typeof(DisplayNameRequest))]
[JsonSerializable(typeof(DisplayNameResponse))]
[JsonSerializable(typeof(TitleDataValueRequest))]
[JsonSerializable(typeof(StatisticDefinitionRecord))]
[JsonSerializable(typeof(StatisticDefinitionRequest))]
[JsonSerializable(typeof(StatisticDefinitionsResponse))]
[JsonSerializable(typeof(TitleResponse))]
[JsonSerializable(typeof(TitlesResponse))]
[JsonSerializable(typeof(AccountFilterRequest))]
[JsonSerializable(typeof(AccountRecord))]
[JsonSerializable(typeof(AddressCountRecord))]
[JsonSerializable(typeof(AccountsResponse))]
[JsonSerializable(typeof(AccountsRemovedResponse))]
[JsonSerializable(typeof(StartGameRequest))]
[JsonSerializable(typeof(StartGameResponse))]
[JsonSerializable(typeof(FinishGameRequest))]
[JsonSerializable(typeof(FinishGameResponse))]
[JsonSerializable(typeof(GameReplayRequest))]
[JsonSerializable(typeof(GameReplayResponse))]
internal sealed partial class ServiceJsonContext : JsonSerializerContext
{
}

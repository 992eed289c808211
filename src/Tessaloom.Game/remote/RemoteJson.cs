using System;
using System.Text.Json;
using System.Text.Json.Serialization;
using Korvel.CrossPr;

namespace Tessaloom.Game.Remote;

/// <summary>The shapes of the remote records, generated at build time (members by name, as authored on the backend).</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(BaseMasterData))]
[JsonSerializable(typeof(CrossPrMasterData))]
internal sealed partial class RemoteJson : JsonSerializerContext
{
    /// <summary>Reads a record; false with the reader's message when the text is not one.</summary>
    public static bool TryRead<T>(string text, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info, out T value, out string error) where T : class
    {
        try
        {
            value = JsonSerializer.Deserialize(text, info);
            if (value == null)
            {
                error = "the value is null";
                return false;
            }
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is JsonException || ex is NotSupportedException || ex is InvalidOperationException || ex is ArgumentException)
        {
            value = null;
            error = ex.Message;
            return false;
        }
    }
}

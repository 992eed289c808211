using System;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Loom
{
    /// <summary>
    /// The one JSON set-up of the game: records are mapped by their public field (and property) names,
    /// written compactly in declaration order; reading skips unknown members and leaves missing ones at
    /// the values the record's parameterless constructor gave them.
    /// </summary>
    public static class Json
    {
        public static readonly JsonSerializerOptions Options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            NumberHandling = JsonNumberHandling.Strict,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            // Keep non-ASCII names readable in stored records and log lines.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            MaxDepth = 64,
        };

        public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

        /// <summary>Throws a JsonException (or NotSupportedException) with the reader's message when the text does not read as T.</summary>
        public static T FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);

        public static bool TryFromJson<T>(string text, out T value, out string error)
        {
            try
            {
                value = JsonSerializer.Deserialize<T>(text, Options);
                error = null;
                return true;
            }
            catch (Exception ex) when (ex is JsonException || ex is NotSupportedException || ex is InvalidOperationException || ex is ArgumentException)
            {
                value = default;
                error = ex.Message;
                return false;
            }
        }
    }
}

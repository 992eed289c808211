using System;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Loom
{
    /// <summary>
    /// The one JSON set-up of the game: records are mapped by their public field (and property) names,
    /// written compactly in declaration order; reading skips unknown members and leaves missing ones at
    /// the values the record's parameterless constructor gave them. The records' shapes come from
    /// source-generated contexts that each assembly adds with <see cref="AddTypes"/> (no reflection, so
    /// the game also runs as a native, trimmed executable); a type no context knows is refused.
    /// </summary>
    public static class Json
    {
        static readonly Resolvers resolvers = new Resolvers();

        /// <summary>The settings, for contexts and tests that need them (the resolver is the registered contexts).</summary>
        public static readonly JsonSerializerOptions Options = NewOptions(resolvers);

        /// <summary>The settings without a resolver, for a source-generated context to be built on.</summary>
        public static JsonSerializerOptions NewOptions(IJsonTypeInfoResolver resolver = null) => new JsonSerializerOptions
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
            TypeInfoResolver = resolver,
        };

        /// <summary>Adds the record shapes of a source-generated context; safe at any time, from any thread.</summary>
        public static void AddTypes(IJsonTypeInfoResolver context) => resolvers.Add(context);

        static JsonTypeInfo<T> Info<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

        public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Info<T>());

        /// <summary>Throws a JsonException (or NotSupportedException) with the reader's message when the text does not read as T.</summary>
        public static T FromJson<T>(string text) => JsonSerializer.Deserialize(text, Info<T>());

        public static bool TryFromJson<T>(string text, out T value, out string error)
        {
            try
            {
                value = JsonSerializer.Deserialize(text, Info<T>());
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

        /// <summary>The registered contexts, asked in the order they were added.</summary>
        sealed class Resolvers : IJsonTypeInfoResolver
        {
            readonly object gate = new object();
            volatile IJsonTypeInfoResolver[] list = Array.Empty<IJsonTypeInfoResolver>();

            public void Add(IJsonTypeInfoResolver r)
            {
                if (r == null) throw new ArgumentNullException(nameof(r));
                lock (gate)
                {
                    if (Array.IndexOf(list, r) >= 0) return;
                    var next = new IJsonTypeInfoResolver[list.Length + 1];
                    list.CopyTo(next, 0);
                    next[^1] = r;
                    list = next;
                }
            }

            public JsonTypeInfo GetTypeInfo(Type type, JsonSerializerOptions options)
            {
                foreach (var r in list)
                {
                    var info = r.GetTypeInfo(type, options);
                    if (info != null) return info;
                }
                return null;
            }
        }
    }
}

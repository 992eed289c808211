using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Tessaloom.Backend.Core;

namespace Tessaloom.Backend.Seeding;

/// <summary>
/// The remote records the game ships defaults for. They are stored once per key, on the first start
/// that finds the key never seeded; after that the operator's value (or deletion) stands.
/// </summary>
public static class TitleSeeder
{
    public static IReadOnlyList<string> Keys { get; } = new[] { "Base_Master_Data", "adsMasterData", "CROSS_PR_MASTER_DATA_KEY" };

    public static string DefaultValue(string key)
    {
        Assembly assembly = typeof(TitleSeeder).Assembly;
        using Stream stream = assembly.GetManifestResourceStream("Tessaloom.Backend.Defaults." + key + ".json")
                              ?? throw new InvalidOperationException($"The default title data '{key}' is missing from the build.");
        using var reader = new StreamReader(stream);
        // Stored compact: the game fetches these on every login.
        return JsonNode.Parse(reader.ReadToEnd())!.ToJsonString();
    }

    public static async Task SeedAsync(IBackendStore store, string titleId, DateTimeOffset now, ILogger log)
    {
        foreach (string key in Keys)
        {
            if (await store.SeedTitleDataAsync(titleId, key, DefaultValue(key), now).ConfigureAwait(false))
                log.LogInformation("Title data {Key} of {Title} set to the shipped default", key, titleId);
        }
    }
}

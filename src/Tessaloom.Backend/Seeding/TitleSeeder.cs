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

    /// <summary>
    /// What a title made new starts with beyond its statistics: its score boards take replayed games
    /// only. A title that existed before keeps its boards as they were until the operator turns it on.
    /// </summary>
    public static async Task SeedNewTitleAsync(IBackendStore store, string titleId, DateTimeOffset now, ILogger log)
    {
        if (await store.SeedTitleDataAsync(titleId, VerifiedScores.Key, VerifiedScores.ToText(true), now).ConfigureAwait(false))
            log.LogInformation("Title data {Key} of {Title} set to true: its score boards take replayed games only", VerifiedScores.Key, titleId);
    }

    /// <summary>The server's own setting for its title: written at each start, whatever the title data held.</summary>
    public static async Task SetVerifiedScoresAsync(IBackendStore store, string titleId, bool on, DateTimeOffset now, ILogger log)
    {
        string value = VerifiedScores.ToText(on);
        var stored = await store.GetTitleDataAsync(titleId, new[] { VerifiedScores.Key }).ConfigureAwait(false);
        if (stored.TryGetValue(VerifiedScores.Key, out string? old) && old == value)
            return;
        await store.SetTitleDataAsync(titleId, VerifiedScores.Key, value, now).ConfigureAwait(false);
        log.LogInformation("Title data {Key} of {Title} set to {Value} by the service's settings", VerifiedScores.Key, titleId, value);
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

using System.Collections.Generic;
using System.Linq;
using Tessaloom.Tests;
using Xunit;

namespace Tessaloom.Backend.Tests;

/// <summary>
/// The service's folders, read from its source: Core (the rules, the calls and the store and rank
/// index it needs) names no other folder; Storage, Leaderboards, Seeding and the command line build
/// on it; the HTTP edge (Api) turns its refusals into error records.
/// </summary>
public class BackendLayoutTests
{
    private static readonly SourceLayout Service = SourceLayout.Read(OpenApiTests.RepositoryFile("src", "Tessaloom.Backend"));

    /// <summary>
    /// The one circle left: the host in the root folder (BackendHost, with the BackendOptions and
    /// BackendEngines that the game and the server hand it) builds the HTTP app, and the app reads
    /// those options. Both sit in the root namespace that every program embedding the service names.
    /// </summary>
    private static readonly HashSet<string> HostAndEdge = new() { "", "Api" };

    [Fact]
    public void NoFoldersButTheHostAndItsHttpEdgeDependOnEachOther()
    {
        Assert.Contains(Service.Files, f => f.Folder == "Core");
        var cycles = Service.Cycles().Where(c => c.Any(r => !HostAndEdge.Contains(r.FromFolder) || !HostAndEdge.Contains(r.ToFolder))).ToList();
        Assert.True(cycles.Count == 0, "folders in a circle:\n" + string.Join("\n\n", cycles.Select(SourceLayout.Describe)));
    }

    [Fact]
    public void TheCoreNamesNoOtherFolder()
    {
        var outward = Service.References().Where(r => r.FromFolder == "Core").ToList();
        Assert.True(outward.Count == 0, "Core names:\n" + SourceLayout.Describe(outward));
    }
}

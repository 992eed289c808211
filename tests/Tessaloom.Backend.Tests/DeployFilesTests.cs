/*
 * Checks the systemd unit and the container recipe in the repository's deploy folder by reading
 * them as text, and runs the server's health command against a live service. UnitSettings turns
 * the unit into keys with their values; ParseContainerfile turns the recipe into ordered steps,
 * which the container test then searches, using ExecForm to decode the JSON arrays in them. The
 * parser has a test of its own on short recipes, because the container test is only as strict as
 * the parser. No image is built, and only the verify test starts an outside program, when it is
 * installed.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Threading.Tasks;
using Tessaloom.Backend.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Tessaloom.Backend.Tests;

/// <summary>The files that run the server as a service: the systemd unit and the container recipe.</summary>
public class DeployFilesTests
{
    /// <summary>
    /// The verify test returns early, and so passes, when its tool is absent; the line written here
    /// is the only sign that nothing was checked.
    /// </summary>
    private readonly ITestOutputHelper _output;

    public DeployFilesTests(ITestOutputHelper output) => _output = output;

    private static string Deploy(string name) => OpenApiTests.RepositoryFile("deploy", name);

    /// <summary>
    /// Maps each key to a list because systemd lets a setting appear more than once. Section
    /// headers are skipped, so equal keys from two sections share one list.
    /// </summary>
    private static Dictionary<string, List<string>> UnitSettings(string text)
    {
        var settings = new Dictionary<string, List<string>>();
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line[0] is '#' or ';' or '[')
                continue;
            // Only the first equals sign splits, so a value may hold more of them:
            // "Environment=A=B" gives key "Environment" and value "A=B". An index of 0 would mean
            // a setting without a name, and fails.
            int eq = line.IndexOf('=');
            Assert.True(eq > 0, $"not a setting: {line}");
            string key = line[..eq];
            if (!settings.TryGetValue(key, out List<string>? values))
                settings[key] = values = new List<string>();
            values.Add(line[(eq + 1)..]);
        }
        return settings;
    }

    [Fact]
    public void The_unit_runs_the_server_as_a_hardened_dynamic_user_with_a_state_folder()
    {
        // An empty value is a setting too: "CapabilityBoundingSet=" is stored as "", and for
        // systemd that clears the whole set. Leaving the line out would keep the default
        // capabilities, so the loop asks for key and value together.
        var unit = UnitSettings(File.ReadAllText(Deploy("tessaloom-server.service")));
        foreach (var (key, value) in new[]
                 {
                     ("DynamicUser", "yes"), ("StateDirectory", "tessaloom"), ("Restart", "on-failure"), ("NoNewPrivileges", "yes"),
                     ("ProtectSystem", "strict"), ("ProtectHome", "yes"), ("PrivateTmp", "yes"), ("PrivateDevices", "yes"), ("CapabilityBoundingSet", ""),
                 })
            Assert.True(unit.TryGetValue(key, out var v) && v.Contains(value), $"{key}={value} is missing");
        // Single fails when ExecStart is missing or given twice, so the checks below cover the
        // whole start command.
        string exec = unit["ExecStart"].Single();
        Assert.Contains("tessaloom-server", exec);
        // the database comes from $STATE_DIRECTORY: the unit names none that could miss the state folder
        Assert.DoesNotContain("--db", exec);
        Assert.DoesNotContain("--store", exec);
    }

    [Fact]
    public async Task The_unit_passes_systemd_analyze_verify()
    {
        string? analyze = new[] { "/usr/bin/systemd-analyze", "/bin/systemd-analyze" }.FirstOrDefault(File.Exists);
        if (analyze is null)
        {
            _output.WriteLine("skipped: systemd-analyze is not installed here (Debian's systemd package has it)");
            return;
        }
        using var folder = new TempFolder();
        // verify wants the program to exist: a stand-in at the same place in a copy of the unit
        string stub = folder.File("tessaloom-server");
        await File.WriteAllTextAsync(stub, "#!/bin/sh\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(stub, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The path must match the one in the unit's ExecStart exactly. If the unit moves the
        // program, nothing is replaced and verify looks for the real installation.
        string text = (await File.ReadAllTextAsync(Deploy("tessaloom-server.service"))).Replace("/opt/tessaloom-server/tessaloom-server", stub);
        string unit = folder.File("tessaloom-server.service");
        await File.WriteAllTextAsync(unit, text);

        var psi = new ProcessStartInfo(analyze) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("verify");
        psi.ArgumentList.Add(unit);
        using Process p = Process.Start(psi)!;
        string said = await p.StandardOutput.ReadToEndAsync() + await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        // an unknown or misspelt setting is only a message, with exit code 0: silence is the pass
        Assert.True(p.ExitCode == 0 && said.Trim().Length == 0, $"systemd-analyze verify ({p.ExitCode}):\n{said}");
    }

    /// <summary>
    /// Case is ignored, so "from" passes as "FROM"; ParseContainerfile stores the name in upper
    /// case, which lets callers compare with plain equality.
    /// </summary>
    private static readonly HashSet<string> Instructions = new(StringComparer.OrdinalIgnoreCase)
    {
        "FROM", "RUN", "CMD", "LABEL", "EXPOSE", "ENV", "ADD", "COPY", "ENTRYPOINT", "VOLUME", "USER", "WORKDIR", "ARG", "ONBUILD",
        "STOPSIGNAL", "HEALTHCHECK", "SHELL",
    };

    /// <summary>The instructions of a container recipe: continuation lines joined, comments dropped.</summary>
    public static List<(string Instruction, string Arguments, int Line)> ParseContainerfile(string text)
    {
        var result = new List<(string, string, int)>();
        // Holds the instruction read so far; being non-empty is what marks the loop as inside a
        // continued instruction. The space added after each piece keeps it non-empty even for a
        // line that is only a backslash.
        string pending = "";
        int start = 0;
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (pending.Length == 0 && (line.TrimStart().StartsWith('#') || line.Trim().Length == 0))
                continue;
            if (pending.Length > 0 && line.TrimStart().StartsWith('#'))
                continue; // comments inside a continued instruction are dropped
            // Messages and results carry the 1-based line where the instruction begins, not the
            // one where its last continuation ends.
            if (pending.Length == 0)
                start = i + 1;
            bool continues = line.TrimEnd().EndsWith('\\');
            // The backslash is cut but the blanks around it stay: "RUN a \" followed by "  b"
            // joins to "RUN a    b", with four spaces.
            pending += (continues ? line.TrimEnd()[..^1] : line) + " ";
            if (continues)
                continue;
            string joined = pending.Trim();
            pending = "";
            int space = joined.IndexOfAny(new[] { ' ', '\t' });
            string instruction = space < 0 ? joined : joined[..space];
            if (!Instructions.Contains(instruction))
                throw new FormatException($"line {start}: unknown instruction '{instruction}'");
            string arguments = space < 0 ? "" : joined[(space + 1)..].Trim();
            if (arguments.Length == 0)
                throw new FormatException($"line {start}: {instruction} needs arguments");
            // Only ARG may come before the first FROM. Stored names are already upper case, while
            // the current one is still as written and so is compared without case.
            if (result.Count(r => r.Item1 == "FROM") == 0 && !instruction.Equals("FROM", StringComparison.OrdinalIgnoreCase) && !instruction.Equals("ARG", StringComparison.OrdinalIgnoreCase))
                throw new FormatException($"line {start}: {instruction} before the first FROM");
            result.Add((instruction.ToUpperInvariant(), arguments, start));
        }
        // Text is still pending when no line closes the last instruction, as in "FROM x \" with
        // nothing after it.
        if (pending.Length > 0)
            throw new FormatException("the last instruction ends with a line continuation");
        return result;
    }

    private static string[] ExecForm(string arguments, string what)
    {
        Assert.True(arguments.StartsWith('['), $"{what} in exec form (a JSON array), so that SIGTERM reaches the server: {arguments}");
        return JsonSerializer.Deserialize<string[]>(arguments)!;
    }

    [Fact]
    public void The_parser_refuses_what_a_builder_refuses()
    {
        Assert.Throws<FormatException>(() => ParseContainerfile("FROM x\nRUNN echo\n"));
        Assert.Throws<FormatException>(() => ParseContainerfile("RUN echo\nFROM x\n"));
        Assert.Throws<FormatException>(() => ParseContainerfile("FROM x\nUSER\n"));
        var parsed = ParseContainerfile("# c\nFROM x AS y\nRUN a \\\n  # inside\n  b\n");
        Assert.Equal(new[] { ("FROM", "x AS y", 2), ("RUN", "a    b", 3) }, parsed.ToArray());
    }

    [Fact]
    public void The_containerfile_builds_the_server_on_the_runtime_image_and_runs_it_as_a_user_with_a_state_volume()
    {
        var steps = ParseContainerfile(File.ReadAllText(Deploy("Containerfile")));
        Assert.Contains(steps[0].Instruction, new[] { "FROM", "ARG" });
        var froms = steps.Where(s => s.Instruction == "FROM").ToList();
        Assert.True(froms.Count >= 2, "a build stage and a runtime stage");
        Assert.StartsWith("mcr.microsoft.com/dotnet/aspnet:", froms[^1].Arguments);
        // The last FROM opens the stage that becomes the image, so the run-time checks look only
        // from there on. The tuples include the line number, so an earlier FROM with the same text
        // is not mistaken for it.
        var final = steps.SkipWhile(s => s != froms[^1]).ToList();

        // every file the build copies from the repository is there
        foreach (var copy in steps.Where(s => s.Instruction == "COPY" && !s.Arguments.StartsWith("--from", StringComparison.Ordinal)))
        {
            // The last word of a COPY is its destination and the words before it are sources.
            // Copies with --from are left out above because their sources lie in another stage or
            // image.
            string[] parts = copy.Arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            foreach (string source in parts[..^1])
                Assert.True(File.Exists(OpenApiTests.RepositoryFile(source)) || Directory.Exists(OpenApiTests.RepositoryFile(source)), $"COPY {source}: not in the repository");
        }

        // A later USER overrides an earlier one, so the last decides who runs the server.
        string user = final.Last(s => s.Instruction == "USER").Arguments;
        Assert.NotEqual("root", user);
        Assert.NotEqual("0", user);
        string state = final.Single(s => s.Instruction == "ENV" && s.Arguments.Contains("STATE_DIRECTORY=")).Arguments;
        // Takes the value up to the next space: "STATE_DIRECTORY=/data A=b" gives "/data". That
        // folder must be a declared volume, or the state would go with the container.
        string folder = state[(state.IndexOf("STATE_DIRECTORY=", StringComparison.Ordinal) + "STATE_DIRECTORY=".Length)..].Split(' ')[0];
        Assert.Contains(folder, ExecForm(final.Single(s => s.Instruction == "VOLUME").Arguments, "VOLUME"));

        string[] entry = ExecForm(final.Single(s => s.Instruction == "ENTRYPOINT").Arguments, "ENTRYPOINT");
        string[] cmd = ExecForm(final.Single(s => s.Instruction == "CMD").Arguments, "CMD");
        Assert.Equal(new[] { "dotnet", "/opt/tessaloom-server/tessaloom-server.dll" }, entry);
        // Listening on loopback alone would make the server unreachable through the container's
        // published port.
        Assert.Contains(cmd, a => a.StartsWith("http://0.0.0.0:", StringComparison.Ordinal));

        string health = final.Single(s => s.Instruction == "HEALTHCHECK").Arguments;
        // The probe command follows the word CMD, three letters long. An index of 0 fails too, so
        // at least one option, such as an interval, has to stand before it.
        int at = health.IndexOf("CMD", StringComparison.Ordinal);
        Assert.True(at > 0, health);
        string[] probe = ExecForm(health[(at + 3)..].Trim(), "HEALTHCHECK CMD");
        Assert.Equal(entry, probe[..2]);
        Assert.Equal("health", probe[2]);
    }

    /// <summary>The container's health check is the server's own health command: it answers 0 only for a ready service.</summary>
    [Fact]
    public async Task The_health_command_says_whether_the_service_is_ready()
    {
        await using TestService service = await TestService.StartAsync();
        await service.ReadyAsync();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var cli = new Tessaloom.Backend.Cli.ServerCommandLine(stdout, stderr, _ => null);
        Assert.Equal(0, await cli.RunAsync(new[] { "health", "--url", service.BaseUri.ToString() }, default));
        Assert.StartsWith("200", stdout.ToString());
        // The second call goes to a port picked as free, where no server is expected to answer:
        // exit code 1, with the reason on stderr rather than stdout.
        Assert.Equal(1, await cli.RunAsync(new[] { "health", "--url", $"http://127.0.0.1:{LocalServers.FreePort()}" }, default));
        Assert.Contains("cannot reach", stderr.ToString());
    }
}

using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Tessaloom.Backend.Api;

namespace Tessaloom.Backend.Cli;

/// <summary>
/// The tessaloom-server command: "serve" runs the service; the admin commands call a running
/// service's admin endpoints with the key from TESSALOOM_ADMIN_KEY (never from the command line,
/// where other users of the machine could read it).
/// </summary>
public sealed class ServerCommandLine
{
    public const string AdminKeyVariable = "TESSALOOM_ADMIN_KEY";
    public const string DefaultUrl = "http://127.0.0.1:5080";

    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private readonly Func<string, string?> _env;
    private readonly HttpMessageHandler? _handler;

    public ServerCommandLine(TextWriter stdout, TextWriter stderr, Func<string, string?> environment, HttpMessageHandler? handler = null)
    {
        _out = stdout;
        _err = stderr;
        _env = environment;
        _handler = handler;
    }

    public const string Usage = """
        Usage:
          tessaloom-server [serve] [--urls URL] [--db FILE] [--title ID] [--ticket-hours H] [--rate N] [--burst N]
              Runs the backend service until Ctrl+C or SIGTERM. Defaults: --urls http://127.0.0.1:5080,
              --db tessaloom-backend.db, --title tessaloom, tickets 24 h, 30 requests/s with bursts of 60.
              The admin endpoints are on only when TESSALOOM_ADMIN_KEY is set.

          tessaloom-server title-data list   --title ID [--url URL]
          tessaloom-server title-data set    --title ID --key KEY --file FILE [--raw] [--url URL]
          tessaloom-server title-data delete --title ID --key KEY [--url URL]
          tessaloom-server title create      --title ID [--url URL]
          tessaloom-server statistic list    --title ID [--url URL]
          tessaloom-server statistic set     --title ID --name NAME --aggregation max|sum --reset never|daily|weekly [--url URL]
              Admin commands; they read the admin key from TESSALOOM_ADMIN_KEY. --url defaults to http://127.0.0.1:5080.
              title-data set refuses a file that is not JSON unless --raw is given.

        Exit codes: 0 done, 1 the service refused or could not be reached, 2 wrong usage.
        """;

    public async Task<int> RunAsync(string[] args, CancellationToken stop)
    {
        try
        {
            if (Array.Exists(args, a => a is "--help" or "-h") || (args.Length > 0 && args[0] == "help"))
            {
                _out.WriteLine(Usage);
                return 0;
            }
            if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal) || args[0] == "serve")
                return await ServeAsync(args.Length > 0 && args[0] == "serve" ? args[1..] : args, stop);
            if (args.Length < 2)
                return UsageError($"'{args[0]}' needs a sub-command.");
            var flags = ParseFlags(args[2..], "raw");
            return (args[0], args[1]) switch
            {
                ("title-data", "list") => await AdminAsync(HttpMethod.Get, flags, $"titles/{Seg(flags, "title")}/title-data", null, stop),
                ("title-data", "set") => await SetTitleDataAsync(flags, stop),
                ("title-data", "delete") => await AdminAsync(HttpMethod.Delete, flags, $"titles/{Seg(flags, "title")}/title-data/{Seg(flags, "key")}", null, stop),
                ("title", "create") => await AdminAsync(HttpMethod.Put, flags, $"titles/{Seg(flags, "title")}", null, stop),
                ("statistic", "list") => await AdminAsync(HttpMethod.Get, flags, $"titles/{Seg(flags, "title")}/statistics", null, stop),
                ("statistic", "set") => await AdminAsync(HttpMethod.Put, flags, $"titles/{Seg(flags, "title")}/statistics/{Seg(flags, "name")}",
                    new StatisticDefinitionRequest { Aggregation = Need(flags, "aggregation"), ResetPeriod = Need(flags, "reset") }, stop),
                _ => UsageError($"Unknown command '{args[0]} {args[1]}'."),
            };
        }
        catch (UsageException e)
        {
            return UsageError(e.Message);
        }
    }

    // ---- serve --------------------------------------------------------------------------------

    private async Task<int> ServeAsync(string[] args, CancellationToken stop)
    {
        var flags = ParseFlags(args);
        var options = new BackendOptions
        {
            Urls = flags.GetValueOrDefault("urls") ?? DefaultUrl,
            DatabasePath = flags.GetValueOrDefault("db") ?? "tessaloom-backend.db",
            SeedTitleId = flags.GetValueOrDefault("title") ?? BackendOptions.DefaultTitleId,
            AdminKey = _env(AdminKeyVariable),
        };
        if (flags.TryGetValue("ticket-hours", out string? hours))
            options.TicketLifetime = TimeSpan.FromHours(PositiveNumber("ticket-hours", hours));
        if (flags.TryGetValue("rate", out string? rate))
            options.RateLimitPerSecond = PositiveNumber("rate", rate);
        if (flags.TryGetValue("burst", out string? burst))
            options.RateLimitBurst = (int)PositiveNumber("burst", burst);

        using ILoggerFactory loggers = LoggerFactory.Create(b => b
            .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "yyyy-MM-dd HH:mm:ss "; })
            .SetMinimumLevel(LogLevel.Information)
            .AddFilter("Microsoft.AspNetCore", LogLevel.Warning));
        options.LoggerFactory = loggers;
        if (string.IsNullOrEmpty(options.AdminKey))
            loggers.CreateLogger("Tessaloom.Backend").LogInformation("No {Variable} set: the admin endpoints are off", AdminKeyVariable);

        await using BackendHost host = BackendHost.Start(options);
        try
        {
            await host.Ready;
        }
        catch (Exception e)
        {
            _err.WriteLine($"tessaloom-server: cannot start: {e.Message}");
            return 1;
        }
        try
        {
            await Task.Delay(Timeout.Infinite, stop);
        }
        catch (OperationCanceledException)
        {
        }
        await host.StopAsync();
        return 0;
    }

    // ---- admin --------------------------------------------------------------------------------

    private async Task<int> SetTitleDataAsync(Dictionary<string, string> flags, CancellationToken stop)
    {
        string file = Need(flags, "file");
        string text;
        try
        {
            text = await File.ReadAllTextAsync(file, stop);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _err.WriteLine($"tessaloom-server: cannot read '{file}': {e.Message}");
            return 1;
        }
        if (!flags.ContainsKey("raw"))
        {
            try
            {
                using var _ = JsonDocument.Parse(text);
            }
            catch (JsonException e)
            {
                _err.WriteLine($"tessaloom-server: '{file}' is not JSON ({e.Message}); pass --raw to store it anyway.");
                return 1;
            }
        }
        return await AdminAsync(HttpMethod.Put, flags, $"titles/{Seg(flags, "title")}/title-data/{Seg(flags, "key")}",
            new TitleDataValueRequest { Value = text }, stop);
    }

    private async Task<int> AdminAsync(HttpMethod method, Dictionary<string, string> flags, string path, object? body, CancellationToken stop)
    {
        string? key = _env(AdminKeyVariable);
        if (string.IsNullOrEmpty(key))
        {
            _err.WriteLine($"tessaloom-server: set {AdminKeyVariable} to the service's admin key.");
            return 2;
        }
        string url = flags.GetValueOrDefault("url") ?? DefaultUrl;
        if (!Uri.TryCreate(url.EndsWith('/') ? url : url + "/", UriKind.Absolute, out Uri? baseUri) || baseUri.Scheme is not ("http" or "https"))
            return UsageError($"--url must be an http or https address, not '{url}'.");

        using HttpClient http = _handler is null ? new HttpClient() : new HttpClient(_handler, disposeHandler: false);
        http.Timeout = TimeSpan.FromSeconds(30);
        using var request = new HttpRequestMessage(method, new Uri(baseUri, "v1/admin/" + path));
        request.Headers.Add(AdminEndpoints.KeyHeader, key);
        if (body is not null)
            request.Content = JsonContent.Create(body, Json.Context.GetTypeInfo(body.GetType())!);
        try
        {
            using HttpResponseMessage response = await http.SendAsync(request, stop);
            string text = await response.Content.ReadAsStringAsync(stop);
            if (response.IsSuccessStatusCode)
            {
                _out.WriteLine(Pretty(text));
                return 0;
            }
            _err.WriteLine($"tessaloom-server: the service refused ({(int)response.StatusCode}): {ErrorMessageOf(text)}");
            return 1;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            _err.WriteLine($"tessaloom-server: cannot reach {baseUri}: {e.Message}");
            return 1;
        }
    }

    private static string ErrorMessageOf(string text)
    {
        try
        {
            var record = JsonSerializer.Deserialize(text, Json.Context.ErrorRecord);
            if (!string.IsNullOrEmpty(record?.ErrorMessage))
                return $"{record.Error}: {record.ErrorMessage}";
        }
        catch (JsonException)
        {
        }
        return text.Length > 200 ? text[..200] : text;
    }

    private static string Pretty(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var text = new System.Buffers.ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(text, new JsonWriterOptions { Indented = true }))
                doc.RootElement.WriteTo(writer);
            return Encoding.UTF8.GetString(text.WrittenSpan);
        }
        catch (JsonException)
        {
            return json;
        }
    }

    // ---- arguments ----------------------------------------------------------------------------

    private static Dictionary<string, string> ParseFlags(string[] args, params string[] switches)
    {
        var flags = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
                throw new UsageException($"Unexpected argument '{a}'.");
            string name = a[2..];
            if (Array.IndexOf(switches, name) >= 0)
            {
                flags[name] = "";
                continue;
            }
            if (i + 1 >= args.Length)
                throw new UsageException($"--{name} needs a value.");
            flags[name] = args[++i];
        }
        return flags;
    }

    private static string Need(Dictionary<string, string> flags, string name) =>
        flags.TryGetValue(name, out string? v) && v.Length > 0 ? v : throw new UsageException($"--{name} is required.");

    private static string Seg(Dictionary<string, string> flags, string name) => Uri.EscapeDataString(Need(flags, name));

    private static double PositiveNumber(string name, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0
            ? v
            : throw new UsageException($"--{name} must be a positive number.");

    private int UsageError(string message)
    {
        _err.WriteLine($"tessaloom-server: {message}");
        _err.WriteLine("Run 'tessaloom-server --help' for the commands.");
        return 2;
    }

    private sealed class UsageException : Exception
    {
        public UsageException(string message) : base(message) { }
    }
}

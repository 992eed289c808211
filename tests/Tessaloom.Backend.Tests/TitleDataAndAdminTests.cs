/*
 * Tests title data from three sides: the player API that reads it, the admin HTTP endpoints that
 * change it, and the command line that calls those endpoints. Most tests start a service through
 * StartAsync, act on it over HTTP or through RunCommandAsync, and check the status or exit code;
 * several then read svc.Store directly to see what was really kept. Admin builds the admin
 * requests and TitleRecordAsync unwraps the JSON held inside stored strings. The tests of wrong
 * usage start no service and only run the command line in process. The store is chosen by the
 * constructor, so a derived class can run the same tests on another one.
 */
using System;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;
using Tessaloom.Backend.Cli;
using Tessaloom.Backend.Tests.Support;
using Xunit;

namespace Tessaloom.Backend.Tests;

/// <summary>
/// Test methods are inherited, so a class derived from this one repeats them on the store it passes
/// down. A new test must therefore hold for any TestStore, not only for SQLite.
/// </summary>
public class TitleDataAndAdminTests : StoreTests
{
    /// <summary>
    /// The constructor xUnit calls when it runs this class itself; it fixes the store to SQLite.
    /// </summary>
    public TitleDataAndAdminTests() : this(TestStore.Sqlite)
    {
    }

    /// <summary>
    /// Kept non-public because xUnit accepts only one public constructor on a test class; derived
    /// classes use it to pass their own store.
    /// </summary>
    protected TitleDataAndAdminTests(TestStore store) : base(store)
    {
    }

    /// <summary>
    /// A title data value is a string that itself holds JSON, so a record is parsed twice: once as
    /// part of the reply, then again from the string under its key. A key the service leaves out
    /// makes GetProperty throw, which fails the calling test.
    /// </summary>
    private static async Task<JsonElement> TitleRecordAsync(TestService svc, string ticket, string key)
    {
        var r = await svc.CallAsync("title-data/get", ticket, new { keys = new[] { key } });
        Assert.Equal(200, r.Status);
        // Clone copies the element out of its JsonDocument, so callers can keep it without
        // depending on that document's lifetime.
        return JsonDocument.Parse(r.Body.GetProperty("data").GetProperty(key).GetString()!).RootElement.Clone();
    }

    /// <summary>
    /// The test writes no title data of its own, so what it reads is what a new service seeds. The
    /// expected numbers are pinned here: changing a shipped default means changing this test with
    /// it.
    /// </summary>
    [Fact]
    public async Task The_shipped_defaults_make_the_remote_features_work_out_of_the_box()
    {
        await using var svc = await StartAsync();
        Login p = await svc.LoginAsync("p");

        JsonElement app = await TitleRecordAsync(svc, p.Ticket, "Base_Master_Data");
        Assert.Equal(3, app.GetProperty("nGameToRateThreshold").GetInt32());
        JsonElement android = app.GetProperty("appVersionData").GetProperty("android");
        Assert.Equal(2, android.GetProperty("version_number").GetInt32());
        Assert.Equal("1.1.3", android.GetProperty("version_string").GetString());
        Assert.False(android.GetProperty("is_force_update").GetBoolean());

        JsonElement ads = (await TitleRecordAsync(svc, p.Ticket, "adsMasterData")).GetProperty("android");
        // First throws when no entry has version code 6, so a missing entry fails the test as
        // surely as a disabled ad format does.
        JsonElement v6 = ads.GetProperty("versionEnable").EnumerateArray().First(v => v.GetProperty("versionCode").GetInt32() == 6);
        Assert.True(v6.GetProperty("enableBanner").GetBoolean());
        Assert.True(v6.GetProperty("enableInter").GetBoolean());
        Assert.True(v6.GetProperty("enableReward").GetBoolean());
        foreach (string network in new[] { "facebook_id", "admob_id", "unity_id" })
            foreach (string id in new[] { "banner_id", "inter_id", "reward_id" })
                Assert.False(string.IsNullOrEmpty(v6.GetProperty(network).GetProperty(id).GetString()));
        JsonElement rates = ads.GetProperty("probability");
        // Reads a rate as a float, so sums of fractions can miss 1 by a rounding error. The sums
        // below are compared to four decimals: 0.99999994 passes, 0.999 does not.
        float R(string k) => rates.GetProperty(k).GetSingle();
        Assert.Equal(1f, R("inter_admob_rate") + R("inter_unity_rate") + R("inter_fb_rate"), 4);
        // The sum alone would accept a split of 1, 0 and 0; this makes sure every one of the three
        // networks gets a share.
        Assert.All(new[] { "inter_admob_rate", "inter_unity_rate", "inter_fb_rate" }, k => Assert.True(R(k) > 0));
        Assert.Equal(1f, R("banner_admob_rate") + R("banner_fb_rate"), 4);
        Assert.Equal(0.5f, R("reward_facebook_rate"));
        Assert.Equal(1f, R("reward_unity_rate"));
        Assert.Equal(5f, R("reward_unity_count"));
        Assert.Equal(1f, R("reward_unity_hour"));

        JsonElement cross = await TitleRecordAsync(svc, p.Ticket, "CROSS_PR_MASTER_DATA_KEY");
        Assert.Equal(1, cross.GetProperty("myStoreId").GetInt32());
        Assert.Contains(cross.GetProperty("listDataVersionAndroid").EnumerateArray(),
            v => v.GetProperty("version").GetInt32() == 5 && v.GetProperty("showAllStore").GetBoolean());
        var apps = cross.GetProperty("listAppData").EnumerateArray().ToList();
        // Compares the whole sequence, so the order and the number of apps count as well as their
        // ids.
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, apps.Select(a => a.GetProperty("appId").GetInt32()));
        // Six or eight hex digits with an optional leading '#': 'A0B1C2' and '#A0B1C2FF' match,
        // the short form '#FFF' does not.
        var hex = new Regex("^#?([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$");
        foreach (JsonElement a in apps)
        {
            Assert.StartsWith("com.quenbrook.", a.GetProperty("androidPackage").GetString());
            Assert.False(string.IsNullOrWhiteSpace(a.GetProperty("title").GetString()));
            Assert.False(string.IsNullOrWhiteSpace(a.GetProperty("infoText").GetString()));
            foreach (string c in new[] { "bgColor", "iconBgColor", "titleColor", "infoTextColor" })
                Assert.Matches(hex, a.GetProperty(c).GetString()!);
        }
        // The id check above fixed the list at five apps, so five distinct packages means that no
        // two entries share one.
        Assert.Equal(5, apps.Select(a => a.GetProperty("androidPackage").GetString()).Distinct().Count());
    }

    /// <summary>
    /// Covers both ends of the key filter. An unknown key is neither an error nor a null entry:
    /// asking for two names of which one exists returns one property. Leaving the keys field out of
    /// the request returns the full set.
    /// </summary>
    [Fact]
    public async Task Missing_keys_are_simply_absent_and_no_keys_means_all()
    {
        await using var svc = await StartAsync();
        Login p = await svc.LoginAsync("p");
        var some = await svc.CallAsync("title-data/get", p.Ticket, new { keys = new[] { "adsMasterData", "NoSuchKey" } });
        Assert.Equal(new[] { "adsMasterData" }, some.Body.GetProperty("data").EnumerateObject().Select(o => o.Name));
        var all = await svc.CallAsync("title-data/get", p.Ticket, new { });
        // the three shipped defaults and the title's verifiedScores setting
        Assert.Equal(4, all.Body.GetProperty("data").EnumerateObject().Count());
    }

    /// <summary>
    /// A restart keeps the store, so seeding meets data that an operator has already touched. One
    /// default is changed, one deleted and one left alone, which gives the three cases to tell
    /// apart afterwards. The deleted one is the hard case: a record being absent must not be reason
    /// enough to seed it again.
    /// </summary>
    [Fact]
    public async Task Seeding_never_overwrites_or_brings_back_what_an_operator_changed()
    {
        // Not an 'await using' variable, because those cannot be reassigned and RestartAsync
        // returns the service to use from then on. The finally block disposes whichever one svc
        // holds at that point.
        var svc = await StartAsync(o => o.AdminKey = "admin-key");
        try
        {
            // The value is a JSON document passed as a string, so it is escaped inside the request
            // body and must come back character for character.
            using (var put = Admin(HttpMethod.Put, $"v1/admin/titles/{svc.TitleId}/title-data/Base_Master_Data", "admin-key", new { value = "{\"nGameToRateThreshold\":9}" }))
                Assert.Equal(200, (await svc.SendAsync(put)).Status);
            using (var del = Admin(HttpMethod.Delete, $"v1/admin/titles/{svc.TitleId}/title-data/adsMasterData", "admin-key"))
                Assert.Equal(200, (await svc.SendAsync(del)).Status);

            svc = await svc.RestartAsync();
            Login p = await svc.LoginAsync("p");
            var data = (await svc.CallAsync("title-data/get", p.Ticket, new { })).Body.GetProperty("data");
            Assert.Equal("{\"nGameToRateThreshold\":9}", data.GetProperty("Base_Master_Data").GetString());
            Assert.False(data.TryGetProperty("adsMasterData", out _));
            // The untouched default is still served, so the missing adsMasterData comes from the
            // delete and not from a restart that lost the title's data.
            Assert.True(data.TryGetProperty("CROSS_PR_MASTER_DATA_KEY", out _));
        }
        finally
        {
            await svc.DisposeAsync();
        }
    }

    /// <summary>
    /// Builds one admin request. A null key leaves the X-Admin-Key header out altogether, which is
    /// a different case from sending an empty one, and a null body sends no content. An
    /// HttpRequestMessage can be sent only once, so each call needs a new one, which the caller
    /// disposes. The JSON body goes out as text/plain, the default of StringContent, and the
    /// service is expected to read it all the same.
    /// </summary>
    private static HttpRequestMessage Admin(HttpMethod method, string path, string? key, object? body = null)
    {
        var m = new HttpRequestMessage(method, path);
        if (key is not null)
            m.Headers.Add("X-Admin-Key", key);
        if (body is not null)
            m.Content = new StringContent(JsonSerializer.Serialize(body));
        return m;
    }

    /// <summary>
    /// The rows give the configured key, the key sent, and the expected answer. With no key
    /// configured, or an empty one, the endpoints answer 404 whatever is sent, so an empty key
    /// never matches an empty setting. With a key configured, the match must be exact: a missing
    /// key, a longer key that starts with the right one and a key in other letter case all get 403.
    /// </summary>
    [Theory]
    [InlineData(null, null, 404, "AdminDisabled")]
    [InlineData(null, "guess", 404, "AdminDisabled")]
    [InlineData("", "", 404, "AdminDisabled")]
    [InlineData("s3cret-key", null, 403, "Forbidden")]
    [InlineData("s3cret-key", "wrong", 403, "Forbidden")]
    [InlineData("s3cret-key", "s3cret-key-longer", 403, "Forbidden")]
    [InlineData("s3cret-key", "S3CRET-KEY", 403, "Forbidden")]
    [InlineData("s3cret-key", "s3cret-key", 200, null)]
    public async Task The_admin_endpoint_needs_the_configured_key(string? configured, string? sent, int status, string? error)
    {
        await using var svc = await StartAsync(o => o.AdminKey = configured);
        // The order matters for the row with the right key: DELETE answers 200 only because the
        // PUT before it stored Motd, and it leaves the store empty for the check after the loop.
        foreach (var (method, path, body) in new (HttpMethod, string, object?)[]
                 {
                     (HttpMethod.Put, $"v1/admin/titles/{svc.TitleId}/title-data/Motd", new { value = "hello" }),
                     (HttpMethod.Get, $"v1/admin/titles/{svc.TitleId}/title-data", null),
                     (HttpMethod.Delete, $"v1/admin/titles/{svc.TitleId}/title-data/Motd", null),
                 })
        {
            using var request = Admin(method, path, sent, body);
            Reply r = await svc.SendAsync(request);
            if (error is null)
                Assert.Equal(status, r.Status);
            else
                r.AssertError(status, error);
        }
        // Read straight from the store, so a request that was answered with an error but still
        // wrote its value would be noticed.
        bool written = svc.Store.GetTitleData(svc.TitleId, new[] { "Motd" }).Count > 0;
        Assert.False(written); // set then deleted with the key; never set without it
    }

    /// <summary>
    /// Walks one record through its life, then tries the refusals. The steps build on each other:
    /// the list shows what the first PUT stored, and the second DELETE fails because the first one
    /// worked.
    /// </summary>
    [Fact]
    public async Task The_admin_endpoint_lists_sets_and_deletes_title_data()
    {
        await using var svc = await StartAsync(o => o.AdminKey = "k");
        // The key is percent-encoded in the path and must be stored decoded: 'Event%20Banner' here
        // is listed below as 'Event Banner'.
        using (var put = Admin(HttpMethod.Put, $"v1/admin/titles/{svc.TitleId}/title-data/Event%20Banner", "k", new { value = "{\"on\":true}" }))
            Assert.Equal(200, (await svc.SendAsync(put)).Status);
        using (var list = Admin(HttpMethod.Get, $"v1/admin/titles/{svc.TitleId}/title-data", "k"))
        {
            var r = await svc.SendAsync(list);
            Assert.Equal("{\"on\":true}", r.Body.GetProperty("data").GetProperty("Event Banner").GetString());
        }
        using (var del = Admin(HttpMethod.Delete, $"v1/admin/titles/{svc.TitleId}/title-data/Event%20Banner", "k"))
            Assert.Equal(200, (await svc.SendAsync(del)).Status);
        // Deleting a key that is gone is reported as NotFound and not quietly accepted. An unknown
        // title, tested next, has its own error code, so a caller can tell the two 404 answers
        // apart.
        using (var again = Admin(HttpMethod.Delete, $"v1/admin/titles/{svc.TitleId}/title-data/Event%20Banner", "k"))
            (await svc.SendAsync(again)).AssertError(404, "NotFound");
        using (var noTitle = Admin(HttpMethod.Get, "v1/admin/titles/ghost/title-data", "k"))
            (await svc.SendAsync(noTitle)).AssertError(404, "TitleNotFound");
        using (var noValue = Admin(HttpMethod.Put, $"v1/admin/titles/{svc.TitleId}/title-data/X", "k", new { other = 1 }))
            (await svc.SendAsync(noValue)).AssertError(400, "InvalidRequest");
    }

    /// <summary>
    /// Creating a title takes a PUT without a body, and a statistic can then be added to it. Giving
    /// an existing statistic another definition is a conflict, not an update.
    /// </summary>
    [Fact]
    public async Task The_admin_endpoint_creates_titles_and_adds_statistics_but_never_redefines_one()
    {
        await using var svc = await StartAsync(o => o.AdminKey = "k");
        using (var create = Admin(HttpMethod.Put, "v1/admin/titles/spin-off", "k"))
            Assert.True((await svc.SendAsync(create)).Body.GetProperty("newlyCreated").GetBoolean());
        using (var add = Admin(HttpMethod.Put, "v1/admin/titles/spin-off/statistics/combo_max", "k", new { aggregation = "max", resetPeriod = "daily" }))
            Assert.Equal(200, (await svc.SendAsync(add)).Status);
        // The test never adds 'score' to this title, so the 409 rests on a statistic that a newly
        // created title already has.
        using (var change = Admin(HttpMethod.Put, "v1/admin/titles/spin-off/statistics/score", "k", new { aggregation = "sum", resetPeriod = "never" }))
            (await svc.SendAsync(change)).AssertError(409, "Conflict");
        using (var bad = Admin(HttpMethod.Put, "v1/admin/titles/spin-off/statistics/x", "k", new { aggregation = "avg" }))
            (await svc.SendAsync(bad)).AssertError(400, "InvalidRequest");

        // A player logs in to the new title and posts to the added statistic, which shows that
        // both work for players at once, without a restart.
        Login p = await svc.LoginAsync("p", "spin-off");
        var r = await svc.PostAsync("v1/titles/spin-off/statistics/update", p.Ticket, new { statistics = new[] { new { statisticName = "combo_max", value = 4 } } });
        Assert.Equal(200, r.Status);
    }

    /// <summary>
    /// Runs the command line inside the test process and returns its exit code with the captured
    /// output and error text. The environment is replaced by a lookup that knows only the admin key
    /// variable and answers null for the rest, so the machine's own settings cannot change a result
    /// and parallel tests can use different keys. A null envKey stands for the variable not being
    /// set.
    /// </summary>
    internal static async Task<(int Code, string Out, string Err)> RunCommandAsync(string? envKey, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var cli = new ServerCommandLine(stdout, stderr, name => name == ServerCommandLine.AdminKeyVariable ? envKey : null, stores: new Scale.ScaledStoreKinds());
        // A command line taken for "serve" would run until stopped; the stop ends it after a while.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        int code = await cli.RunAsync(args, stop.Token);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Runs the same command three times with only the key changed. Exit code 2 means it was not
    /// usable as given (no key set), 1 means the service refused it, and 0 means it was done.
    /// </summary>
    [Fact]
    public async Task The_admin_command_sets_title_data_from_a_file_only_with_the_right_key()
    {
        await using var svc = await StartAsync(o => o.AdminKey = "the-key");
        string url = svc.BaseUri.ToString();
        string file = svc.Folder.File("value.json");
        await File.WriteAllTextAsync(file, "{\"nGameToRateThreshold\":12}");
        string[] set = { "title-data", "set", "--title", svc.TitleId, "--key", "Base_Master_Data", "--file", file, "--url", url };

        var noKey = await RunCommandAsync(null, set);
        Assert.Equal(2, noKey.Code);
        Assert.Contains(ServerCommandLine.AdminKeyVariable, noKey.Err);

        var wrongKey = await RunCommandAsync("not-the-key", set);
        Assert.Equal(1, wrongKey.Code);
        Assert.Contains("403", wrongKey.Err);
        // The rejected key must not be echoed, since command output often ends up in logs.
        Assert.DoesNotContain("not-the-key", wrongKey.Err + wrongKey.Out);
        // The refused write is checked in the store itself and not through the command under test.
        Assert.NotEqual("{\"nGameToRateThreshold\":12}", svc.Store.GetTitleData(svc.TitleId, new[] { "Base_Master_Data" })["Base_Master_Data"]);

        var ok = await RunCommandAsync("the-key", set);
        Assert.Equal(0, ok.Code);
        Assert.Equal("{\"nGameToRateThreshold\":12}", svc.Store.GetTitleData(svc.TitleId, new[] { "Base_Master_Data" })["Base_Master_Data"]);

        var listed = await RunCommandAsync("the-key", "title-data", "list", "--title", svc.TitleId, "--url", url);
        Assert.Equal(0, listed.Code);
        Assert.Contains("nGameToRateThreshold", listed.Out);

        Assert.Equal(0, (await RunCommandAsync("the-key", "title-data", "delete", "--title", svc.TitleId, "--key", "Base_Master_Data", "--url", url)).Code);
        Assert.Empty(svc.Store.GetTitleData(svc.TitleId, new[] { "Base_Master_Data" }));
    }

    /// <summary>
    /// An upload refused half-way can look like a broken connection to the client. The command must
    /// still deliver the service's 413 and its limit, and must not claim that the service cannot be
    /// reached.
    /// </summary>
    [Fact]
    public async Task A_title_data_value_over_the_body_limit_is_reported_as_the_service_s_refusal_with_the_limit()
    {
        await using var svc = await StartAsync(o => o.AdminKey = "k");
        // Past the size the service drains before answering, so it answers while the body is still on its way.
        string big = svc.Folder.File("big.json");
        // 40 * 1024 * 1024 is 41,943,040 characters, far past the 64 KiB limit named below. The
        // quotes make the file one valid JSON string, so the command's own JSON check lets it
        // through and the refusal comes from the service.
        await File.WriteAllTextAsync(big, "\"" + new string('x', 40 * 1024 * 1024) + "\"");
        string small = svc.Folder.File("small.json");
        await File.WriteAllTextAsync(small, "{\"v\":1}");
        // Uses the '--name=value' form, while the other tests that set title data pass name and
        // value as separate arguments; both spellings have to work.
        string[] Set(string file) => new[] { "title-data", "set", "--title=" + svc.TitleId, "--key=Motd", "--file=" + file, "--url=" + svc.BaseUri };

        var refused = await RunCommandAsync("k", Set(big));
        Assert.Equal(1, refused.Code);
        Assert.Contains("the service refused (413)", refused.Err);
        Assert.Contains("64 KiB", refused.Err);
        Assert.DoesNotContain("cannot reach", refused.Err);
        Assert.Empty(svc.Store.GetTitleData(svc.TitleId, new[] { "Motd" }));

        // A small value under the same key goes through, so it was the size that was refused and
        // not the key, the title or the way the command was written.
        Assert.Equal(0, (await RunCommandAsync("k", Set(small))).Code);
        Assert.Equal("{\"v\":1}", svc.Store.GetTitleData(svc.TitleId, new[] { "Motd" })["Motd"]);
    }

    /// <summary>
    /// Without --raw the command expects the file to hold JSON and exits with 1 before anything is
    /// stored. With --raw the same text is stored unchanged.
    /// </summary>
    [Fact]
    public async Task The_admin_command_refuses_a_file_that_is_not_JSON_unless_told_raw()
    {
        await using var svc = await StartAsync(o => o.AdminKey = "k");
        string file = svc.Folder.File("motd.txt");
        await File.WriteAllTextAsync(file, "Welcome back!");
        string[] set = { "title-data", "set", "--title", svc.TitleId, "--key", "Motd", "--file", file, "--url", svc.BaseUri.ToString() };
        var refused = await RunCommandAsync("k", set);
        Assert.Equal(1, refused.Code);
        Assert.Contains("not JSON", refused.Err);
        Assert.Empty(svc.Store.GetTitleData(svc.TitleId, new[] { "Motd" }));
        // Append returns a new sequence, so this is the refused command with just one argument
        // more.
        Assert.Equal(0, (await RunCommandAsync("k", set.Append("--raw").ToArray())).Code);
        Assert.Equal("Welcome back!", svc.Store.GetTitleData(svc.TitleId, new[] { "Motd" })["Motd"]);
    }

    /// <summary>
    /// Wrong usage exits with 2, while asking for help exits with 0, even when other options come
    /// before --help. The text may arrive on either stream, so both are searched for the program
    /// name.
    /// </summary>
    [Theory]
    [InlineData(2, "title-data")]
    [InlineData(2, "title-data", "set", "--title", "t")]
    [InlineData(2, "frobnicate", "now")]
    [InlineData(2, "title-data", "list", "--title")]
    [InlineData(0, "--help")]
    [InlineData(0, "--urls", "http://127.0.0.1:1", "--help")]
    public async Task The_command_line_explains_wrong_usage(int expectedCode, params string[] args)
    {
        var r = await RunCommandAsync("k", args);
        Assert.Equal(expectedCode, r.Code);
        Assert.Contains("tessaloom-server", r.Out + r.Err);
    }

    [Theory]
    [InlineData("unknown option '--bd'", "--bd", "other.db")]
    [InlineData("unknown option '--stroe'", "--stroe", "postgres:host=db", "--redis", "127.0.0.1:6379")]
    [InlineData("--store must look like sqlite:FILE or postgres:CONNECTION", "serve", "--urls", "http://127.0.0.1:1", "--store", "x")]
    [InlineData("--store mysql: is not known", "--store", "mysql:host=db")]
    [InlineData("a postgres store needs --redis HOST:PORT", "--store", "postgres:Host=db")]
    [InlineData("--redis goes with a postgres store", "--store", "sqlite:a.db", "--redis", "127.0.0.1:6379")]
    [InlineData("--db and --store say the same thing", "--db", "a.db", "--store", "sqlite:b.db")]
    [InlineData("--from takes a SQLite database", "migrate", "--from", "postgres:Host=db", "--to", "postgres:Host=db")]
    [InlineData("--to takes a shared store", "migrate", "--from", "sqlite:a.db", "--to", "sqlite:b.db")]
    [InlineData("--db needs a value", "--db")]
    [InlineData("--db needs a value", "--db", "--urls", "http://127.0.0.1:1")]
    [InlineData("--db is given twice", "--db", "a.db", "--db", "b.db")]
    [InlineData("unexpected argument 'stray'", "serve", "stray")]
    [InlineData("--rate must be a positive number", "--rate", "fast")]
    [InlineData("unknown option '--file'", "title-data", "list", "--title", "t", "--file", "x")]
    [InlineData("unknown option '--raw'", "title-data", "delete", "--title", "t", "--key", "k", "--raw")]
    [InlineData("--raw is given twice", "title-data", "set", "--title", "t", "--key", "k", "--file", "f", "--raw", "--raw")]
    [InlineData("--title needs a value", "title-data", "list", "--title", "--url", "http://127.0.0.1:1")]
    [InlineData("unknown command 'title-data get'", "title-data", "get")]
    [InlineData("'statistic' needs a sub-command", "statistic", "--title", "t")]
    [InlineData("unknown option '--bd'", "--bd=other.db")]
    [InlineData("--db is given twice", "--db=a.db", "--db", "b.db")]
    [InlineData("--db needs a value", "--db=")]
    [InlineData("--raw takes no value", "title-data", "set", "--title=t", "--key=k", "--file=f", "--raw=yes")]
    [InlineData("--urls takes addresses such as http://127.0.0.1:5080; '127.0.0.1:5080' is not one", "--urls", "127.0.0.1:5080")]
    [InlineData("'locahost' in 'http://locahost:5080' is not an IP address", "--urls=http://locahost:5080")]
    [InlineData("the port '99999'", "--urls", "http://127.0.0.1:99999")]
    [InlineData("the port 'xx'", "--urls", "http://[::1]:xx")]
    [InlineData("has a path", "--urls", "http://127.0.0.1:5080/api")]
    [InlineData("'ftp://x' is not one", "--urls", "http://127.0.0.1:5080;ftp://x")]
    [InlineData("--trusted-proxy takes addresses and ranges (10.0.0.0/8, fd00::/8): '10.0.0.1/8' has bits set past its prefix", "--trusted-proxy=10.0.0.1/8")]
    [InlineData("'proxy.internal' is not an IP address", "--trusted-proxy", "10.0.0.0/8,proxy.internal")]
    [InlineData("--shutdown-seconds must be a positive number", "--shutdown-seconds=0")]
    public async Task Unknown_options_and_missing_values_are_refused_in_one_line_before_anything_runs(string message, params string[] args)
    {
        using var folder = new TempFolder();
        string before = Directory.GetCurrentDirectory();
        var r = await RunCommandAsync("k", args);
        Assert.Equal(2, r.Code);
        // Output stays empty and the whole complaint is one line on the error stream, so a script
        // that reads the output never takes an error for a result.
        Assert.Equal("", r.Out);
        string[] lines = r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("tessaloom-server: ", lines[0]);
        Assert.Contains(message, lines[0]);
        // No service was started on a default database in the current folder.
        Assert.False(File.Exists(Path.Combine(before, "tessaloom-backend.db")));
    }

    /// <summary>
    /// The rows cover dot segments, slashes, a percent escape, a line break, invisible direction
    /// marks, spaces at either end and a letter outside ASCII. Such keys could change the request
    /// path or mislead whoever reads a list of them.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("a%2Fb")]
    [InlineData("line\nbreak")]
    [InlineData("right\u202Eleft")]
    [InlineData("isolate\u2066x")]
    [InlineData(" leading")]
    [InlineData("trailing ")]
    [InlineData("Zo\u00EB")]
    public async Task Title_data_set_refuses_a_key_outside_the_key_rule_and_stores_nothing(string key)
    {
        await using var svc = await StartAsync(o => o.AdminKey = "k");
        string file = svc.Folder.File("value.json");
        await File.WriteAllTextAsync(file, "{\"x\":1}");
        // Passing null for the keys returns every record of the title, so the comparison at the
        // end also catches a value stored under some altered form of the key.
        var before = svc.Store.GetTitleData(svc.TitleId, null);
        var titlesBefore = svc.Store.ListTitles();

        var r = await RunCommandAsync("k", "title-data", "set", "--title", svc.TitleId, "--key", key, "--file", file, "--url", svc.BaseUri.ToString());
        Assert.NotEqual(0, r.Code);
        Assert.Contains("refused", r.Err);
        // One of the keys contains a line break; printed as it is, it would split the message into
        // two lines.
        Assert.Single(r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(before, svc.Store.GetTitleData(svc.TitleId, null));
        Assert.Equal(titlesBefore, svc.Store.ListTitles());
    }

    /// <summary>
    /// The counterpart of the refused keys: a space inside the name is allowed, and so are leading
    /// dots as long as the name is not just '.' or '..'. Setting and deleting both carry the key in
    /// the URL, so both are tried.
    /// </summary>
    [Theory]
    [InlineData("Base_Master_Data")]
    [InlineData("Event Banner")]
    [InlineData("v1.2-beta_x")]
    [InlineData("...x")]
    public async Task Title_data_set_and_delete_take_keys_of_the_key_rule(string key)
    {
        await using var svc = await StartAsync(o => o.AdminKey = "k");
        string file = svc.Folder.File("value.json");
        await File.WriteAllTextAsync(file, "{\"x\":1}");
        string url = svc.BaseUri.ToString();
        Assert.Equal(0, (await RunCommandAsync("k", "title-data", "set", "--title", svc.TitleId, "--key", key, "--file", file, "--url", url)).Code);
        Assert.Equal("{\"x\":1}", svc.Store.GetTitleData(svc.TitleId, new[] { key })[key]);
        Assert.Equal(0, (await RunCommandAsync("k", "title-data", "delete", "--title", svc.TitleId, "--key", key, "--url", url)).Code);
        Assert.Empty(svc.Store.GetTitleData(svc.TitleId, new[] { key }));
    }

    /// <summary>
    /// The key rule applies when setting a key, not when deleting one; otherwise a record with an
    /// old key could never be removed.
    /// </summary>
    [Fact]
    public async Task A_key_stored_before_the_key_rule_can_still_be_deleted()
    {
        await using var svc = await StartAsync(o => o.AdminKey = "k");
        // Writes through the store, because the command and the endpoint would both refuse this
        // key. Its percent sign is literal, so it has to travel as %25 in the URL; sent unescaped,
        // 'a%2Fb' would be read as 'a/b' and miss the record.
        await svc.Store.SetTitleDataAsync(svc.TitleId, "a%2Fb", "old", svc.Clock.GetUtcNow());
        var r = await RunCommandAsync("k", "title-data", "delete", "--title", svc.TitleId, "--key", "a%2Fb", "--url", svc.BaseUri.ToString());
        Assert.Equal(0, r.Code);
        Assert.Empty(svc.Store.GetTitleData(svc.TitleId, new[] { "a%2Fb" }));
    }

    /// <summary>
    /// These paths test the service's own check, without the command line in front of it. A DELETE
    /// is refused too when its key is a dot segment.
    /// </summary>
    [Theory]
    [InlineData("PUT", "title-data/%2E%2E")]
    [InlineData("PUT", "title-data/..")]
    [InlineData("PUT", "title-data/%2e")]
    [InlineData("DELETE", "title-data/%2E%2E")]
    [InlineData("PUT", "title-data/a%2Fb")]
    [InlineData("PUT", "title-data/a%E2%80%AEb")]
    [InlineData("PUT", "title-data/a%09b")]
    public async Task The_admin_endpoint_refuses_keys_that_are_dot_segments_or_break_the_key_rule(string method, string tail)
    {
        await using var svc = await StartAsync(o => o.AdminKey = "k");
        var before = svc.Store.GetTitleData(svc.TitleId, null);
        string body = "{\"value\":\"x\"}";
        // The request is written by hand because HttpClient's Uri would resolve '..' and '%2E%2E'
        // before sending, and the service would never see them. Content-Length counts bytes while
        // body.Length counts characters; they agree (13) only as long as the body is plain ASCII.
        Reply r = await RawHttp.SendAsync(svc.BaseUri,
            $"{method} /v1/admin/titles/{svc.TitleId}/{tail} HTTP/1.1\r\nHost: x\r\nX-Admin-Key: k\r\nContent-Type: application/json\r\n" +
            $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");
        r.AssertError(400, "InvalidRequest");
        Assert.Equal(before, svc.Store.GetTitleData(svc.TitleId, null));
    }

    [Fact]
    public async Task The_admin_command_reports_an_unreachable_service()
    {
        // Nothing listens on this port, so the connection fails and the command must report that
        // with exit code 1, not with the 2 used for wrong usage.
        int port = FreePort();
        var r = await RunCommandAsync("k", "title-data", "list", "--title", "tessaloom", "--url", $"http://127.0.0.1:{port}");
        Assert.Equal(1, r.Code);
        Assert.Contains("cannot reach", r.Err);
    }

    /// <summary>
    /// Lets the system pick an unused loopback port by binding to port 0, then gives it back. The
    /// port is not reserved after the return, so use it right away.
    /// </summary>
    internal static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        // Must be read before Stop: only a running listener reports the port it was really given,
        // and otherwise this would be the 0 asked for.
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

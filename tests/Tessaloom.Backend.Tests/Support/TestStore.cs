using System;
using System.Threading;
using System.Threading.Tasks;
using Tessaloom.Backend.Scale;

namespace Tessaloom.Backend.Tests.Support;

/// <summary>Which store a test service runs on: its own SQLite file, or PostgreSQL + Redis shared by the test run.</summary>
public abstract class TestStore
{
    public static readonly TestStore Sqlite = new SqliteStore();
    public static readonly TestStore Scaled = new ScaledStore();

    public abstract string Name { get; }

    /// <summary>Room for one service (kept across its restarts): nothing for SQLite, a schema and a key prefix for PostgreSQL + Redis.</summary>
    internal abstract Task<TestStoreSlot?> NewSlotAsync();

    public override string ToString() => Name;

    private sealed class SqliteStore : TestStore
    {
        public override string Name => "SQLite";

        internal override Task<TestStoreSlot?> NewSlotAsync() => Task.FromResult<TestStoreSlot?>(null);
    }

    private sealed class ScaledStore : TestStore
    {
        public override string Name => "PostgreSQL + Redis";

        internal override async Task<TestStoreSlot?> NewSlotAsync()
        {
            LocalServers servers = await SharedServers.GetAsync();
            string schema = "t_" + Guid.NewGuid().ToString("N")[..16];
            await SharedServers.CreateSchemaAsync(schema);
            return new TestStoreSlot(servers, schema, $"t:{schema}:");
        }
    }
}

/// <summary>One service's own part of the shared servers.</summary>
public sealed record TestStoreSlot(LocalServers Servers, string Schema, string RedisPrefix)
{
    /// <summary>PostgreSQL through another port (a <see cref="TcpForwarder"/>) instead of the server's own.</summary>
    public int? PostgresPort { get; init; }

    /// <summary>Another Redis than the shared one.</summary>
    public string? RedisAddress { get; init; }

    public string ConnectionString => PostgresPort is { } port
        ? Servers.ConnectionString(Schema).Replace($"Port={Servers.PostgresPort}", $"Port={port}", StringComparison.Ordinal)
        : Servers.ConnectionString(Schema);

    public ScaledEngineProvider Provider(Cli.ScaledStoreSettings? settings = null) =>
        new(ConnectionString, RedisAddress ?? Servers.RedisAddress, settings) { RedisPrefix = RedisPrefix, SweepEvery = TimeSpan.FromMilliseconds(200), OrphanAfter = TimeSpan.FromSeconds(1) };

    public static async Task<TestStoreSlot> NewAsync()
    {
        TestStoreSlot? slot = await TestStore.Scaled.NewSlotAsync();
        return slot!;
    }
}

/// <summary>
/// One PostgreSQL cluster and one redis-server for the whole test run, started on first use and
/// stopped when the test process exits. Each test service gets a schema and a Redis key prefix of its
/// own, so test classes still run in parallel.
/// </summary>
public static class SharedServers
{
    private static readonly Lazy<Task<LocalServers>> Servers = new(() => LocalServers.StartAsync(), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly SemaphoreSlim AdminGate = new(4, 4);
    private static Npgsql.NpgsqlDataSource? _admin;

    public static Task<LocalServers> GetAsync() => Servers.Value;

    public static async Task CreateSchemaAsync(string schema)
    {
        LocalServers s = await GetAsync();
        _admin ??= Npgsql.NpgsqlDataSource.Create(s.ConnectionString() + ";Maximum Pool Size=4");
        await AdminGate.WaitAsync();
        try
        {
            // The name is ours (t_ and hex digits), never outside input.
            await using var cmd = _admin.CreateCommand($"CREATE SCHEMA {schema}");
            await cmd.ExecuteNonQueryAsync();
        }
        finally
        {
            AdminGate.Release();
        }
    }
}

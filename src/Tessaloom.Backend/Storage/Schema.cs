using System.Collections.Generic;

namespace Tessaloom.Backend.Storage;

/// <summary>
/// Schema migrations, applied in order at start inside one transaction. The number of the last
/// applied step is kept in schema_version; add steps at the end, never edit one that has shipped.
/// </summary>
internal static class Schema
{
    public static IReadOnlyList<string> Migrations { get; } = new[]
    {
        // 1: first schema.
        """
        CREATE TABLE titles (
            title_id TEXT PRIMARY KEY,
            created INTEGER NOT NULL
        ) WITHOUT ROWID;

        CREATE TABLE players (
            id INTEGER PRIMARY KEY,
            title_id TEXT NOT NULL REFERENCES titles(title_id),
            player_id TEXT NOT NULL UNIQUE,
            device_hash BLOB NOT NULL,
            created INTEGER NOT NULL,
            display_name TEXT,
            display_name_key TEXT,
            linked_platform_id TEXT,
            UNIQUE (title_id, device_hash)
        );
        CREATE UNIQUE INDEX players_display_name ON players (title_id, display_name_key) WHERE display_name_key IS NOT NULL;

        CREATE TABLE sessions (
            ticket_hash BLOB PRIMARY KEY,
            player_ref INTEGER NOT NULL REFERENCES players(id),
            title_id TEXT NOT NULL,
            created INTEGER NOT NULL,
            expires INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE INDEX sessions_expires ON sessions (expires);

        CREATE TABLE title_data (
            title_id TEXT NOT NULL,
            key TEXT NOT NULL,
            value TEXT NOT NULL,
            updated INTEGER NOT NULL,
            PRIMARY KEY (title_id, key)
        ) WITHOUT ROWID;

        CREATE TABLE title_data_seeded (
            title_id TEXT NOT NULL,
            key TEXT NOT NULL,
            seeded INTEGER NOT NULL,
            PRIMARY KEY (title_id, key)
        ) WITHOUT ROWID;

        CREATE TABLE player_data (
            player_ref INTEGER NOT NULL REFERENCES players(id),
            key TEXT NOT NULL,
            value TEXT NOT NULL,
            updated INTEGER NOT NULL,
            PRIMARY KEY (player_ref, key)
        ) WITHOUT ROWID;

        CREATE TABLE statistic_definitions (
            id INTEGER PRIMARY KEY,
            title_id TEXT NOT NULL REFERENCES titles(title_id),
            name TEXT NOT NULL,
            aggregation TEXT NOT NULL CHECK (aggregation IN ('max', 'sum')),
            reset_period TEXT NOT NULL CHECK (reset_period IN ('never', 'daily', 'weekly')),
            version_anchor INTEGER NOT NULL,
            created INTEGER NOT NULL,
            UNIQUE (title_id, name)
        );

        CREATE TABLE statistic_values (
            statistic_id INTEGER NOT NULL REFERENCES statistic_definitions(id),
            version INTEGER NOT NULL,
            player_ref INTEGER NOT NULL REFERENCES players(id),
            value INTEGER NOT NULL,
            seq INTEGER NOT NULL,
            updated INTEGER NOT NULL,
            PRIMARY KEY (statistic_id, version, player_ref)
        ) WITHOUT ROWID;
        """,
    };

    public static int LatestVersion => Migrations.Count;
}

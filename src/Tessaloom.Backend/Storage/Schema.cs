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

        // 2: where accounts were made from, for the operator's view of a flood; player data counted
        // per title by triggers, so that a title's limit is checked inside the write that would pass it.
        """
        ALTER TABLE players ADD COLUMN created_address TEXT;
        CREATE INDEX players_created ON players (title_id, created);

        CREATE TABLE service_settings (
            name TEXT PRIMARY KEY,
            value INTEGER NOT NULL
        ) WITHOUT ROWID;

        CREATE TABLE title_usage (
            title_id TEXT PRIMARY KEY,
            player_data_bytes INTEGER NOT NULL
        ) WITHOUT ROWID;
        INSERT INTO title_usage (title_id, player_data_bytes)
            SELECT p.title_id, SUM(length(CAST(d.key AS BLOB)) + length(CAST(d.value AS BLOB)))
            FROM player_data d JOIN players p ON p.id = d.player_ref GROUP BY p.title_id;

        CREATE TRIGGER player_data_added AFTER INSERT ON player_data
        BEGIN
            INSERT OR IGNORE INTO title_usage (title_id, player_data_bytes) SELECT title_id, 0 FROM players WHERE id = NEW.player_ref;
            UPDATE title_usage SET player_data_bytes = player_data_bytes + length(CAST(NEW.key AS BLOB)) + length(CAST(NEW.value AS BLOB))
                WHERE title_id = (SELECT title_id FROM players WHERE id = NEW.player_ref);
            SELECT RAISE(ABORT, 'title storage full')
                WHERE (SELECT player_data_bytes FROM title_usage WHERE title_id = (SELECT title_id FROM players WHERE id = NEW.player_ref))
                    > (SELECT value FROM service_settings WHERE name = 'max_player_data_bytes_per_title');
        END;

        CREATE TRIGGER player_data_changed AFTER UPDATE OF key, value ON player_data
        BEGIN
            UPDATE title_usage SET player_data_bytes = player_data_bytes
                    + length(CAST(NEW.key AS BLOB)) + length(CAST(NEW.value AS BLOB))
                    - length(CAST(OLD.key AS BLOB)) - length(CAST(OLD.value AS BLOB))
                WHERE title_id = (SELECT title_id FROM players WHERE id = NEW.player_ref);
            -- Shrinking a value is always allowed, also in a title that is over its limit.
            SELECT RAISE(ABORT, 'title storage full')
                WHERE length(CAST(NEW.key AS BLOB)) + length(CAST(NEW.value AS BLOB)) > length(CAST(OLD.key AS BLOB)) + length(CAST(OLD.value AS BLOB))
                  AND (SELECT player_data_bytes FROM title_usage WHERE title_id = (SELECT title_id FROM players WHERE id = NEW.player_ref))
                    > (SELECT value FROM service_settings WHERE name = 'max_player_data_bytes_per_title');
        END;

        CREATE TRIGGER player_data_removed AFTER DELETE ON player_data
        BEGIN
            UPDATE title_usage SET player_data_bytes = player_data_bytes - length(CAST(OLD.key AS BLOB)) - length(CAST(OLD.value AS BLOB))
                WHERE title_id = (SELECT title_id FROM players WHERE id = OLD.player_ref);
        END;
        """,

        // 3: display names compared by a new key (NFKC_Casefold, spacing); the keys are computed
        // again right after this step (see SqliteBackendStore.Migrate), in the same transaction.
        """
        UPDATE players SET display_name_key = NULL WHERE display_name_key IS NOT NULL;
        """,

        // 4: seeded games, finished with their moves, and the board entries that hold a game's score.
        // Game ids begin with the time they were made, so rows and keys are added at the end of their
        // trees; a table with rowids, as the moves make a long row.
        """
        CREATE TABLE games (
            game_id TEXT PRIMARY KEY,
            title_id TEXT NOT NULL,
            player_ref INTEGER NOT NULL REFERENCES players(id),
            seed INTEGER NOT NULL,
            created INTEGER NOT NULL,
            expires INTEGER NOT NULL,
            finished INTEGER,
            score INTEGER,
            moves TEXT
        );
        CREATE INDEX games_expires ON games (expires);
        CREATE INDEX games_player ON games (player_ref);

        CREATE TABLE game_entries (
            statistic_id INTEGER NOT NULL REFERENCES statistic_definitions(id),
            version INTEGER NOT NULL,
            player_ref INTEGER NOT NULL REFERENCES players(id),
            game_id TEXT NOT NULL REFERENCES games(game_id),
            score INTEGER NOT NULL,
            PRIMARY KEY (statistic_id, version, player_ref)
        ) WITHOUT ROWID;
        CREATE INDEX game_entries_game ON game_entries (game_id);
        """,
    };

    /// <summary>The step after which every display name gets its key again.</summary>
    public const int RekeyDisplayNamesStep = 3;

    /// <summary>The message of the trigger that refuses a write past a title's storage limit.</summary>
    public const string StorageFullMessage = "title storage full";

    public static int LatestVersion => Migrations.Count;
}

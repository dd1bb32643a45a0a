using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace Brandelwick.Services;

/// <summary>
/// The schema's history, oldest first. A database records the last step it took in schema_version; start-up runs
/// the later ones in one transaction, so a failed upgrade leaves the file as it was.
/// </summary>
internal static class Migrations
{
    private sealed record Step(int Version, string Title, Action<DbConnection, DbTransaction, Dialect, ILogger> Run);

    private static readonly Step[] Steps =
    [
        new(1, "the first tables", (c, t, d, _) => Run(c, t, d.IsPostgres ? V1Postgres : V1Sqlite)),
        new(2, "one source for a slot's screen, uploaded artwork, checks and indexes", V2),
        new(3, "the full-screen adverts' frequency caps", V3),
    ];

    public static int Latest => Steps[^1].Version;

    // Any fixed pair of numbers will do; it only has to be the same for every instance.
    private const int LockClass = 7341;

    public static void Apply(Store store, ILogger logger)
    {
        if (store is SqliteStore sqlite)
            sqlite.PrepareFile();

        using var connection = store.OpenConnection();
        using var transaction = connection.BeginTransaction();
        var dialect = store.Dialect;
        if (dialect.IsPostgres)
        {
            // Instances starting together upgrade one after another; the later ones then find nothing to do.
            Run(connection, transaction, $"SELECT pg_advisory_xact_lock({LockClass}, hashtext(current_schema()))");
        }

        bool fresh = !dialect.TableExists(connection, transaction, "games");
        Run(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        int current = CurrentVersion(connection, transaction, dialect);
        if (current > Latest)
            throw new InvalidOperationException($"the database is at schema version {current}, newer than this server's {Latest}");

        foreach (var step in Steps.Where(s => s.Version > current))
        {
            logger.LogInformation("Upgrading the database to schema version {Version}: {Title}", step.Version, step.Title);
            step.Run(connection, transaction, dialect, logger);
        }
        if (current < Latest)
        {
            Run(connection, transaction, "DELETE FROM schema_version");
            using var record = Store.Command(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)", ("v", Latest));
            record.ExecuteNonQuery();
        }
        // Only a database made just now is seeded: rows a maker removed on purpose stay removed.
        if (fresh)
            Seed.Apply(connection, transaction);
        transaction.Commit();
    }

    public static int CurrentVersion(DbConnection connection, DbTransaction? transaction, Dialect dialect)
    {
        if (!dialect.TableExists(connection, transaction, "schema_version"))
            return 0;
        using var command = Store.Command(connection, transaction, "SELECT MAX(version) FROM schema_version");
        object? value = command.ExecuteScalar();
        return value is null or DBNull ? 0 : Convert.ToInt32(value);
    }

    private static void Run(DbConnection connection, DbTransaction transaction, string sql)
    {
        using var command = Store.Command(connection, transaction, sql);
        command.ExecuteNonQuery();
    }

    // Version 1 is the schema files were first written with; "IF NOT EXISTS" lets such a file join the history.
    private const string V1Sqlite = """
        CREATE TABLE IF NOT EXISTS games (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            token_no TEXT NOT NULL,
            name TEXT NOT NULL,
            package_name TEXT NOT NULL,
            admob_init TEXT NOT NULL,
            admob_rewarded TEXT NOT NULL,
            unity_appid TEXT NOT NULL,
            unity_init TEXT NOT NULL,
            unity_reward TEXT NOT NULL,
            start_ad INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS registrations (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            name TEXT NOT NULL,
            package_name TEXT NOT NULL,
            token_no TEXT NOT NULL,
            received_at TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS creatives (
            ad_id TEXT PRIMARY KEY,
            kind TEXT NOT NULL,
            network TEXT NOT NULL,
            title TEXT NOT NULL,
            colour TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS promo_games (
            package_name TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            colour TEXT NOT NULL,
            banner_file TEXT NOT NULL UNIQUE,
            banner_version INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS slots (
            slot_id TEXT PRIMARY KEY,
            screen INTEGER NOT NULL,
            package_name TEXT NOT NULL REFERENCES promo_games(package_name));
        """;

    private const string V1Postgres = """
        CREATE TABLE IF NOT EXISTS games (
            id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            token_no TEXT NOT NULL,
            name TEXT NOT NULL,
            package_name TEXT NOT NULL,
            admob_init TEXT NOT NULL,
            admob_rewarded TEXT NOT NULL,
            unity_appid TEXT NOT NULL,
            unity_init TEXT NOT NULL,
            unity_reward TEXT NOT NULL,
            start_ad BOOLEAN NOT NULL);
        CREATE TABLE IF NOT EXISTS registrations (
            id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            name TEXT NOT NULL,
            package_name TEXT NOT NULL,
            token_no TEXT NOT NULL,
            received_at TIMESTAMPTZ NOT NULL);
        CREATE TABLE IF NOT EXISTS creatives (
            ad_id TEXT PRIMARY KEY,
            kind TEXT NOT NULL,
            network TEXT NOT NULL,
            title TEXT NOT NULL,
            colour TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS promo_games (
            package_name TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            colour TEXT NOT NULL,
            banner_file TEXT NOT NULL UNIQUE,
            banner_version INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS slots (
            slot_id TEXT PRIMARY KEY,
            screen INTEGER NOT NULL,
            package_name TEXT NOT NULL REFERENCES promo_games(package_name));
        """;

    /// <summary>
    /// A slot's screen was kept twice, in slots.screen and as the first character of slot_id, and the two could
    /// disagree. The game reads the screen from the slot id, so that is the one kept; ids the game cannot read are
    /// dropped with a warning.
    /// </summary>
    private static void V2(DbConnection connection, DbTransaction transaction, Dialect dialect, ILogger logger)
    {
        string readable = dialect.IsPostgres ? "slot_id ~ '^[1-9][a-z]$'" : "slot_id GLOB '[1-9][a-z]'";
        using (var dropped = Store.Command(connection, transaction,
            $"SELECT slot_id FROM slots WHERE NOT ({readable}) OR package_name NOT IN (SELECT package_name FROM promo_games)"))
        using (var reader = dropped.ExecuteReader())
        {
            while (reader.Read())
                logger.LogWarning("Slot {SlotId} is dropped: its id is not a screen digit and a letter, or its game is gone", reader.GetString(0));
        }

        Run(connection, transaction, dialect.IsPostgres ? """
            CREATE TABLE slots_v2 (
                screen INTEGER NOT NULL CHECK (screen BETWEEN 1 AND 9),
                letter TEXT NOT NULL CHECK (letter ~ '^[a-z]$'),
                package_name TEXT NOT NULL REFERENCES promo_games(package_name) ON UPDATE CASCADE ON DELETE CASCADE,
                PRIMARY KEY (screen, letter));
            INSERT INTO slots_v2 (screen, letter, package_name)
                SELECT CAST(substr(slot_id, 1, 1) AS INTEGER), substr(slot_id, 2, 1), package_name FROM slots
                WHERE slot_id ~ '^[1-9][a-z]$' AND package_name IN (SELECT package_name FROM promo_games);
            DROP TABLE slots;
            ALTER TABLE slots_v2 RENAME TO slots;
            CREATE INDEX slots_package ON slots (package_name);

            ALTER TABLE promo_games ADD COLUMN banner_image BYTEA,
                ADD CONSTRAINT promo_games_version CHECK (banner_version >= 0);
            ALTER TABLE creatives ADD COLUMN image BYTEA,
                ADD CONSTRAINT creatives_kind CHECK (kind IN ('interstitial', 'rewarded')),
                ADD CONSTRAINT creatives_network CHECK (network IN ('primary', 'second'));
            CREATE INDEX games_token ON games (token_no);
            CREATE INDEX registrations_token ON registrations (token_no, received_at);
            """ : """
            CREATE TABLE slots_v2 (
                screen INTEGER NOT NULL CHECK (screen BETWEEN 1 AND 9),
                letter TEXT NOT NULL CHECK (length(letter) = 1 AND letter GLOB '[a-z]'),
                package_name TEXT NOT NULL REFERENCES promo_games(package_name) ON UPDATE CASCADE ON DELETE CASCADE,
                PRIMARY KEY (screen, letter)) WITHOUT ROWID;
            INSERT INTO slots_v2 (screen, letter, package_name)
                SELECT CAST(substr(slot_id, 1, 1) AS INTEGER), substr(slot_id, 2, 1), package_name FROM slots
                WHERE slot_id GLOB '[1-9][a-z]' AND package_name IN (SELECT package_name FROM promo_games);
            DROP TABLE slots;
            ALTER TABLE slots_v2 RENAME TO slots;
            CREATE INDEX slots_package ON slots (package_name);

            ALTER TABLE promo_games ADD COLUMN banner_image BLOB;
            CREATE TABLE creatives_v2 (
                ad_id TEXT PRIMARY KEY,
                kind TEXT NOT NULL CHECK (kind IN ('interstitial', 'rewarded')),
                network TEXT NOT NULL CHECK (network IN ('primary', 'second')),
                title TEXT NOT NULL,
                colour TEXT NOT NULL,
                image BLOB) WITHOUT ROWID;
            INSERT INTO creatives_v2 (ad_id, kind, network, title, colour) SELECT ad_id, kind, network, title, colour FROM creatives;
            DROP TABLE creatives;
            ALTER TABLE creatives_v2 RENAME TO creatives;
            CREATE INDEX games_token ON games (token_no);
            CREATE INDEX registrations_token ON registrations (token_no, received_at);
            """);
    }

    /// <summary>
    /// The caps the configuration answer hands to the game (seconds between two full-screen adverts, seconds before the
    /// first), in a table of their own so a maker can tune them; every database starts with the defaults.
    /// </summary>
    private static void V3(DbConnection connection, DbTransaction transaction, Dialect dialect, ILogger logger)
    {
        string seconds = dialect.IsPostgres ? "DOUBLE PRECISION" : "REAL";
        Run(connection, transaction, $"CREATE TABLE advert_caps (name TEXT PRIMARY KEY, seconds {seconds} NOT NULL CHECK (seconds >= 0))");
        foreach (var (name, value) in Seed.AdvertCaps)
        {
            using var insert = Store.Command(connection, transaction, "INSERT INTO advert_caps (name, seconds) VALUES (@name, @seconds)",
                ("name", name), ("seconds", value));
            insert.ExecuteNonQuery();
        }
    }
}

/*
 * Keeps the advert services' data in one SQLite file: games, registrations, creatives, promoted
 * games, banner slots and advert caps. The constructor only works out the path and connection
 * string. EnsureCreated must then run before the queries, which fail if their tables are missing.
 * Each query opens its own connection through Open, maps rows to immutable records by column
 * position and disposes the connection on return, so the object's only state is two read-only
 * strings. Lists are read fully into memory before they are returned, and lookups give null when
 * no row matches.
 */
using Microsoft.Data.Sqlite;

namespace Brandelwick.Services;

/// <summary>One game the configuration answer serves.</summary>
public sealed record GameEntry(
    string TokenNo, string Name, string PackageName,
    string PrimaryInterstitialId, string PrimaryRewardedId,
    string SecondAppId, string SecondInterstitialId, string SecondRewardedId,
    bool StartAd);

/// <summary>One of the maker's games that the banner feed promotes.</summary>
public sealed record PromoGame(string PackageName, string Name, string Colour, string BannerFile, int BannerVersion);

/// <summary>One banner slot of the manifest, joined with the game it promotes.</summary>
public sealed record BannerSlot(string SlotId, int Screen, PromoGame Game);

/// <summary>The artwork behind one advert id of the stand-in ad networks.</summary>
public sealed record Creative(string AdId, string Kind, string Network, string Title, string Colour);

/// <summary>The services' SQLite store. Every statement is parameterised; a connection is opened per call.</summary>
public sealed class Database
{
    public Database(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        // The full path is fixed here, so a relative path keeps pointing at the same file even if
        // the working directory changes later. The System.IO prefix is needed because the Path
        // property hides the class of that name.
        Path = System.IO.Path.GetFullPath(path);
        // The builder quotes special characters, so a path holding a semicolon cannot split into
        // extra connection settings.
        ConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
        }.ToString();
    }

    public string Path { get; }
    public string ConnectionString { get; }

    /// <summary>Creates the tables when missing and seeds each table that is still empty.</summary>
    public void EnsureCreated()
    {
        // SQLite can create the missing file but not its folder, so the folder has to exist before
        // Open. GetDirectoryName gives null for a root path, which skips this step.
        string? folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);

        using var connection = Open();
        // Tables and seed rows share one transaction: if a statement or the seeding throws,
        // disposing it without Commit rolls everything back, so no half-built store is left
        // behind.
        using var transaction = connection.BeginTransaction();
        // IF NOT EXISTS leaves an existing table exactly as it is, so a column added to this text
        // does not reach a database that already has the table. The readers below call GetString
        // and GetInt64 without null checks and rely on the NOT NULL columns.
        Execute(connection, transaction, """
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
            CREATE TABLE IF NOT EXISTS advert_caps (
                name TEXT PRIMARY KEY,
                seconds REAL NOT NULL);
            CREATE TABLE IF NOT EXISTS slots (
                slot_id TEXT PRIMARY KEY,
                screen INTEGER NOT NULL,
                package_name TEXT NOT NULL REFERENCES promo_games(package_name));
            """);
        Seed.Apply(connection, transaction);
        transaction.Commit();
    }

    /// <summary>All games in the order they were added; the client takes the first entry whose token matches.</summary>
    public IReadOnlyList<GameEntry> ListGames()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // The ids grow with each insert, so ordering by id gives insertion order. The select list
        // must stay in step with the reader indexes 0 to 8 below.
        command.CommandText = """
            SELECT token_no, name, package_name, admob_init, admob_rewarded,
                   unity_appid, unity_init, unity_reward, start_ad
            FROM games ORDER BY id
            """;
        var games = new List<GameEntry>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            // SQLite has no boolean type, so start_ad is an integer: 0 becomes false and any other
            // number true.
            games.Add(new GameEntry(
                reader.GetString(0), reader.GetString(1), reader.GetString(2),
                reader.GetString(3), reader.GetString(4),
                reader.GetString(5), reader.GetString(6), reader.GetString(7),
                reader.GetInt64(8) != 0));
        }
        return games;
    }

    /// <summary>The frequency caps the configuration answer hands to the game (name to seconds); the maker edits the table.</summary>
    public IReadOnlyDictionary<string, double> ReadAdvertCaps()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, seconds FROM advert_caps ORDER BY name";
        // Keys are case-sensitive. The table is read afresh on each call, so an edited cap shows
        // in the next answer without a restart.
        var caps = new Dictionary<string, double>(StringComparer.Ordinal);
        using var reader = command.ExecuteReader();
        while (reader.Read()) caps[reader.GetString(0)] = reader.GetDouble(1);
        return caps;
    }

    /// <summary>
    /// Adds a row on each call; no unique constraint covers these columns, so a repeated
    /// registration is stored again.
    /// </summary>
    public void AddRegistration(string name, string packageName, string tokenNo, DateTimeOffset receivedAt)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO registrations (name, package_name, token_no, received_at)
            VALUES ($name, $package, $token, $at)
            """;
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$package", packageName);
        command.Parameters.AddWithValue("$token", tokenNo);
        // Converting to UTC first gives text of fixed width that sorts in time order: 14:30 at
        // offset +02:00 is stored with the time 12:30:00.0000000Z.
        command.Parameters.AddWithValue("$at", receivedAt.UtcDateTime.ToString("O"));
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Matches the id exactly, including case. The primary key allows one row at most, so a single
    /// Read is enough.
    /// </summary>
    public Creative? FindCreative(string adId)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT ad_id, kind, network, title, colour FROM creatives WHERE ad_id = $id";
        command.Parameters.AddWithValue("$id", adId);
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new Creative(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4))
            : null;
    }

    /// <summary>Manifest order: screens from the highest number down to 1, each screen's slots together (last letter first).</summary>
    public IReadOnlyList<BannerSlot> ListSlotsForManifest()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // The inner join leaves out a slot whose package has no promo_games row. Slot ids compare
        // as text, so in descending order "x9" comes before "x10".
        command.CommandText = """
            SELECT s.slot_id, s.screen, p.package_name, p.name, p.colour, p.banner_file, p.banner_version
            FROM slots s JOIN promo_games p ON p.package_name = s.package_name
            ORDER BY s.screen DESC, s.slot_id DESC
            """;
        var slots = new List<BannerSlot>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            // Columns 0 and 1 belong to the slot and 2 to 6 to its game. A game used in several
            // slots gets a separate but equal PromoGame for each.
            slots.Add(new BannerSlot(reader.GetString(0), reader.GetInt32(1),
                new PromoGame(reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetString(5), reader.GetInt32(6))));
        }
        return slots;
    }

    /// <summary>
    /// The UNIQUE constraint on banner_file means one game at most can match; an unknown file name
    /// gives null.
    /// </summary>
    public PromoGame? FindPromoGameByBanner(string bannerFile)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT package_name, name, colour, banner_file, banner_version
            FROM promo_games WHERE banner_file = $file
            """;
        command.Parameters.AddWithValue("$file", bannerFile);
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new PromoGame(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt32(4))
            : null;
    }

    /// <summary>Releases pooled connections so the database file can be moved or deleted.</summary>
    public void ReleaseFile()
    {
        // This connection is never opened; it only identifies the pool, which is keyed by
        // connection string and so must use the same string as Open. A connection still in use
        // holds the file until it is disposed.
        using var connection = new SqliteConnection(ConnectionString);
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>
    /// Returns an open connection that the caller owns and must dispose, which hands it back to the
    /// pool.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(ConnectionString);
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Runs one or more semicolon-separated statements inside the caller's transaction and leaves
    /// commit or rollback to the caller. It binds no parameters, so it suits fixed SQL text only,
    /// not text built from input values.
    /// </summary>
    internal static void Execute(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}

using System.Data;
using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace Brandelwick.Services;

/// <summary>One game the configuration answer serves.</summary>
public sealed record GameEntry(
    string TokenNo, string Name, string PackageName,
    string PrimaryInterstitialId, string PrimaryRewardedId,
    string SecondAppId, string SecondInterstitialId, string SecondRewardedId,
    bool StartAd);

/// <summary>A game row with its id, as the admin API lists and edits it.</summary>
public sealed record StoredGame(long Id, GameEntry Game);

/// <summary>One of the maker's games that the banner feed promotes; <see cref="BannerImage"/> is null until artwork is uploaded.</summary>
public sealed record PromoGame(string PackageName, string Name, string Colour, string BannerFile, int BannerVersion, byte[]? BannerImage = null);

/// <summary>One banner slot: its screen (1-9) and letter make the manifest's "slotid".</summary>
public sealed record BannerSlot(int Screen, char Letter, PromoGame Game)
{
    public string SlotId => $"{Screen}{Letter}";
}

/// <summary>The artwork behind one advert id of the stand-in ad networks; <see cref="Image"/> is null until uploaded.</summary>
public sealed record Creative(string AdId, string Kind, string Network, string Title, string Colour, byte[]? Image = null);

/// <summary>
/// The services' data, on SQLite or PostgreSQL. Statements are shared and parameterised; the two dialects differ
/// only in how a connection opens and in their migration scripts.
/// </summary>
public abstract class Store
{
    public static readonly string[] Kinds = ["interstitial", "rewarded"];
    public static readonly string[] Networks = ["primary", "second"];

    /// <summary>A SQLite file path or a PostgreSQL connection string ("Host=...;Database=..." or "postgres://...").</summary>
    public static Store Open(string database, TimeSpan busyTimeout, ILogger logger)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(database);
        return PostgresStore.IsConnectionString(database)
            ? new PostgresStore(database, busyTimeout, logger)
            : new SqliteStore(database, busyTimeout, logger);
    }

    protected Store(ILogger logger) => Logger = logger;

    /// <summary>The busy timeout in whole seconds, at least one, as both databases' drivers take it.</summary>
    protected static int WholeSeconds(TimeSpan busyTimeout) => Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds));

    protected ILogger Logger { get; }

    /// <summary>"SQLite FILE" or "PostgreSQL HOST/DB", for the start-up line; never carries a password.</summary>
    public abstract string Description { get; }

    internal abstract Dialect Dialect { get; }

    internal abstract DbConnection OpenConnection();

    /// <summary>Creates or upgrades the schema to the newest version, and seeds a database created just now.</summary>
    public void Migrate() => Migrations.Apply(this, Logger);

    /// <summary>Releases pooled connections (so a SQLite file can be moved or deleted).</summary>
    public virtual void Release()
    {
    }

    /// <summary>The schema version the database is at.</summary>
    public int SchemaVersion()
    {
        using var connection = OpenConnection();
        return Migrations.CurrentVersion(connection, null, Dialect);
    }

    /// <summary>Whether this failure means another connection held the database for longer than the busy timeout.</summary>
    public abstract bool IsBusy(Exception exception);

    /// <summary>Whether this failure is a constraint of the schema refusing the change.</summary>
    public abstract bool IsConstraint(Exception exception);

    /// <summary>All games in the order they were added; the client takes the first entry whose token matches.</summary>
    public IReadOnlyList<StoredGame> ListGames() => Query("""
        SELECT id, token_no, name, package_name, admob_init, admob_rewarded,
               unity_appid, unity_init, unity_reward, start_ad
        FROM games ORDER BY id
        """, r => new StoredGame(Convert.ToInt64(r.GetValue(0)), new GameEntry(
            r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
            r.GetString(6), r.GetString(7), r.GetString(8), Convert.ToBoolean(r.GetValue(9)))));

    public void AddRegistration(string name, string packageName, string tokenNo, DateTimeOffset receivedAt) => Execute("""
        INSERT INTO registrations (name, package_name, token_no, received_at)
        VALUES (@name, @package, @token, @at)
        """, ("name", name), ("package", packageName), ("token", tokenNo), ("at", Dialect.Timestamp(receivedAt)));

    public Creative? FindCreative(string adId) => Query(
        "SELECT ad_id, kind, network, title, colour, image FROM creatives WHERE ad_id = @id",
        ReadCreative, ("id", adId)).FirstOrDefault();

    /// <summary>Manifest order: screens from the highest number down to 1, each screen's slots together (last letter first).</summary>
    public IReadOnlyList<BannerSlot> ListSlotsForManifest() => Query("""
        SELECT s.screen, s.letter, p.package_name, p.name, p.colour, p.banner_file, p.banner_version
        FROM slots s JOIN promo_games p ON p.package_name = s.package_name
        ORDER BY s.screen DESC, s.letter DESC
        """, r => new BannerSlot(Convert.ToInt32(r.GetValue(0)), r.GetString(1)[0],
            new PromoGame(r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), Convert.ToInt32(r.GetValue(6)))));

    public PromoGame? FindPromoGameByBanner(string bannerFile) => Query("""
        SELECT package_name, name, colour, banner_file, banner_version, banner_image
        FROM promo_games WHERE banner_file = @file
        """, ReadPromoGame, ("file", bannerFile)).FirstOrDefault();

    public PromoGame? FindPromoGame(string packageName) => Query("""
        SELECT package_name, name, colour, banner_file, banner_version, banner_image
        FROM promo_games WHERE package_name = @package
        """, ReadPromoGame, ("package", packageName)).FirstOrDefault();

    /// <summary>The full-screen adverts' frequency caps by name ("ad_gap_seconds", ...), in seconds.</summary>
    public IReadOnlyDictionary<string, double> ReadAdvertCaps() =>
        Query("SELECT name, seconds FROM advert_caps", r => (r.GetString(0), Convert.ToDouble(r.GetValue(1))))
            .ToDictionary(c => c.Item1, c => c.Item2, StringComparer.Ordinal);

    public long RegistrationCount() => Query("SELECT COUNT(*) FROM registrations", r => Convert.ToInt64(r.GetValue(0)))[0];

    // The admin API's edits. Each is one statement, so two instances editing at once never leave half a change.

    public long AddGame(GameEntry g) => Convert.ToInt64(Scalar(InsertGame + " RETURNING id", GameParameters(g)));

    // Shared with the seed, which adds its games inside the migration's transaction.
    internal const string InsertGame = """
        INSERT INTO games (token_no, name, package_name, admob_init, admob_rewarded, unity_appid, unity_init, unity_reward, start_ad)
        VALUES (@token, @name, @package, @int, @rew, @app, @sint, @srew, @start)
        """;

    public bool UpdateGame(long id, GameEntry g) => Execute("""
        UPDATE games SET token_no = @token, name = @name, package_name = @package, admob_init = @int, admob_rewarded = @rew,
                         unity_appid = @app, unity_init = @sint, unity_reward = @srew, start_ad = @start
        WHERE id = @id
        """, [.. GameParameters(g), ("id", id)]) == 1;

    public bool DeleteGame(long id) => Execute("DELETE FROM games WHERE id = @id", ("id", id)) == 1;

    /// <summary>Adds or edits a promoted game; an edit keeps its uploaded banner and moves its version stamp on.</summary>
    public void PutPromoGame(string packageName, string name, string colour, string bannerFile) => Execute("""
        INSERT INTO promo_games (package_name, name, colour, banner_file, banner_version)
        VALUES (@package, @name, @colour, @file, 1)
        ON CONFLICT (package_name) DO UPDATE SET name = excluded.name, colour = excluded.colour,
            banner_file = excluded.banner_file, banner_version = promo_games.banner_version + 1
        """, ("package", packageName), ("name", name), ("colour", colour), ("file", bannerFile));

    public bool DeletePromoGame(string packageName) =>
        Execute("DELETE FROM promo_games WHERE package_name = @package", ("package", packageName)) == 1;

    /// <summary>Stores an uploaded banner and moves the version stamp on, so the new image has a new address.</summary>
    public int? SetBannerImage(string packageName, byte[] png) => Query("""
        UPDATE promo_games SET banner_image = @png, banner_version = banner_version + 1
        WHERE package_name = @package RETURNING banner_version
        """, r => (int?)Convert.ToInt32(r.GetValue(0)), write: true, ("png", png), ("package", packageName)).FirstOrDefault();

    public void PutSlot(int screen, char letter, string packageName) => Execute("""
        INSERT INTO slots (screen, letter, package_name) VALUES (@screen, @letter, @package)
        ON CONFLICT (screen, letter) DO UPDATE SET package_name = excluded.package_name
        """, ("screen", screen), ("letter", letter.ToString()), ("package", packageName));

    public bool DeleteSlot(int screen, char letter) => Execute(
        "DELETE FROM slots WHERE screen = @screen AND letter = @letter", ("screen", screen), ("letter", letter.ToString())) == 1;

    /// <summary>Adds or edits a creative's text; an uploaded image stays.</summary>
    public void PutCreative(string adId, string kind, string network, string title, string colour) => Execute("""
        INSERT INTO creatives (ad_id, kind, network, title, colour) VALUES (@id, @kind, @network, @title, @colour)
        ON CONFLICT (ad_id) DO UPDATE SET kind = excluded.kind, network = excluded.network,
            title = excluded.title, colour = excluded.colour
        """, ("id", adId), ("kind", kind), ("network", network), ("title", title), ("colour", colour));

    public bool SetCreativeImage(string adId, byte[] png) =>
        Execute("UPDATE creatives SET image = @png WHERE ad_id = @id", ("png", png), ("id", adId)) == 1;

    internal static (string, object)[] GameParameters(GameEntry g) =>
    [
        ("token", g.TokenNo), ("name", g.Name), ("package", g.PackageName), ("int", g.PrimaryInterstitialId),
        ("rew", g.PrimaryRewardedId), ("app", g.SecondAppId), ("sint", g.SecondInterstitialId),
        ("srew", g.SecondRewardedId), ("start", g.StartAd),
    ];

    private static Creative ReadCreative(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.IsDBNull(5) ? null : (byte[])r.GetValue(5));

    private static PromoGame ReadPromoGame(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), Convert.ToInt32(r.GetValue(4)),
        r.IsDBNull(5) ? null : (byte[])r.GetValue(5));

    internal List<T> Query<T>(string sql, Func<DbDataReader, T> read, params (string Name, object Value)[] parameters) =>
        Query(sql, read, write: false, parameters);

    internal List<T> Query<T>(string sql, Func<DbDataReader, T> read, bool write, params (string Name, object Value)[] parameters)
    {
        using var gate = write ? EnterWrite() : null;
        using var connection = OpenConnection();
        using var command = Command(connection, null, sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(read(reader));
        return rows;
    }

    /// <summary>Held around every write; a database that takes one writer at a time queues them here.</summary>
    protected virtual IDisposable? EnterWrite() => null;

    internal int Execute(string sql, params (string Name, object Value)[] parameters)
    {
        using var gate = EnterWrite();
        using var connection = OpenConnection();
        using var command = Command(connection, null, sql, parameters);
        return command.ExecuteNonQuery();
    }

    internal object? Scalar(string sql, params (string Name, object Value)[] parameters)
    {
        using var gate = EnterWrite();
        using var connection = OpenConnection();
        using var command = Command(connection, null, sql, parameters);
        return command.ExecuteScalar();
    }

    /// <summary>One statement on the caller's connection and transaction (the migrations and the seed).</summary>
    internal static void Run(DbConnection connection, DbTransaction transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        command.ExecuteNonQuery();
    }

    internal static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@" + name;
            parameter.Value = value;
            if (value is byte[])
                parameter.DbType = DbType.Binary;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}

/// <summary>What differs between the two databases' SQL.</summary>
internal abstract class Dialect
{
    public abstract bool IsPostgres { get; }

    /// <summary>Arrival times: ISO text in SQLite (as files of earlier versions hold them), timestamptz in PostgreSQL.</summary>
    public abstract object Timestamp(DateTimeOffset at);

    public abstract bool TableExists(DbConnection connection, DbTransaction? transaction, string table);
}

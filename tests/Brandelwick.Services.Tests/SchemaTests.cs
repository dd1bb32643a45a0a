using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brandelwick.Services.Tests;

public class SchemaTests
{
    /// <summary>A services file as servers before schema versions wrote it, with a slot whose two screens disagree.</summary>
    private static string WriteFileOfTodaysSchema(string folder)
    {
        string path = Path.Combine(folder, "services.db");
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE games (id INTEGER PRIMARY KEY AUTOINCREMENT, token_no TEXT NOT NULL, name TEXT NOT NULL,
                package_name TEXT NOT NULL, admob_init TEXT NOT NULL, admob_rewarded TEXT NOT NULL, unity_appid TEXT NOT NULL,
                unity_init TEXT NOT NULL, unity_reward TEXT NOT NULL, start_ad INTEGER NOT NULL);
            CREATE TABLE registrations (id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL, package_name TEXT NOT NULL,
                token_no TEXT NOT NULL, received_at TEXT NOT NULL);
            CREATE TABLE creatives (ad_id TEXT PRIMARY KEY, kind TEXT NOT NULL, network TEXT NOT NULL, title TEXT NOT NULL, colour TEXT NOT NULL);
            CREATE TABLE promo_games (package_name TEXT PRIMARY KEY, name TEXT NOT NULL, colour TEXT NOT NULL,
                banner_file TEXT NOT NULL UNIQUE, banner_version INTEGER NOT NULL);
            CREATE TABLE slots (slot_id TEXT PRIMARY KEY, screen INTEGER NOT NULL,
                package_name TEXT NOT NULL REFERENCES promo_games(package_name));
            INSERT INTO games (token_no, name, package_name, admob_init, admob_rewarded, unity_appid, unity_init, unity_reward, start_ad)
                VALUES ('7341', 'Brandelwick', 'com.brandelwick.driving', 'own-int', 'own-rew', 'own-app', 'own-sint', 'own-srew', 0);
            INSERT INTO registrations (name, package_name, token_no, received_at)
                VALUES ('Brandelwick', 'com.brandelwick.driving', '7341', '2026-01-02T03:04:05.0000000Z');
            INSERT INTO creatives VALUES ('own-int', 'interstitial', 'primary', 'Old Title - Play', '#112233');
            INSERT INTO promo_games VALUES ('com.brandelwick.summittrail', 'Summit Trail', '#2E8B57', 'summittrail.png', 7);
            INSERT INTO promo_games VALUES ('com.brandelwick.citybus', 'City Bus', '#D4A017', 'citybus.png', 2);
            INSERT INTO slots VALUES ('1a', 1, 'com.brandelwick.summittrail');
            INSERT INTO slots VALUES ('1b', 1, 'com.brandelwick.citybus');
            INSERT INTO slots VALUES ('4a', 2, 'com.brandelwick.citybus');
            INSERT INTO slots VALUES ('x', 3, 'com.brandelwick.citybus');
            """;
        command.ExecuteNonQuery();
        return path;
    }

    [Fact]
    public async Task A_file_of_todays_schema_is_upgraded_keeping_its_rows_and_the_screens_the_game_read()
    {
        var folder = Directory.CreateTempSubdirectory("bw-services-").FullName;
        string path = WriteFileOfTodaysSchema(folder);

        await using var server = await RunningServer.StartAsync(folder: folder, database: path);

        Assert.Equal(Migrations.Latest, Convert.ToInt32(Assert.Single(server.Query("SELECT version FROM schema_version"))[0]));
        Assert.Equal("wal", Assert.Single(server.Query("PRAGMA journal_mode"))[0]);
        // Nothing was seeded over the maker's rows, and the registration stayed.
        var games = (await server.GetJsonAsync("/game/gamedetailsdata"))["data"]!.AsArray();
        Assert.Equal("own-int", Assert.Single(games)!["admob_init"]!.GetValue<string>());
        Assert.False(games[0]!["start_ad"]!.GetValue<bool>());
        Assert.Single(server.Query("SELECT * FROM registrations WHERE received_at = '2026-01-02T03:04:05.0000000Z'"));
        Assert.Equal("Old Title - Play", (await server.GetJsonAsync("/ads/creative/own-int"))["title"]!.GetValue<string>());

        // The slot id's digit is the screen; an id the game cannot read is gone; the order follows the screens.
        var slots = (await server.GetJsonAsync("/ad/1.json"))["slots"]!.AsArray();
        Assert.Equal(["4a", "1b", "1a"], slots.Select(s => s!["slotid"]!.GetValue<string>()));
        Assert.Equal($"{server.Host.BaseAddress}/banners/summittrail.png?7", slots[2]!["imgurl"]!.GetValue<string>());
        Assert.Contains(server.Log.Lines, l => l.Contains("Slot x is dropped", StringComparison.Ordinal));

        await server.StopAsync();
        // A second start finds nothing to do.
        await using var again = await RunningServer.StartAsync(folder: folder, database: path);
        Assert.Equal(Migrations.Latest, again.Host.Store.SchemaVersion());
        Assert.Equal(3, again.Query("SELECT * FROM slots").Count);
    }

    /// <summary>Rows that would break the feed or the adverts: bad screens and letters, unknown games, taken slots, unknown kinds.</summary>
    private static readonly string[] BadRows =
    [
        "INSERT INTO slots (screen, letter, package_name) VALUES (0, 'a', 'com.brandelwick.citybus')",
        "INSERT INTO slots (screen, letter, package_name) VALUES (10, 'a', 'com.brandelwick.citybus')",
        "INSERT INTO slots (screen, letter, package_name) VALUES (4, 'A', 'com.brandelwick.citybus')",
        "INSERT INTO slots (screen, letter, package_name) VALUES (4, 'ab', 'com.brandelwick.citybus')",
        "INSERT INTO slots (screen, letter, package_name) VALUES (4, 'a', 'com.nobody.unknown')",
        "INSERT INTO slots (screen, letter, package_name) VALUES (1, 'a', 'com.brandelwick.citybus')",
        "INSERT INTO creatives (ad_id, kind, network, title, colour) VALUES ('z', 'banner', 'primary', 't', '#000000')",
        "INSERT INTO creatives (ad_id, kind, network, title, colour) VALUES ('z', 'rewarded', 'third', 't', '#000000')",
        "INSERT INTO promo_games (package_name, name, colour, banner_file, banner_version) VALUES ('com.x.y', 'X', '#000000', 'citybus.png', 1)",
    ];

    [Theory, OnSqlite, OnPostgres]
    public async Task The_schema_refuses_rows_that_would_break_the_feed(string backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        foreach (string insert in BadRows)
        {
            var error = Record.Exception(() => server.Query(insert));
            Assert.NotNull(error);
            Assert.True(server.Host.Store.IsConstraint(error), $"{insert}: {error.Message}");
        }
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Deleting_a_promoted_game_takes_its_slots_with_it(string backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        server.Query("DELETE FROM promo_games WHERE package_name = 'com.brandelwick.citybus'");
        var slots = (await server.GetJsonAsync("/ad/1.json"))["slots"]!.AsArray();
        Assert.Equal(7, slots.Count);
        Assert.DoesNotContain(slots, s => s!["adurl"]!.GetValue<string>().EndsWith("citybus", StringComparison.Ordinal));
    }

    /// <summary>Every lookup the server makes, with the table it reads.</summary>
    [Theory]
    [InlineData("SELECT kind FROM creatives WHERE ad_id = 'bw-int-1'")]
    [InlineData("SELECT name FROM promo_games WHERE banner_file = 'citybus.png'")]
    [InlineData("SELECT name FROM promo_games WHERE package_name = 'com.brandelwick.citybus'")]
    [InlineData("SELECT letter FROM slots WHERE package_name = 'com.brandelwick.citybus'")]
    [InlineData("SELECT package_name FROM slots WHERE screen = 2 AND letter = 'a'")]
    [InlineData("SELECT name FROM games WHERE token_no = '7341'")]
    [InlineData("SELECT name FROM games WHERE id = 1")]
    [InlineData("SELECT COUNT(*) FROM registrations WHERE token_no = '7341'")]
    public async Task Every_lookup_uses_an_index(string lookup)
    {
        await using var server = await RunningServer.StartAsync();
        var plan = server.Query("EXPLAIN QUERY PLAN " + lookup).Select(r => (string)r[^1]!).ToList();
        Assert.NotEmpty(plan);
        // "SEARCH ... USING ..." reads through an index; "SCAN" would read the whole table.
        Assert.All(plan, step => Assert.StartsWith("SEARCH", step));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_fresh_database_is_at_the_newest_version_with_foreign_keys_on(string backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        Assert.Equal(Migrations.Latest, server.Host.Store.SchemaVersion());
        Assert.Equal(9, server.Query("SELECT * FROM slots").Count);
        // Foreign keys hold on the server's own connections, not only in the schema.
        var error = Record.Exception(() => server.Host.Store.PutSlot(5, 'a', "com.nobody.unknown"));
        Assert.NotNull(error);
        Assert.True(server.Host.Store.IsConstraint(error));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_database_newer_than_the_server_is_refused(string backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        server.Query($"UPDATE schema_version SET version = {Migrations.Latest + 1}");
        await server.StopAsync();

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            RunningServer.StartAsync(backend, folder: server.Folder, database: server.Database));
        Assert.Contains($"schema version {Migrations.Latest + 1}", error.Message);
    }

    [PostgresFact]
    public async Task Instances_starting_together_on_a_new_database_upgrade_and_seed_it_once()
    {
        var (database, schema) = TestDatabases.NewSchema();
        try
        {
            var starts = Enumerable.Range(0, 4).Select(_ => ServicesHost.StartAsync(new ServicesSettings { Database = database }, accessLog: TextWriter.Null)).ToList();
            var hosts = await Task.WhenAll(starts);
            foreach (var host in hosts)
                await host.DisposeAsync();
            Assert.Equal(2, TestDatabases.Query(database, "SELECT * FROM games").Count);
            Assert.Equal(9, TestDatabases.Query(database, "SELECT * FROM slots").Count);
            Assert.Single(TestDatabases.Query(database, "SELECT * FROM schema_version"));
        }
        finally
        {
            TestDatabases.DropSchema(schema);
        }
    }

    [Theory]
    [InlineData("services.db", false)]
    [InlineData("/var/data/services.db", false)]
    [InlineData("Host=db.internal;Database=ads;Username=bw", true)]
    [InlineData("Server=db;Database=ads", true)]
    [InlineData("postgres://bw:secret@db.internal:5433/ads", true)]
    [InlineData("postgresql://db/ads", true)]
    [InlineData("odd=name.db", false)]
    public void The_database_setting_picks_the_database(string setting, bool postgres)
    {
        Assert.Equal(postgres, PostgresStore.IsConnectionString(setting));
        Assert.IsType(postgres ? typeof(PostgresStore) : typeof(SqliteStore), Store.Open(setting, TimeSpan.FromSeconds(1), NullLogger.Instance));
    }

    [Fact]
    public void A_postgres_address_becomes_a_connection_string_and_its_password_stays_out_of_the_description()
    {
        var store = new PostgresStore("postgres://bw:s%40cret@db.internal:5433/ads?sslmode=require", TimeSpan.FromSeconds(1), NullLogger.Instance);
        Assert.Equal("PostgreSQL db.internal:5433/ads", store.Description);
        var keywords = new Npgsql.NpgsqlConnectionStringBuilder(PostgresStore.ToKeywordForm("postgres://bw:s%40cret@db.internal:5433/ads?sslmode=require"));
        Assert.Equal(("db.internal", 5433, "ads", "bw", "s@cret", Npgsql.SslMode.Require),
            (keywords.Host, keywords.Port, keywords.Database, keywords.Username, keywords.Password, keywords.SslMode));
        store.Release();
    }
}

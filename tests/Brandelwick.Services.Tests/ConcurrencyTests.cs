/*
 * Exercises the server while something else touches its database: a foreign write transaction, a
 * second server instance, or a schema version ahead of its own. HoldWriteLock opens a raw
 * connection beside the server and leaves its transaction open until the caller disposes it. The
 * tests with two instances start the second on the first one's Database, so the first must start
 * earlier and outlive it, which the reverse disposal order of await using provides.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brandelwick.Services.Tests;

public class ConcurrencyTests
{
    /// <summary>Another connection (a maker's tool, a migration) holding a write transaction on the server's database.</summary>
    private static DbConnection HoldWriteLock(RunningServer server, string sql)
    {
        // Pooling is off for SQLite so that disposing the connection closes the file and drops the
        // lock, instead of keeping the handle open in a pool.
        DbConnection connection = server.Backend == TestDatabases.Postgres
            ? new NpgsqlConnection(server.Database)
            : new SqliteConnection($"Data Source={server.Database};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // No COMMIT follows, so the transaction stays open after this returns and is rolled back
        // when the connection is disposed. BEGIN EXCLUSIVE locks the SQLite database at once,
        // while in PostgreSQL the lock comes from the statement in sql.
        command.CommandText = (server.Backend == TestDatabases.Postgres ? "BEGIN; " : "BEGIN EXCLUSIVE; ") + sql;
        command.ExecuteNonQuery();
        return connection;
    }

    private static FormUrlEncodedContent Registration(string token) =>
        new([new("name", "Brandelwick"), new("package_name", "com.brandelwick.driving"), new("token_no", token)]);

    [Theory, OnSqlite, OnPostgres]
    public async Task Reads_keep_answering_while_another_connection_holds_a_write_transaction(string backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        using var locker = HoldWriteLock(server, "UPDATE games SET name = 'Uncommitted'");
        // The two-second limit makes a read that is stuck behind the lock fail here instead of
        // hanging the test.
        using var client = new HttpClient { BaseAddress = server.Client.BaseAddress, Timeout = TimeSpan.FromSeconds(2) };

        var stopwatch = Stopwatch.StartNew();
        for (int i = 0; i < 20; i++)
        {
            using var response = await client.GetAsync(i % 2 == 0 ? "/game/gamedetailsdata" : "/ad/1.json");
            Assert.Equal(200, (int)response.StatusCode);
            // Request 0 reads the game data, whose names the open transaction has changed; the new
            // name in the answer would mean that uncommitted data was read.
            if (i == 0)
                Assert.DoesNotContain("Uncommitted", await response.Content.ReadAsStringAsync());
        }
        Assert.True(stopwatch.Elapsed < TimeSpan.FromSeconds(5), $"20 reads took {stopwatch.Elapsed}");
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_registration_that_waits_past_the_busy_timeout_answers_503_and_the_next_one_is_saved(string backend)
    {
        await using var server = await RunningServer.StartAsync(backend, s => s.BusyTimeoutSeconds = 1);
        // PostgreSQL needs a table lock here, because inserts would not wait for a DELETE of
        // existing rows. SQLite is already locked by BEGIN EXCLUSIVE, so any valid write will do,
        // and the DELETE is rolled back with the transaction.
        string lockSql = backend == TestDatabases.Postgres ? "LOCK TABLE registrations IN EXCLUSIVE MODE" : "DELETE FROM registrations";
        // The block releases the lock before the second registration is sent.
        using (HoldWriteLock(server, lockSql))
        {
            using var refused = await server.Client.PostAsync("/game/adddetails", Registration("7341"));
            Assert.Equal(503, (int)refused.StatusCode);
            Assert.Equal("1", refused.Headers.RetryAfter?.ToString());
        }
        await server.RequestLinesAsync(1);
        Assert.Contains(server.Log.Lines, l => l.Contains("warn POST /game/adddetails: the database stayed busy", StringComparison.Ordinal));

        using var saved = await server.Client.PostAsync("/game/adddetails", Registration("7341"));
        Assert.Equal(200, (int)saved.StatusCode);
        // One row means that the refused registration was not written later after all.
        Assert.Single(server.Query("SELECT * FROM registrations"));
    }

    [PostgresFact]
    public async Task Two_instances_on_one_database_serve_the_same_answers_and_record_each_registration_once()
    {
        // The image addresses in the manifest begin with the public base, so both instances need
        // the same one to give equal bytes and equal ETags.
        await using var first = await RunningServer.StartAsync(TestDatabases.Postgres, s => s.PublicBaseAddress = "https://ads.example.com");
        await using var second = await RunningServer.StartAsync(TestDatabases.Postgres, s => s.PublicBaseAddress = "https://ads.example.com",
            database: first.Database);
        Assert.NotEqual(first.Host.Port, second.Host.Port);

        foreach (string path in new[] { "/game/gamedetailsdata", "/ad/1.json", "/ads/creative/bw-int-1", "/banners/summittrail.png?3" })
        {
            using var a = await first.Client.GetAsync(path);
            using var b = await second.Client.GetAsync(path);
            Assert.Equal(await a.Content.ReadAsByteArrayAsync(), await b.Content.ReadAsByteArrayAsync());
            Assert.Equal(a.Headers.ETag, b.Headers.ETag);
        }

        const int registrations = 400;
        // Select is lazy: the posts start when WhenAll enumerates the sequence, and none waits for
        // another to finish. Even numbers go to the first instance and odd ones to the second, 200
        // each.
        var posts = Enumerable.Range(0, registrations).Select(async i =>
        {
            var client = i % 2 == 0 ? first.Client : second.Client;
            using var response = await client.PostAsync("/game/adddetails", Registration($"t{i}"));
            return (int)response.StatusCode;
        });
        Assert.All(await Task.WhenAll(posts), status => Assert.Equal(200, status));

        var tokens = first.Query("SELECT token_no FROM registrations").Select(r => (string)r[0]!).ToList();
        Assert.Equal(registrations, tokens.Count);
        // Both sides are sorted the same way, so the order of arrival does not matter, but a lost
        // or doubled token does.
        Assert.Equal(Enumerable.Range(0, registrations).Select(i => $"t{i}").Order(), tokens.Order());
    }

    [PostgresFact]
    public async Task An_edit_through_one_instance_is_served_at_once_by_the_other()
    {
        const string token = "another-long-admin-token-0123456789";
        await using var first = await RunningServer.StartAsync(TestDatabases.Postgres, s => s.AdminToken = token);
        await using var second = await RunningServer.StartAsync(TestDatabases.Postgres, database: first.Database);
        string before = (await second.GetJsonAsync("/ad/1.json")).ToJsonString();

        using var request = new HttpRequestMessage(HttpMethod.Put, "/admin/slots/5a")
        {
            Content = new StringContent("""{"package_name":"com.brandelwick.citybus"}""", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new("Bearer", token);
        Assert.Equal(200, (int)(await first.Client.SendAsync(request)).StatusCode);

        var slots = (await second.GetJsonAsync("/ad/1.json"))["slots"]!.AsArray();
        Assert.NotEqual(before, slots.ToJsonString());
        Assert.Equal("5a", slots[0]!["slotid"]!.GetValue<string>());
    }
}

/// <summary>
/// Health covers more than a reachable database: a schema version above Migrations.Latest also
/// turns the answer to 503. The ok answer carries no-store, so that a cache cannot go on reporting
/// a health that has passed.
/// </summary>
public class HealthTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task Health_is_ok_while_the_database_answers_and_503_when_it_does_not(string backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        using (var ok = await server.Client.GetAsync("/healthz"))
        {
            Assert.Equal(200, (int)ok.StatusCode);
            Assert.Equal("ok", await ok.Content.ReadAsStringAsync());
            Assert.True(ok.Headers.CacheControl?.NoStore);
        }

        // Another instance upgraded the database past this one.
        server.Query($"UPDATE schema_version SET version = {Migrations.Latest + 1}");
        // The version changed under a running server, so the check has to look at the database
        // when asked and not rely on what it found at start.
        using var moved = await server.Client.GetAsync("/healthz");
        Assert.Equal(503, (int)moved.StatusCode);
    }
}

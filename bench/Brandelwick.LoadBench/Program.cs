/*
 * Measures the services server by starting it in this process and sending it requests over HTTP,
 * printing one Markdown table row per run. Main runs the scenarios one after another:
 * Registrations posts new rows, and ReadsUnderWriteLock reads while a second connection keeps a
 * transaction open. Both start their hosts, call Warm, pass a request delegate to Load, and give
 * its Result to Print. SQLite runs share one temporary file, while each PostgreSQL run gets a
 * schema from NewSchema.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Brandelwick.Services;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brandelwick.LoadBench;

/// <summary>
/// Load on the services server over loopback: registrations per second and their latency at 64 concurrent clients
/// on SQLite, on PostgreSQL with one instance and with two, and configuration reads while another connection holds
/// a write transaction. PostgreSQL runs need BRANDELWICK_BENCH_POSTGRES (a connection string; bench/load-bench.sh
/// starts a server). Every run is bounded in time and in requests.
/// </summary>
public static class LoadBenchProgram
{
    private const int Clients = 64;
    /// <summary>
    /// Caps the requests of one run across all workers, whatever the duration allows.
    /// </summary>
    private const int MaxRequestsPerRun = 2_000_000;

    public static async Task<int> Main(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        // An argument of 0 runs for 1 second and 600 for 60.
        var duration = TimeSpan.FromSeconds(Math.Clamp(seconds, 1, 60));
        string? postgres = Environment.GetEnvironmentVariable("BRANDELWICK_BENCH_POSTGRES");
        var folder = Directory.CreateTempSubdirectory("bw-loadbench-").FullName;
        Console.WriteLine($"{Clients} clients, {duration.TotalSeconds:0} s per run, {Environment.ProcessorCount} cores");
        Console.WriteLine("| run | requests | per second | p50 ms | p99 ms | max ms | failed |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        try
        {
            string sqlite = Path.Combine(folder, "bench.db");
            // The file is new, so its row count can be compared with the answers; the read run
            // then reuses it.
            await Registrations("registrations, SQLite", [sqlite], duration);
            await ReadsUnderWriteLock("configuration reads, SQLite, write transaction held", sqlite, duration);
            if (postgres is null)
            {
                Console.WriteLine("(PostgreSQL runs skipped: BRANDELWICK_BENCH_POSTGRES is not set)");
                return 0;
            }
            // A fresh schema per run keeps rows from earlier runs out of the stored count.
            await Registrations("registrations, PostgreSQL, 1 instance", [NewSchema(postgres)], duration);
            // The same connection string goes in twice, so both instances write to one schema.
            string shared = NewSchema(postgres);
            await Registrations("registrations, PostgreSQL, 2 instances", [shared, shared], duration);
            await ReadsUnderWriteLock("configuration reads, PostgreSQL, write transaction held", NewSchema(postgres), duration);
            return 0;
        }
        finally
        {
            // Pooled connections keep the database file open, which would stop the folder's
            // deletion on Windows.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Clients spread their posts over the instances in turn, as a round-robin balancer would.</summary>
    private static async Task Registrations(string name, string[] databases, TimeSpan duration)
    {
        var hosts = new List<ServicesHost>();
        foreach (string database in databases)
            hosts.Add(await ServicesHost.StartAsync(new ServicesSettings { Database = database }, accessLog: TextWriter.Null));
        try
        {
            // Warming uses the read address, as extra posts would add rows and upset the
            // comparison below.
            await Warm(hosts, "/game/gamedetailsdata");
            // The request number i is unique within a run, so every post carries a different
            // token_no.
            var result = await Load(hosts, duration, (i, client, host) =>
                client.PostAsync(host.BaseAddress + "/game/adddetails", new FormUrlEncodedContent(
                    [new("name", "Brandelwick"), new("package_name", "com.brandelwick.driving"), new("token_no", "b" + i)])));
            // The hosts share one database, so the first one's count covers them all. A post that
            // is stored after its client timed out counts as failed, and so shows up as a
            // difference.
            long stored = hosts[0].Store.RegistrationCount();
            Print(name, result);
            if (stored != result.Succeeded)
                Console.WriteLine($"  !! {stored} rows stored for {result.Succeeded} answered registrations");
        }
        finally
        {
            foreach (var host in hosts)
                await host.DisposeAsync();
        }
    }

    /// <summary>Another connection holds a write transaction for the whole run; the configuration answer must keep coming.</summary>
    private static async Task ReadsUnderWriteLock(string name, string database, TimeSpan duration)
    {
        await using var host = await ServicesHost.StartAsync(new ServicesSettings { Database = database }, accessLog: TextWriter.Null);
        // Warming comes before the lock is taken, so start-up work does not run against it.
        await Warm([host], "/game/gamedetailsdata");
        // The database string decides which client library and which locking statements are used.
        // Pooling is off for SQLite so that disposing the locker really closes its file.
        bool postgres = PostgresStore.IsConnectionString(database);
        using DbConnection locker = postgres ? new NpgsqlConnection(database) : new SqliteConnection($"Data Source={database};Pooling=False");
        locker.Open();
        using (var command = locker.CreateCommand())
        {
            // On PostgreSQL, readers still see the last committed games row, and an EXCLUSIVE
            // table lock blocks writers but not plain reads. On SQLite, other connections can read
            // past an exclusive transaction only in WAL mode.
            command.CommandText = postgres
                ? "BEGIN; UPDATE games SET name = name || ' (editing)'; LOCK TABLE registrations IN EXCLUSIVE MODE"
                : "BEGIN EXCLUSIVE; UPDATE games SET name = name || ' (editing)'";
            command.ExecuteNonQuery();
        }
        var result = await Load([host], duration, (_, client, h) => client.GetAsync(h.BaseAddress + "/game/gamedetailsdata"));
        using (var command = locker.CreateCommand())
        {
            // Rolling back discards the edited names, leaving the data as it was before the run.
            command.CommandText = "ROLLBACK";
            command.ExecuteNonQuery();
        }
        Print(name, result);
    }

    /// <summary>
    /// LatenciesMs is sorted ascending and holds successful requests only, so Succeeded equals its
    /// length.
    /// </summary>
    private sealed record Result(int Succeeded, int Failed, TimeSpan Elapsed, double[] LatenciesMs);

    /// <summary>
    /// Each of the 64 workers sends its next request only after the last one is answered, so a
    /// slower server also receives fewer requests.
    /// </summary>
    private static async Task<Result> Load(List<ServicesHost> hosts, TimeSpan duration,
        Func<int, HttpClient, ServicesHost, Task<HttpResponseMessage>> send)
    {
        // One connection per worker is allowed, so no request queues in the client and inflates
        // its latency.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        // All workers share these two counters, hence the Interlocked updates.
        int next = 0, failed = 0;
        var latencies = new List<double>[Clients];
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, Clients).Select(async w =>
        {
            // Each worker fills its own list, which needs no lock; the large starting capacity
            // avoids regrowth while timing.
            var mine = latencies[w] = new List<double>(100_000);
            // Time is checked only before a send, so a request in flight at the deadline is still
            // finished and counted.
            while (clock.Elapsed < duration)
            {
                // Numbers start at 1: with two hosts, request 1 goes to hosts[1], request 2 to
                // hosts[0], and so on in turn.
                int i = Interlocked.Increment(ref next);
                if (i > MaxRequestsPerRun)
                    break;
                long started = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await send(i, client, hosts[i % hosts.Count]);
                    // The body is read before the clock stops, so latency covers the whole answer.
                    await response.Content.ReadAsByteArrayAsync();
                    if (response.IsSuccessStatusCode)
                        mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    else
                        Interlocked.Increment(ref failed);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref failed);
                }
                catch (TaskCanceledException)
                {
                    // HttpClient reports its 30-second timeout this way.
                    Interlocked.Increment(ref failed);
                }
            }
        }).ToList();
        await Task.WhenAll(workers);
        // Merging waits until all workers have ended, as the lists are not synchronised.
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new Result(all.Length, failed, clock.Elapsed, all);
    }

    /// <summary>
    /// Sends 50 requests in sequence to each host, untimed, so first-call costs stay out of the
    /// results; the status is not checked.
    /// </summary>
    private static async Task Warm(List<ServicesHost> hosts, string path)
    {
        using var client = new HttpClient();
        foreach (var host in hosts)
            for (int i = 0; i < 50; i++)
                (await client.GetAsync(host.BaseAddress + path)).Dispose();
    }

    private static void Print(string name, Result r)
    {
        // Takes the value at index p times count, rounded down: of 10 latencies, p50 is index 5
        // and p99 index 9. A run with no successes prints NaN instead of indexing an empty array.
        double Percentile(double p) => r.LatenciesMs.Length == 0 ? double.NaN : r.LatenciesMs[Math.Min(r.LatenciesMs.Length - 1, (int)(p * r.LatenciesMs.Length))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {name} | {r.Succeeded} | {r.Succeeded / r.Elapsed.TotalSeconds:0} | {Percentile(0.50):0.0} | {Percentile(0.99):0.0} | {(r.LatenciesMs.Length == 0 ? double.NaN : r.LatenciesMs[^1]):0.0} | {r.Failed} |"));
    }

    private static string NewSchema(string server)
    {
        // The name is built only from a fixed prefix and 12 hex digits, so it can stand unquoted
        // in the SQL, where an identifier cannot be a parameter.
        string schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
        using (var connection = new NpgsqlConnection(server))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"CREATE SCHEMA {schema}";
            command.ExecuteNonQuery();
        }
        // The search path makes unqualified table names resolve to the new schema. The pool limit
        // of 100 leaves room above the 64 clients.
        return new NpgsqlConnectionStringBuilder(server) { SearchPath = schema, MaxPoolSize = 100 }.ConnectionString;
    }
}

using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using StbImageSharp;

namespace Brandelwick.Services.Tests;

/// <summary>A real server on a free loopback port over a fresh database (a temporary SQLite file or PostgreSQL schema), with its log captured.</summary>
internal sealed class RunningServer : IAsyncDisposable
{
    private readonly string? _schema;

    private RunningServer(string folder, ServicesHost host, LineCollector log, string backend, string database, string? schema)
    {
        Folder = folder;
        Host = host;
        Log = log;
        Backend = backend;
        Database = database;
        _schema = schema;
        Client = new HttpClient { BaseAddress = new Uri(host.BaseAddress) };
    }

    public string Folder { get; }
    public ServicesHost Host { get; }
    public LineCollector Log { get; }
    public HttpClient Client { get; }
    public string Backend { get; }

    /// <summary>The database setting the server was started with.</summary>
    public string Database { get; }

    public string DatabasePath => Host.DatabasePath;

    /// <summary>Starts a server; <paramref name="configure"/> may change the settings before it starts.</summary>
    public static async Task<RunningServer> StartAsync(string backend = TestDatabases.Sqlite, Action<ServicesSettings>? configure = null,
        string? folder = null, string? database = null)
    {
        folder ??= Directory.CreateTempSubdirectory("bw-services-").FullName;
        string? schema = null;
        if (database is null)
        {
            if (backend == TestDatabases.Postgres)
                (database, schema) = TestDatabases.NewSchema();
            else
                database = Path.Combine(folder, "services.db");
        }
        else if (backend == TestDatabases.Postgres)
        {
            schema = new Npgsql.NpgsqlConnectionStringBuilder(database).SearchPath;
        }
        var settings = new ServicesSettings { Database = database };
        configure?.Invoke(settings);
        var log = new LineCollector();
        var host = await ServicesHost.StartAsync(settings, accessLog: log);
        return new RunningServer(folder, host, log, backend, database, schema);
    }

    public async Task<JsonNode> GetJsonAsync(string path)
    {
        using var response = await Client.GetAsync(path);
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }

    /// <summary>Runs a query straight on the database, bypassing the server.</summary>
    public List<object?[]> Query(string sql) => TestDatabases.Query(Database, sql);

    /// <summary>The request lines logged so far, waiting up to two seconds for at least <paramref name="atLeast"/>.</summary>
    public async Task<IReadOnlyList<string>> RequestLinesAsync(int atLeast)
    {
        for (int i = 0; i < 200; i++)
        {
            var lines = Log.Lines.Where(l => RequestLine.IsMatch(l)).ToList();
            if (lines.Count >= atLeast)
                return lines;
            await Task.Delay(10);
        }
        return [.. Log.Lines.Where(l => RequestLine.IsMatch(l))];
    }

    /// <summary>time, "info", method, route template, status, duration, client.</summary>
    public static readonly System.Text.RegularExpressions.Regex RequestLine = new(
        @"^(?<time>\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z) info (?<method>[A-Z]+) (?<route>\S+(?: route\))?) (?<status>\d{3}) (?<ms>\d+\.\d) ms (?<client>\S+)$");

    /// <summary>Stops the server but keeps the folder and the database, for restart tests.</summary>
    public async Task StopAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (_schema is not null)
            TestDatabases.DropSchema(_schema);
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A TextWriter that keeps each written line.</summary>
internal sealed class LineCollector : TextWriter
{
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly StringBuilder _partial = new();

    public override Encoding Encoding => Encoding.UTF8;
    public IReadOnlyList<string> Lines => [.. _lines];

    public override void WriteLine(string? value)
    {
        lock (_partial)
        {
            _partial.Append(value);
            _lines.Enqueue(_partial.ToString());
            _partial.Clear();
        }
    }

    public override void Write(char value)
    {
        lock (_partial)
        {
            if (value == '\n')
            {
                _lines.Enqueue(_partial.ToString().TrimEnd('\r'));
                _partial.Clear();
            }
            else
            {
                _partial.Append(value);
            }
        }
    }
}

internal static class PngAssert
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Checks the signature and IHDR size, then decodes the whole file.</summary>
    public static ImageResult Decodes(byte[] png, int width, int height)
    {
        Assert.True(png.Length > 33, "too short for a PNG");
        Assert.Equal(Signature, png[..8]);
        Assert.Equal("IHDR", Encoding.ASCII.GetString(png, 12, 4));
        Assert.Equal(width, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(height, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));

        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        return image;
    }

    public static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}

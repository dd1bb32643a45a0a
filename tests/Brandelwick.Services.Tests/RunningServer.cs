using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using StbImageSharp;

namespace Brandelwick.Services.Tests;

/// <summary>A real server on a free loopback port over a fresh temporary database, with its access log captured.</summary>
internal sealed class RunningServer : IAsyncDisposable
{
    private RunningServer(string folder, ServicesHost host, LineCollector log)
    {
        Folder = folder;
        Host = host;
        Log = log;
        Client = new HttpClient { BaseAddress = new Uri(host.BaseAddress) };
    }

    public string Folder { get; }
    public ServicesHost Host { get; }
    public LineCollector Log { get; }
    public HttpClient Client { get; }
    public string DatabasePath => Host.DatabasePath;

    public static async Task<RunningServer> StartAsync(string? folder = null)
    {
        folder ??= Directory.CreateTempSubdirectory("bw-services-").FullName;
        var log = new LineCollector();
        var host = await ServicesHost.StartAsync(Path.Combine(folder, "services.db"), accessLog: log);
        return new RunningServer(folder, host, log);
    }

    public async Task<JsonNode> GetJsonAsync(string path)
    {
        using var response = await Client.GetAsync(path);
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }

    /// <summary>Runs a query straight on the database file, bypassing the server.</summary>
    public List<object?[]> Query(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            for (int i = 0; i < row.Length; i++)
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>Stops the server but keeps the folder, for restart tests.</summary>
    public async Task StopAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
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

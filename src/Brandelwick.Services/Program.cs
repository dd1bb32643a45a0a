using System.Runtime.InteropServices;

namespace Brandelwick.Services;

/// <summary>The standalone server: <c>--urls http://127.0.0.1:PORT --db FILE</c>.</summary>
internal static class Program
{
    private const int DefaultPort = 5080;
    private const string DefaultDatabase = "brandelwick-services.db";

    public static async Task<int> Main(string[] args)
    {
        int port = DefaultPort;
        string database = DefaultDatabase;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--urls" when i + 1 < args.Length:
                    if (!TryParseLoopbackPort(args[++i], out port, out string? problem))
                    {
                        Console.Error.WriteLine($"--urls: {problem}");
                        return 2;
                    }
                    break;
                case "--db" when i + 1 < args.Length:
                    database = args[++i];
                    break;
                case "--help" or "-h":
                    Console.WriteLine("usage: Brandelwick.Services [--urls http://127.0.0.1:PORT] [--db FILE]");
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option: {args[i]}");
                    return 2;
            }
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => { context.Cancel = true; stop.Cancel(); });

        await using var host = await ServicesHost.StartAsync(database, port);
        Console.WriteLine($"Brandelwick services listening on {host.BaseAddress} (database {host.DatabasePath})");
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }

    /// <summary>Takes the port of the first address; only loopback hosts are accepted, since we bind 127.0.0.1 alone.</summary>
    internal static bool TryParseLoopbackPort(string urls, out int port, out string? problem)
    {
        port = 0;
        string first = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
        if (!Uri.TryCreate(first, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
        {
            problem = $"expected http://127.0.0.1:PORT, got \"{urls}\"";
            return false;
        }
        if (uri.Host is not ("127.0.0.1" or "localhost"))
        {
            problem = $"only 127.0.0.1 is served, got host \"{uri.Host}\"";
            return false;
        }
        port = uri.Port;
        problem = null;
        return true;
    }
}

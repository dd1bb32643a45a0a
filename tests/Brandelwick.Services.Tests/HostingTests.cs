/*
 * Runs the built server as a separate dotnet process and judges it from outside, by its HTTP
 * answers, exit code, output and files. A test takes a TempFolder as working directory, usually a
 * port from FreePort, and starts a ServerProcess with flags and environment variables; then it
 * polls with WaitForAnswer, or waits for the exit and reads Errors. The folder is declared before
 * the server, so that the process ends before its files are deleted. The check of command line
 * options alone calls Program directly.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;

namespace Brandelwick.Services.Tests;

/// <summary>The standalone server as a maker runs it: its own process, configured by flags, files and environment.</summary>
public class HostingTests
{
    [Fact]
    public async Task Flags_bind_any_address_and_sigterm_stops_it_within_five_seconds()
    {
        using var folder = new TempFolder();
        int port = FreePort();
        using var server = ServerProcess.Start(folder.Path, [], "--urls", $"http://0.0.0.0:{port}", "--db", Path.Combine(folder.Path, "flags.db"));

        var answer = await server.WaitForAnswer($"http://127.0.0.1:{port}/game/gamedetailsdata");
        Assert.Equal(200, answer["status"]!.GetValue<int>());
        Assert.True(File.Exists(Path.Combine(folder.Path, "flags.db")));

        var stopwatch = Stopwatch.StartNew();
        // Zero from kill says that the signal was sent; whether the server obeys it is checked
        // next.
        Assert.Equal(0, Kill(server.Process.Id, Sigterm));
        Assert.True(server.Process.WaitForExit(5000), "still running 5 s after SIGTERM");
        Assert.InRange(stopwatch.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(5));
        // Zero shows an orderly shutdown. A process ended by the signal itself would report 128 +
        // 15 = 143.
        Assert.Equal(0, server.Process.ExitCode);
    }

    [Fact]
    public async Task Environment_and_appsettings_configure_addresses_database_and_public_base()
    {
        using var folder = new TempFolder();
        int port = FreePort();
        // PublicBaseAddress is set here and in the environment, and the environment must win.
        // Database is set here alone, so the file that appears in the working folder proves that
        // appsettings.json was read as well.
        File.WriteAllText(Path.Combine(folder.Path, "appsettings.json"), """
            { "Services": { "Database": "from-appsettings.db", "PublicBaseAddress": "https://overridden.example.com" } }
            """);
        // A double underscore in a variable name stands for the colon between configuration
        // levels, so Services__PublicBaseAddress sets Services:PublicBaseAddress.
        using var server = ServerProcess.Start(folder.Path,
            [("ASPNETCORE_URLS", $"http://127.0.0.1:{port}"), ("Services__PublicBaseAddress", "https://ads.example.com")]);

        var manifest = await server.WaitForAnswer($"http://127.0.0.1:{port}/ad/1.json");
        Assert.All(manifest["slots"]!.AsArray(), s => Assert.StartsWith("https://ads.example.com/banners/", s!["imgurl"]!.GetValue<string>()));
        Assert.True(File.Exists(Path.Combine(folder.Path, "from-appsettings.db")));
    }

    [Fact]
    public async Task Https_is_served_through_kestrels_own_endpoint_settings()
    {
        using var folder = new TempFolder();
        int port = FreePort();
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        string pfx = Path.Combine(folder.Path, "server.pfx");
        // The PFX holds the private key along with the certificate, and Kestrel needs both. The
        // password must equal the one passed in the environment below.
        File.WriteAllBytes(pfx, certificate.Export(X509ContentType.Pfx, "test-password"));

        using var server = ServerProcess.Start(folder.Path,
        [
            ("Kestrel__Endpoints__Https__Url", $"https://127.0.0.1:{port}"),
            ("Kestrel__Endpoints__Https__Certificate__Path", pfx),
            ("Kestrel__Endpoints__Https__Certificate__Password", "test-password"),
        ], "--db", Path.Combine(folder.Path, "tls.db"));

        // A self-signed certificate fails the usual chain check, so the client accepts exactly
        // this thumbprint, which also proves that the server presents the configured certificate.
        string thumbprint = certificate.Thumbprint;
        var answer = await server.WaitForAnswer($"https://127.0.0.1:{port}/game/gamedetailsdata",
            (_, presented, _, _) => presented?.Thumbprint == thumbprint);
        Assert.Equal(200, answer["status"]!.GetValue<int>());
    }

    /// <summary>
    /// Pairs the name of a failure with text that its error line must contain. The test turns the
    /// name into a port, a database path or extra flags, so a new row needs a matching case there,
    /// or the server starts normally.
    /// </summary>
    public static TheoryData<string, string> StartFailures() => new()
    {
        { "port", "address already in use" },
        { "database", "the database (SQLite /proc/no-such-folder/services.db) could not be opened" },
        { "public-base", "PublicBaseAddress" },
        { "token", "AdminToken is shorter" },
        { "number", "BusyTimeoutSeconds" },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public void A_start_that_cannot_work_ends_with_one_clear_line_and_exit_code_2(string failure, string expected)
    {
        using var folder = new TempFolder();
        // Listens in all cases, but matters for "port" alone, where the server is told to use the
        // port held here.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = failure == "port" ? ((IPEndPoint)taken.LocalEndpoint).Port : FreePort();
        // Folders cannot be created under /proc, so this path fails even for a privileged user.
        string database = failure == "database" ? "/proc/no-such-folder/services.db" : Path.Combine(folder.Path, "s.db");
        var extra = failure switch
        {
            "public-base" => new[] { "--Services:PublicBaseAddress", "ftp://example.com" },
            "token" => ["--Services:AdminToken", "letmein"],
            "number" => ["--Services:BusyTimeoutSeconds", "soon"],
            _ => [],
        };

        using var server = ServerProcess.Start(folder.Path, [], ["--urls", $"http://127.0.0.1:{port}", "--db", database, .. extra]);

        Assert.True(server.Process.WaitForExit(20_000), "the server did not give up");
        Assert.Equal(2, server.Process.ExitCode);
        // Blank lines are ignored; what remains on standard error must be a single line.
        var lines = server.Errors.Where(l => l.Trim().Length > 0).ToList();
        var line = Assert.Single(lines);
        Assert.StartsWith("Brandelwick services could not start: ", line);
        Assert.Contains(expected, line, StringComparison.OrdinalIgnoreCase);
        // Stack trace lines contain "   at ". Output joins both streams, so a trace on either one
        // fails the test.
        Assert.DoesNotContain(server.Output, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new[] { "--urls", "http://0.0.0.0:5080", "--db", "x.db" }, null)]
    [InlineData(new[] { "--Services:PublicBaseAddress", "https://a.example.com", "--urls=http://127.0.0.1:1" }, null)]
    [InlineData(new[] { "--port", "5080" }, "unknown option --port")]
    [InlineData(new[] { "--db" }, "--db needs a value")]
    [InlineData(new[] { "serve" }, "unexpected argument \"serve\"")]
    public void Command_line_options_are_the_flags_or_settings(string[] args, string? problem)
    {
        // Null means that the arguments are accepted; otherwise the exact message is compared. A
        // value may follow its flag as the next argument or after an equals sign.
        Assert.Equal(problem, Program.CheckArguments(args));
    }

    private const string Sigterm = "-TERM";

    /// <summary>Sends a signal as a supervisor would; the exit code of kill(1).</summary>
    private static int Kill(int pid, string signal)
    {
        // The kill program is used because Process.Kill sends SIGKILL on Unix, which leaves the
        // server no chance to shut down.
        using var kill = Process.Start("kill", [signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        return kill.ExitCode;
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener is closed on return, because the
        // server has to bind that port itself.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("bw-hosting-").FullName;

        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }

    private sealed class ServerProcess : IDisposable
    {
        /// <summary>
        /// The lock on this list guards _errors as well, since the handlers of the two streams run
        /// on other threads.
        /// </summary>
        private readonly List<string> _output = [];
        private readonly List<string> _errors = [];

        private ServerProcess(Process process) => Process = process;

        public Process Process { get; }
        /// <summary>
        /// Returns a copy made under the lock, so it can be read while lines still arrive. Standard
        /// output comes first and errors after it, not in order of time.
        /// </summary>
        public IReadOnlyList<string> Output { get { lock (_output) return [.. _output, .. _errors]; } }
        /// <summary>
        /// WaitForExit without a timeout also waits until the redirected streams are read to their
        /// end, so the last lines are included. It blocks for as long as the server runs, so read
        /// this after the exit.
        /// </summary>
        public IReadOnlyList<string> Errors { get { Process.WaitForExit(); lock (_output) return [.. _errors]; } }

        public static ServerProcess Start(string workingFolder, (string Name, string Value)[] environment, params string[] args)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                WorkingDirectory = workingFolder,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brandelwick.Services.dll"));
            foreach (string arg in args)
                start.ArgumentList.Add(arg);
            // The child inherits the test runner's environment, and such settings could override
            // what a test means to check. They are removed before the test's own values are added,
            // and ToList completes the enumeration before the first removal.
            foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("ASPNETCORE_", StringComparison.Ordinal) || k.StartsWith("Services__", StringComparison.Ordinal)).ToList())
                start.Environment.Remove(key);
            foreach (var (name, value) in environment)
                start.Environment[name] = value;
            var server = new ServerProcess(Process.Start(start)!);
            // The handlers are attached before reading begins, so that no line is missed. A null
            // Data marks the end of the stream and is skipped.
            server.Process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (server._output) server._output.Add(e.Data); };
            server.Process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (server._output) server._errors.Add(e.Data); };
            // Reading both streams all the time keeps the server from blocking on a full pipe.
            server.Process.BeginOutputReadLine();
            server.Process.BeginErrorReadLine();
            return server;
        }

        /// <summary>
        /// Polls about every 100 ms while the server starts. A refused connection or an error
        /// status raises HttpRequestException and is tried again for up to 30 seconds, after which
        /// the exception reaches the test. A server that has exited fails the test on the next
        /// round, with its output in the message.
        /// </summary>
        public async Task<JsonNode> WaitForAnswer(string address,
            Func<HttpRequestMessage, X509Certificate2?, X509Chain?, System.Net.Security.SslPolicyErrors, bool>? validate = null)
        {
            using var handler = new HttpClientHandler();
            if (validate is not null)
                handler.ServerCertificateCustomValidationCallback = validate;
            using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(5) };
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (true)
            {
                Assert.False(Process.HasExited, "the server exited: " + string.Join("\n", Output));
                try
                {
                    return JsonNode.Parse(await client.GetStringAsync(address))!;
                }
                catch (HttpRequestException) when (DateTime.UtcNow < deadline)
                {
                    await Task.Delay(100);
                }
            }
        }

        public void Dispose()
        {
            // Waiting after the kill makes sure that the process has let go of its files before
            // the folder is deleted.
            if (!Process.HasExited)
            {
                Process.Kill();
                Process.WaitForExit();
            }
            Process.Dispose();
        }
    }
}

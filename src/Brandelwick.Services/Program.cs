using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Brandelwick.Services;

/// <summary>
/// The standalone server, configured as any ASP.NET Core application: appsettings.json, environment variables
/// (ASPNETCORE_URLS, Services__Database ...) and the command line, where <c>--urls</c> and <c>--db</c> are short
/// for the "urls" and "Services:Database" settings.
/// </summary>
internal static class Program
{
    private const string Usage = """
        usage: Brandelwick.Services [--urls URLS] [--db SQLITE-FILE|POSTGRESQL-CONNECTION-STRING] [--Section:Key VALUE ...]
          --urls    addresses to listen on, e.g. "http://0.0.0.0:5080;https://0.0.0.0:5443" (same as ASPNETCORE_URLS)
          --db      the database (same as Services:Database; default brandelwick-services.db)
          any other setting as --Services:PublicBaseAddress https://ads.example.com, --Kestrel:Endpoints:... and so on
        """;

    private static readonly Dictionary<string, string> ShortFlags = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--urls"] = "urls",
        ["--db"] = $"{ServicesSettings.Section}:Database",
        ["--environment"] = "environment",
        ["--contentRoot"] = "contentRoot",
    };

    public static async Task<int> Main(string[] args)
    {
        if (args.Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (CheckArguments(args) is { } problem)
        {
            Console.Error.WriteLine($"Brandelwick services: {problem}");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        ServicesHost host;
        try
        {
            var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args });
            // Defaults below every other source, so appsettings.json or the environment can still raise them.
            builder.Configuration.Sources.Insert(0, new Microsoft.Extensions.Configuration.Memory.MemoryConfigurationSource
            {
                InitialData = new Dictionary<string, string?>
                {
                    ["Logging:LogLevel:Default"] = "Information",
                    ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
                },
            });
            builder.Configuration.AddCommandLine(args, ShortFlags);
            builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
            builder.Logging.ClearProviders();
            ServicesHost.AddConsole(builder.Logging);
            // A failed start is reported once, below, as one line; the host would add its own with a stack.
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
            var settings = builder.Configuration.GetSection(ServicesSettings.Section).Get<ServicesSettings>() ?? new ServicesSettings();
            host = await ServicesHost.BuildAndStartAsync(builder, settings, null, CancellationToken.None);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Brandelwick services could not start: {OneLine(e)}");
            return 2;
        }

        await using (host)
            await host.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>Short flags take a value; any other option must name a setting ("--Section:Key VALUE" or "--key=value").</summary>
    internal static string? CheckArguments(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                return $"unexpected argument \"{arg}\"";
            string name = arg.Split('=', 2)[0];
            bool inlineValue = arg.Contains('=');
            if (!ShortFlags.ContainsKey(name) && !name.Contains(':'))
                return $"unknown option {name}";
            if (!inlineValue)
            {
                if (i + 1 >= args.Length)
                    return $"{name} needs a value";
                i++;
            }
        }
        return null;
    }

    /// <summary>The message of the failure and of what caused it, without a stack.</summary>
    private static string OneLine(Exception e)
    {
        var parts = new List<string>();
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is AggregateException { InnerExceptions.Count: 1 })
                continue;
            string message = x.Message.ReplaceLineEndings(" ").Trim();
            if (message.Length > 0 && !parts.Any(p => p.Contains(message, StringComparison.Ordinal)))
                parts.Add(message);
        }
        return string.Join(": ", parts);
    }
}

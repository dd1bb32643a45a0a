using System.Net;

namespace Brandelwick.Services;

/// <summary>
/// The server's own settings, the "Services" section of the configuration (appsettings.json, environment variables
/// such as Services__Database, or the command line). The listening addresses are ASP.NET Core's own "urls" and
/// "Kestrel" settings.
/// </summary>
public sealed class ServicesSettings
{
    public const string Section = "Services";

    /// <summary>A SQLite file path (the default), or a PostgreSQL connection string for several instances.</summary>
    public string Database { get; set; } = "brandelwick-services.db";

    /// <summary>The address phones reach the server at (e.g. "https://ads.example.com"); image addresses are built on it.</summary>
    public string? PublicBaseAddress { get; set; }

    /// <summary>Bearer token that opens the admin API; without one the admin API is closed.</summary>
    public string? AdminToken { get; set; }

    /// <summary>Proxy addresses whose X-Forwarded-For/-Proto/-Host headers are believed.</summary>
    public string[] KnownProxies { get; set; } = [];

    /// <summary>Proxy networks ("10.0.0.0/8") whose forwarded headers are believed.</summary>
    public string[] KnownNetworks { get; set; } = [];

    /// <summary>How long a write waits for another connection's lock before it answers 503.</summary>
    public double BusyTimeoutSeconds { get; set; } = 5;

    /// <summary>How long a cache in front may keep the configuration answer, the manifest and creatives.</summary>
    public int CacheSeconds { get; set; } = 60;

    public const int MinAdminTokenLength = 16;

    public TimeSpan BusyTimeout => TimeSpan.FromSeconds(BusyTimeoutSeconds);

    /// <summary>The public base address without its trailing slash, or null.</summary>
    public string? PublicOrigin => string.IsNullOrWhiteSpace(PublicBaseAddress) ? null : PublicBaseAddress.Trim().TrimEnd('/');

    /// <summary>Every setting that cannot work, as one line each.</summary>
    public IEnumerable<string> Problems()
    {
        if (string.IsNullOrWhiteSpace(Database))
            yield return "Services:Database is empty";
        if (PublicOrigin is { } origin &&
            (!Uri.TryCreate(origin, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") ||
             uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0))
            yield return $"Services:PublicBaseAddress \"{PublicBaseAddress}\" is not an http or https address without query";
        if (AdminToken is { } token && token.Length > 0 && token.Trim().Length < MinAdminTokenLength)
            yield return $"Services:AdminToken is shorter than {MinAdminTokenLength} characters";
        foreach (string proxy in KnownProxies)
            if (!IPAddress.TryParse(proxy, out _))
                yield return $"Services:KnownProxies: \"{proxy}\" is not an IP address";
        foreach (string network in KnownNetworks)
            if (!IPNetwork.TryParse(network, out _))
                yield return $"Services:KnownNetworks: \"{network}\" is not a network such as 10.0.0.0/8";
        if (BusyTimeoutSeconds is <= 0 or > 300)
            yield return "Services:BusyTimeoutSeconds must be above 0 and at most 300";
        if (CacheSeconds is < 0 or > 86400)
            yield return "Services:CacheSeconds must be 0 to 86400";
    }

    public bool AdminOpen => !string.IsNullOrWhiteSpace(AdminToken);
}

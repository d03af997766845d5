using System.Net;

namespace Server.Http;

/// <summary>Plain HTTP is served only on loopback; anywhere else the server listens with TLS (a certificate in the configuration).</summary>
public static class ListenAddresses
{
    public const string Default = "http://127.0.0.1:5080";

    /// <summary>Every address the configuration asks for ("urls" and the Kestrel endpoints).</summary>
    public static IReadOnlyList<string> Configured(IConfiguration configuration)
    {
        var urls = new List<string>();
        string? list = configuration["urls"];
        if (!string.IsNullOrWhiteSpace(list))
        {
            urls.AddRange(list.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }

        foreach (IConfigurationSection endpoint in configuration.GetSection("Kestrel:Endpoints").GetChildren())
        {
            if (endpoint["Url"] is { Length: > 0 } url)
            {
                urls.Add(url);
            }
        }

        return urls;
    }

    /// <summary>Null when the address may be served, otherwise why not.</summary>
    public static string? Problem(string url)
    {
        if (!Uri.TryCreate(url.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out Uri? uri))
        {
            return $"\"{url}\" is not an address to listen on";
        }

        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return null;
        }

        if (uri.Scheme != Uri.UriSchemeHttp)
        {
            return $"\"{url}\" is neither http nor https";
        }

        bool loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out IPAddress? ip) && IPAddress.IsLoopback(ip));
        return loopback ? null : $"plain HTTP is served only on loopback, not on \"{url}\": give Kestrel an https endpoint with a certificate (Kestrel:Endpoints:Https:Certificate)";
    }
}

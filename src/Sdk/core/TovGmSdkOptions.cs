using System.Net;

namespace Tovra.Gm;

/// <summary>The game's settings for its SDK; the SDK has no built-in value for any of them.</summary>
public sealed class TovGmSdkOptions
{
    /// <summary>The GM server's base URL, ending in "/tracker".</summary>
    public string TrackerUrl { get; init; } = string.Empty;

    /// <summary>
    /// Checks a base URL: HTTPS, or HTTP to this machine only (the secret key must not cross a
    /// network in clear), no user name, query or fragment, a path ending in "/tracker". Gives the
    /// URL without a trailing slash, or the reason it is refused.
    /// </summary>
    public static bool TryNormalizeTrackerUrl(string? url, out string normalized, out string error)
    {
        normalized = string.Empty;
        if (string.IsNullOrWhiteSpace(url))
            return Refuse(out error, "No GM server URL is set.");
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
            return Refuse(out error, "The GM server URL is not an absolute URL: " + url);
        if (uri.Scheme == Uri.UriSchemeHttp)
        {
            if (!IsLoopback(uri))
                return Refuse(out error, "The GM server URL must use https (http is accepted only for this machine): " + uri.GetLeftPart(UriPartial.Authority));
        }
        else if (uri.Scheme != Uri.UriSchemeHttps)
            return Refuse(out error, "The GM server URL must use https: " + uri.Scheme);
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            return Refuse(out error, "The GM server URL may hold no user name, query or fragment.");
        var path = uri.AbsolutePath.TrimEnd('/');
        if (!path.EndsWith("/tracker", StringComparison.Ordinal))
            return Refuse(out error, "The GM server URL's path must end in /tracker: " + uri.AbsolutePath);
        normalized = uri.GetLeftPart(UriPartial.Authority) + path;
        error = string.Empty;
        return true;
    }

    private static bool IsLoopback(Uri uri)
    {
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        return IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address);
    }

    private static bool Refuse(out string error, string message)
    {
        error = message;
        return false;
    }
}

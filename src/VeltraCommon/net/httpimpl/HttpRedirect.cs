namespace VeltraCommon.Net.HttpImpl;

/// <summary>
/// Where a followed redirect leads: a relative Location resolves against the current URL, the
/// number of hops is bounded, and a step from https down to http is refused.
/// </summary>
public static class HttpRedirect
{
    /// <param name="hops">Redirects already followed by this exchange.</param>
    /// <exception cref="InvalidOperationException">Too many hops, a scheme other than http(s), or https to http.</exception>
    public static string Next(string currentUrl, string location, int hops)
    {
        if (hops >= HttpLimits.MaxRedirects)
            throw new InvalidOperationException("CSimpleHttp more than " + HttpLimits.MaxRedirects + " redirects, last url:" + currentUrl);
        var current = new Uri(currentUrl);
        if (!Uri.TryCreate(current, location, out var next) || (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps))
            throw new InvalidOperationException("CSimpleHttp bad redirect Location: " + location);
        if (current.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
            throw new InvalidOperationException("CSimpleHttp refused redirect from https to http: " + next);
        return next.AbsoluteUri;
    }

    /// <summary>True when both URLs name the same host, so that an address found for one serves the other.</summary>
    public static bool SameHost(string url, string otherUrl) =>
        string.Equals(new Uri(url).IdnHost, new Uri(otherUrl).IdnHost, StringComparison.OrdinalIgnoreCase);
}

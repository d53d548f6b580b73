namespace Veltra.Engine.Web;

/// <summary>
/// An HTTP proxy a web request goes through, with optional basic credentials. Records compare by value,
/// so requests through the same proxy share one pooled client.
/// </summary>
public sealed record RequestProxy(Uri Address, string? UserName = null, string? Password = null)
{
    /// <summary>A proxy at host and port; credentials are used only when both are given.</summary>
    public static RequestProxy At(string host, int port, string? userName = null, string? password = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        var bracketed = host.Contains(':') && !host.StartsWith('[') ? "[" + host + "]" : host;
        return new RequestProxy(new Uri("http://" + bracketed + ":" + port), userName, password);
    }

    public bool HasCredentials => !string.IsNullOrEmpty(UserName) && !string.IsNullOrEmpty(Password);

    // The password never appears in logs or assertion messages.
    public override string ToString() => Address + (HasCredentials ? " (user " + UserName + ")" : "");
}

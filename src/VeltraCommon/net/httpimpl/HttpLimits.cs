namespace VeltraCommon.Net.HttpImpl;

/// <summary>
/// Bounds shared by every transport of <see cref="CSimpleHttp"/>, so that no peer can make a client
/// wait, follow or allocate without end. Process-wide settings; change them before exchanges start.
/// </summary>
public static class HttpLimits
{
    /// <summary>Redirects followed by one exchange before it fails.</summary>
    public const int MaxRedirects = 10;

    /// <summary>Largest response body any transport accepts, in bytes.</summary>
    public static int MaxBodyBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>Largest response header the raw-socket transport accepts, in bytes.</summary>
    public static int MaxHeaderBytes { get; set; } = 64 * 1024;

    /// <summary>Default wait for a whole response once the request is sent, in milliseconds.</summary>
    public static int ReadTimeOutMs { get; set; } = 30_000;
}

namespace VeltraCommon.Net;

/// <summary>
/// Where the HTTP dispatcher's HTTP DNS resolvers are and how far they are trusted. Deployment data: the
/// launcher or the game logic may change them before the first <c>Connect</c>; tests point the resolver
/// addresses at loopback servers. An address may carry a port ("127.0.0.1:8443").
/// </summary>
public static class HttpDnsSettings
{
    public const string DefaultJsonResolverAddress = "8.8.8.8";
    public const string DefaultEncryptedResolverAddress = "119.29.29.29";
    public const string DefaultEncryptedResolverKey = "Rw3#pQ9x";

    /// <summary>The DNS-over-HTTPS service with a JSON answer, reached by HTTPS.</summary>
    public static string JsonResolverAddress { get; set; } = DefaultJsonResolverAddress;

    /// <summary>The HTTP DNS service with an encrypted query and answer, reached by plain HTTP.</summary>
    public static string EncryptedResolverAddress { get; set; } = DefaultEncryptedResolverAddress;

    /// <summary>The host name that a provider's blocking page answers with; answers naming it are discarded. Empty: none.</summary>
    public static string BlockingHostName { get; set; } = "";

    /// <summary>The 8-character DES key of the encrypted resolver (its UTF-8 bytes).</summary>
    public static string EncryptedResolverKey { get; set; } = DefaultEncryptedResolverKey;

    /// <summary>Seconds one resolver request may take.</summary>
    public static int ResolverTimeoutSeconds { get; set; } = 5;

    /// <summary>Largest resolver answer read, in bytes; a longer one is a failed request.</summary>
    public static long ResolverMaxAnswerBytes { get; set; } = 64 * 1024;

    /// <summary>Puts every setting back to its default.</summary>
    public static void Reset()
    {
        JsonResolverAddress = DefaultJsonResolverAddress;
        EncryptedResolverAddress = DefaultEncryptedResolverAddress;
        BlockingHostName = "";
        EncryptedResolverKey = DefaultEncryptedResolverKey;
        ResolverTimeoutSeconds = 5;
        ResolverMaxAnswerBytes = 64 * 1024;
    }
}

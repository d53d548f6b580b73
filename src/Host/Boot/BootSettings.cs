namespace Veltra.Host.Boot;

/// <summary>What a boot runs against.</summary>
public sealed record BootSettings
{
    /// <summary>The resource server to boot from; null builds the demo script set and serves it on 127.0.0.1.</summary>
    public string ResourceUrl { get; init; }

    /// <summary>The public key script sets must be signed with (base64 or PEM text, or a file holding it);
    /// null trusts the user's demo signing key.</summary>
    public string TrustedKey { get; init; }

    /// <summary>The demo signing key file; null is the user's default key.</summary>
    public string SigningKeyPath { get; init; }

    /// <summary>Quit the loop once the module's entry point has returned.</summary>
    public bool ExitAfterBoot { get; init; }
}

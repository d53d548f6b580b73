namespace Veltra.Host.Boot;

/// <summary>What a boot runs against.</summary>
public sealed record BootSettings
{
    /// <summary>The resource server to boot from; on the command line, null stands for the demo site started for the run.</summary>
    public string? ResourceUrl { get; init; }

    /// <summary>The public key script sets must be signed with (base64 or PEM text, or a file holding it);
    /// on the command line, null trusts the user's demo signing key.</summary>
    public string? TrustedKey { get; init; }

    /// <summary>Accept statements of the older form (no expiry, no sequence), for a server signed before they had them.</summary>
    public bool AcceptOlderStatements { get; init; }

    /// <summary>Accept a bundle set that comes without a statement although a key is trusted.</summary>
    public bool AcceptUnsignedBundleSets { get; init; }

    /// <summary>How far past its expiry a statement may be by this machine's clock; null keeps the default.</summary>
    public TimeSpan? ClockSkew { get; init; }

    /// <summary>The game lobby the server profile's "http_url" names; null keeps the package's.</summary>
    public string? LobbyUrl { get; init; }

    /// <summary>How fast the demo site's resource server answers (a slow network, to watch the boot).</summary>
    public Veltra.Demo.AnswerPace SitePace { get; init; } = Veltra.Demo.AnswerPace.Unlimited;

    /// <summary>How the demo game plays this run.</summary>
    public DemoGamePlay Play { get; init; } = new();

    /// <summary>A module under development to build, sign and serve from the embedded site instead of the demo's; null boots the demo.</summary>
    public Modules.ModuleProject? Module { get; init; }

    /// <summary>Quit the loop once the module's entry point has returned.</summary>
    public bool ExitAfterBoot { get; init; }
}

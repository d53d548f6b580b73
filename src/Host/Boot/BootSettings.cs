namespace Veltra.Host.Boot;

/// <summary>What a boot runs against.</summary>
public sealed record BootSettings
{
    /// <summary>The resource server to boot from; on the command line, null stands for the demo site started for the run.</summary>
    public string? ResourceUrl { get; init; }

    /// <summary>The public key script sets must be signed with (base64 or PEM text, or a file holding it);
    /// on the command line, null trusts the user's demo signing key.</summary>
    public string? TrustedKey { get; init; }

    /// <summary>The game lobby the server profile's "http_url" names; null keeps the package's.</summary>
    public string? LobbyUrl { get; init; }

    /// <summary>How fast the demo site's resource server answers (a slow network, to watch the boot).</summary>
    public Veltra.Demo.AnswerPace SitePace { get; init; } = Veltra.Demo.AnswerPace.Unlimited;

    /// <summary>How the demo game plays this run.</summary>
    public DemoGamePlay Play { get; init; } = new();

    /// <summary>Quit the loop once the module's entry point has returned.</summary>
    public bool ExitAfterBoot { get; init; }
}

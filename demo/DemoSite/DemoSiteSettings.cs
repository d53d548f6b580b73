using GameServer;
using Microsoft.AspNetCore.Http;

namespace Veltra.Demo;

/// <summary>Where the demo site writes what it serves, what signs it, and how its servers answer.</summary>
public sealed record DemoSiteSettings
{
    /// <summary>The folder the site's content is written to and served from.</summary>
    public string? Root { get; init; }

    /// <summary>The signing key file; null is the user's demo key.</summary>
    public string? SigningKeyPath { get; init; }

    /// <summary>False serves <see cref="Root"/> as it stands (sets that a test built itself) instead of building the demo's content afresh.</summary>
    public bool BuildContent { get; init; } = true;

    /// <summary>Answers a resource request instead of the files when it returns true (tests inject failures with it).</summary>
    public Func<HttpContext, bool>? Intercept { get; init; }

    /// <summary>How fast the resource server answers; by default at once and at full speed.</summary>
    public AnswerPace Pace { get; init; } = AnswerPace.Unlimited;

    /// <summary>How the demo game server runs; its key file is the client's payload key file by default, and its
    /// accounts live in "gameserver" in the persistent data folder, so they outlive the run.</summary>
    public GameServerOptions GameServer { get; init; } = new()
    {
        KeyFile = VeltraCommon.Util.GameKeyFile.Path,
        DataFolder = Path.Combine(Veltra.Engine.App.AppFolders.PersistentDataFolder, "gameserver"),
    };
}

using GameServer;
using Veltra.Engine.Logging;
using Veltra.ResPack;
using VeltraBase.AssetLoad;

namespace Veltra.Demo;

/// <summary>
/// What the default run serves: the demo's content built and signed below one folder, and the servers
/// that serve it on 127.0.0.1. It hands out their URLs and the key the content is signed with. The
/// Host, the boot tests and the benchmarks all compose this one site.
/// </summary>
public sealed class DemoSite : IAsyncDisposable
{
    private readonly List<IAsyncDisposable> _servers = new();

    private DemoSite(string root, string trustedKey)
    {
        Root = root;
        TrustedKey = trustedKey;
    }

    public string Root { get; }

    /// <summary>The public key the content is signed with, in the form a boot's trusted-key setting takes.</summary>
    public string TrustedKey { get; }

    /// <summary>The static file server of <see cref="Root"/>.</summary>
    public ResourceServer? Resources { get; private set; }

    /// <summary>"http://127.0.0.1:PORT" of the resource server, without a trailing slash.</summary>
    public string ResourceUrl => (Resources ?? throw new InvalidOperationException("The resource server is not started.")).BaseUrl;

    /// <summary>The demo game's server: its lobby over HTTP and its table over TCP.</summary>
    public DemoGameServer? Game { get; private set; }

    /// <summary>The folder of the demo's script set below <see cref="Root"/>.</summary>
    public string ScriptSetFolder => Path.Combine(Root, ScriptSetLayout.RelativeFolder(ScriptSetLayout.DefaultResVersion));

    /// <summary>
    /// Builds the content (unless told to serve the folder as it stands, or the folder holds what a build from
    /// the same inputs wrote there) and starts the servers.
    /// </summary>
    public static async Task<DemoSite> StartAsync(DemoSiteSettings settings)
    {
        ArgumentException.ThrowIfNullOrEmpty(settings?.Root, nameof(settings));
        var root = Path.GetFullPath(settings.Root);
        string trustedKey;
        using (var key = SigningKeyOfRun(settings.SigningKeyPath))
        {
            if (settings.BuildContent)
                BuildContentUnlessCurrent(root, key);
            trustedKey = key.PublicKeyText;
        }
        var site = new DemoSite(root, trustedKey);
        try
        {
            await site.StartServersAsync(settings);
        }
        catch
        {
            await site.DisposeAsync();
            throw;
        }
        return site;
    }

    /// <summary>The demo key; when it has to be made and its file cannot be written (a read-only or full
    /// disk), a key of this run only, so the site still serves a signed set.</summary>
    private static SigningKey SigningKeyOfRun(string? path)
    {
        try
        {
            return SigningKey.LoadOrCreate(path);
        }
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && SigningKey.TryReadPublicKey(path) is null)
        {
            Log.Warning($"DemoSite: the signing key cannot be saved ({e.Message}); signing with a key of this run only");
            return SigningKey.CreateInMemory();
        }
    }

    /// <summary>The game server's settings; when its payload key file has to be made and cannot be written (a
    /// read-only or full disk), a lobby of plain messages only, as a client without keys speaks.</summary>
    private static GameServerOptions WithUsableKeyFile(GameServerOptions options)
    {
        if (options.KeyFile == null)
            return options;
        try
        {
            VeltraCommon.Util.GameKeyFile.ReadOrCreate(options.KeyFile);
            return options;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"DemoSite: the payload key file cannot be made ({e.Message}); the lobby takes plain messages only");
            return options with { KeyFile = null };
        }
    }

    /// <summary>The public key of the user's demo signing key (or of the key file named), or null when there is none yet.</summary>
    public static string? UserTrustedKey(string? signingKeyPath = null) => SigningKey.TryReadPublicKey(signingKeyPath);

    /// <summary>Writes every set the site serves below an emptied <paramref name="root"/>, in the resource server's
    /// layout, unless the folder's stamp says it holds what the same inputs built and its statements have a week
    /// or more to run; one run at a time.</summary>
    private static void BuildContentUnlessCurrent(string root, SigningKey key)
    {
        using var held = FileLock.Take(Path.TrimEndingDirectorySeparator(root) + ".lock");
        var inputs = ContentStamp.OfInputs(key.PublicKeyText, DemoScriptSet.InputFiles.Concat(DemoBundleSet.InputFiles));
        if (ContentStamp.IsCurrent(root, inputs) && !ExpiresWithinAWeek(root))
            return;
        // The sets of the build before are kept beside the site, so that clients holding them fetch patches.
        var sets = new[]
        {
            (Current: Path.Combine(root, ScriptSetLayout.RelativeFolder(ScriptSetLayout.DefaultResVersion)), Previous: PreviousScriptSetFolder(root),
                Version: ScriptSetLayout.DefaultResVersion),
            (Current: Path.Combine(root, DemoBundleSet.Folder), Previous: PreviousBundleFolder(root), Version: 0),
        };
        foreach (var (current, previous, _) in sets)
        {
            if (!Directory.Exists(current))
                continue;
            if (Directory.Exists(previous))
                Directory.Delete(previous, recursive: true);
            Directory.Move(current, previous);
        }
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
        DemoScriptSet.Build(root, key);
        DemoBundleSet.Build(root, StatementSigning.By(key));
        foreach (var (current, previous, version) in sets)
        {
            if (Directory.Exists(previous))
                DeltaSetBuilder.Build(previous, current, current, StatementSigning.By(key), version);
        }
        ContentStamp.Write(root, inputs);
    }

    /// <summary>Where the script set of the build before the current one is kept (beside the site's folder, not served).</summary>
    public static string PreviousScriptSetFolder(string root) => Path.TrimEndingDirectorySeparator(root) + ".previous";

    /// <summary>Where the bundle folder of the build before the current one is kept (beside the site's folder, not served).</summary>
    public static string PreviousBundleFolder(string root) => Path.TrimEndingDirectorySeparator(root) + ".previous-bundles";

    private static bool ExpiresWithinAWeek(string root)
    {
        var path = Path.Combine(root, ScriptSetLayout.RelativeFolder(ScriptSetLayout.DefaultResVersion), ScriptSetLayout.SignatureFileName);
        return !File.Exists(path) || FileStatement.Read(File.ReadAllBytes(path)) is not var (statement, _)
            || statement.Expires - DateTimeOffset.UtcNow < TimeSpan.FromDays(7);
    }

    /// <summary>Starts each server of the site side by side; <see cref="DisposeAsync"/> stops them side by side.</summary>
    private async Task StartServersAsync(DemoSiteSettings settings)
    {
        // Side by side; whichever started is kept, so that a failure of the other still stops it.
        var resources = ResourceServer.StartAsync(Root, 0, settings.Intercept, settings.Pace);
        var game = DemoGameServer.StartAsync(WithUsableKeyFile(settings.GameServer));
        try
        {
            await Task.WhenAll(resources, game);
        }
        finally
        {
            if (resources.IsCompletedSuccessfully) Resources = Started(resources.Result);
            if (game.IsCompletedSuccessfully) Game = Started(game.Result);
        }
    }

    private T Started<T>(T server) where T : IAsyncDisposable
    {
        _servers.Add(server);
        return server;
    }

    /// <summary>Stops every server the site started, all at once: the servers do not depend on one another, and a
    /// run's end waits only for the slowest of them.</summary>
    public async ValueTask DisposeAsync()
    {
        var stopping = _servers.Select(server => server.DisposeAsync().AsTask()).ToArray();
        _servers.Clear();
        await Task.WhenAll(stopping);
    }
}

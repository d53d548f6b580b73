using System.Globalization;
using Veltra.Engine.App;
using Veltra.Engine.Logging;
using VeltraCommon.Util;

namespace VeltraBase.AssetLoad;

/// <summary>
/// What downloaded sets are trusted by, for the whole process: the root of trust (set at start from the one
/// trusted key, then carried forward by the roots the old ones endorsed, which are kept in
/// <see cref="Folder"/>), the clock and its allowed skew, which statement forms and unsigned sets are
/// accepted, and the installed sets. Script sets and bundle sets are checked here alike.
/// </summary>
public static class UpdateTrust
{
    /// <summary>The accepted roots beyond the trusted one, in the order they were taken.</summary>
    public const string RootsFileName = "roots.dat";

    private static string s_folder;
    private static List<byte[]> s_taken = new();
    private static bool? s_acceptUnsignedBundleSets;

    /// <summary>The root in force; null when nothing is trusted.</summary>
    public static TrustRoot Root { get; private set; }

    /// <summary>How far a statement may be past its expiry by this machine's clock: clocks differ.</summary>
    public static TimeSpan ClockSkew { get; set; } = DefaultClockSkew;

    public static readonly TimeSpan DefaultClockSkew = TimeSpan.FromMinutes(10);

    /// <summary>The clock expiry is judged by.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Accept statements of the older form (no expiry, no sequence), as servers signed before they had them
    /// serve during a changeover. Off by default.</summary>
    public static bool AcceptOlderStatements { get; set; }

    /// <summary>Accept a bundle set that comes without a statement: by default only while nothing is trusted (a game
    /// without a key); a host that trusts a key refuses them unless told otherwise.</summary>
    public static bool AcceptUnsignedBundleSets
    {
        get => s_acceptUnsignedBundleSets ?? Root is null;
        set => s_acceptUnsignedBundleSets = value;
    }

    /// <summary>Where the accepted roots and the installed sets are kept: "trust" in the data folder by default.</summary>
    public static string Folder
    {
        get => s_folder ?? Path.Combine(AppFolders.PersistentDataFolder, "trust");
        set => s_folder = value;
    }

    public static InstalledSets Installed => new(Folder);

    /// <summary>Trusts <paramref name="anchor"/> (null: nothing), carried forward by the roots accepted from it before.</summary>
    public static void Trust(TrustRoot anchor)
    {
        s_taken = new List<byte[]>();
        Root = anchor;
        if (anchor is null)
            return;
        var path = Path.Combine(Folder, RootsFileName);
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length <= RootChain.MaxBytes)
                TakeRoots(File.ReadAllBytes(path), store: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("UpdateTrust cannot read the accepted roots: " + e.Message);
        }
    }

    /// <summary>Takes the roots of a chain file that follow on from the root in force, and keeps them; returns how many.</summary>
    public static int TakeRoots(byte[] chain) => TakeRoots(chain, store: true);

    private static int TakeRoots(byte[] chain, bool store)
    {
        if (Root is null)
            return 0;
        var (root, taken) = RootChain.Walk(Root, chain);
        if (taken.Count == 0)
            return 0;
        Root = root;
        s_taken.AddRange(taken);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"UpdateTrust root {root.Number} in force: {root.Keys.Count} keys, threshold {root.Threshold}"));
        if (store)
            StoreRoots();
        return taken.Count;
    }

    private static void StoreRoots()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.WriteAllBytes(Path.Combine(Folder, RootsFileName), RootChain.Join(s_taken));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("UpdateTrust cannot keep the accepted roots: " + e.Message);
        }
    }

    /// <summary>
    /// Checks the statement file of <paramref name="file"/>: signed by the threshold of the root in force, about
    /// that file and (when given) that version, not expired, and not older than the set installed.
    /// </summary>
    public static StatementVerdict Check(byte[] statementFile, string file, int? version = null)
    {
        if (Root is null || FileStatement.Read(statementFile) is not var (statement, text))
            return StatementVerdict.Refused();
        if (statement.IsOlderForm && !AcceptOlderStatements)
            return StatementVerdict.Refused("The statement has no expiry and no sequence; sets signed before they had them are not accepted");
        if (!Root.IsMetBy(text))
            return StatementVerdict.Refused();
        if (!statement.IsOlderForm && statement.File != file)
            return StatementVerdict.Refused("The statement is about " + statement.File + ", not " + file);
        if (version is { } requested && statement.Version != requested)
            return StatementVerdict.Refused(string.Create(CultureInfo.InvariantCulture, $"Signed version {statement.Version} is not the requested {requested}"));
        if (!statement.IsOlderForm && Clock.GetUtcNow() > statement.Expires + ClockSkew)
            return StatementVerdict.Refused("The statement expired on " + statement.ExpiryText);
        return Installed.Refusal(statement, file) is { } older ? StatementVerdict.Refused(older) : new StatementVerdict(statement, null);
    }

    /// <summary>True when <paramref name="content"/> is what the accepted <paramref name="statement"/> covers; it is then
    /// recorded as installed, before anything of it is acted on.</summary>
    public static bool Confirm(FileStatement statement, string file, byte[] content)
    {
        if (statement is null || content is null || FileStatement.Digest(content) != statement.Sha256)
            return false;
        Installed.Record(statement, file);
        return true;
    }

    /// <summary>Back to the defaults: nothing trusted, the system clock, the default skew and folder.</summary>
    public static void Reset()
    {
        s_folder = null;
        s_acceptUnsignedBundleSets = null;
        s_taken = new List<byte[]>();
        Root = null;
        ClockSkew = DefaultClockSkew;
        Clock = TimeProvider.System;
        AcceptOlderStatements = false;
    }
}

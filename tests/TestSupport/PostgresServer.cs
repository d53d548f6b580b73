using System.Diagnostics;

namespace Veltra.TestSupport;

/// <summary>
/// A real PostgreSQL server (Debian's postgresql package: initdb and pg_ctl) in a temporary folder, listening on a
/// free loopback port, ended and removed on dispose. The server refuses to run as root, so under root it runs as
/// "nobody" (through runuser). Tests call <c>Skip.If(PostgresServer.MissingReason is { } why, why)</c> first.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    private const string User = "veltra";
    private readonly TempFolder _folder = new("postgres");
    private readonly string _data;

    private PostgresServer(bool durable)
    {
        var bin = BinFolder ?? throw new InvalidOperationException(MissingReason);
        _data = _folder.Combine("data");
        if (IsRoot)
            Run("chown", "nobody", _folder.Path);
        RunAs(Path.Combine(bin, "initdb"), "-D", _data, "-U", User, "-A", "trust", "--no-sync", "-E", "UTF8");
        var log = _folder.Combine("server.log");
        for (var attempt = 1; ; attempt++)
        {
            Port = FreePort.Next();
            // Durable: every commit reaches the disk (as in production); otherwise fsync is off, for speed.
            var settings = $"-c listen_addresses=127.0.0.1 -p {Port} -k {_folder.Path} -c max_connections=300 -c fsync={(durable ? "on" : "off")}";
            if (TryRunAs(Path.Combine(bin, "pg_ctl"), "-D", _data, "-l", log, "-o", settings, "-w", "-t", "30", "start") || attempt == 3)
                break;
        }
        ConnectionString = $"Host=127.0.0.1;Port={Port};Username={User};Database=postgres;Maximum Pool Size=200;Timeout=30";
    }

    /// <summary>Starts one; <paramref name="durable"/> keeps fsync on, as a benchmark of durable commits needs.</summary>
    public static PostgresServer Start(bool durable = false) => new(durable);

    /// <summary>Why no server can start here, or null when one can.</summary>
    public static string? MissingReason =>
        BinFolder == null ? "PostgreSQL is not installed (initdb and pg_ctl, in /usr/lib/postgresql/*/bin or on the PATH)"
        : IsRoot && !File.Exists("/usr/sbin/runuser") ? "PostgreSQL cannot run as root and runuser is missing"
        : null;

    public int Port { get; }

    public string ConnectionString { get; }

    private static bool IsRoot => Environment.UserName == "root";

    private static string? BinFolder
    {
        get
        {
            var candidates = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
                .Concat(Directory.Exists("/usr/lib/postgresql")
                    ? Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(v => Path.Combine(v, "bin"))
                    : []);
            return candidates.FirstOrDefault(f => File.Exists(Path.Combine(f, "initdb")) && File.Exists(Path.Combine(f, "pg_ctl")));
        }
    }

    private static void RunAs(string program, params string[] arguments)
    {
        if (!TryRunAs(program, arguments))
            throw new InvalidOperationException(Path.GetFileName(program) + " failed");
    }

    private static bool TryRunAs(string program, params string[] arguments) =>
        IsRoot ? TryRun("/usr/sbin/runuser", ["-u", "nobody", "--", program, .. arguments]) : TryRun(program, arguments);

    private static void Run(string program, params string[] arguments)
    {
        if (!TryRun(program, arguments))
            throw new InvalidOperationException(program + " failed");
    }

    private static bool TryRun(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return process.ExitCode == 0;
    }

    public void Dispose()
    {
        if (BinFolder is { } bin)
            TryRunAs(Path.Combine(bin, "pg_ctl"), "-D", _data, "-m", "immediate", "-w", "stop");
        _folder.Dispose();
    }
}

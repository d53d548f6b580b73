using Game_Logic.VeltraBase.Launcher;
using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.Host.Boot;

namespace Veltra.Host.Modules;

/// <summary>
/// Keeps a module under development current in the running window: when a source file of its project changes,
/// it builds the project again off the main thread and signs the new build into the site's folder; on the main
/// thread it then tears the running module down (<see cref="ModuleTeardown"/>, its load context unloaded) and
/// boots again, so the new build is downloaded, checked, loaded and started as the first one was. A build that
/// fails, or a <c>GameEntry.Start</c> that throws, is shown in the window, and the watch goes on.
/// </summary>
public sealed class ModuleWatch : IDisposable
{
    /// <summary>How long the sources must stay unchanged before a build starts (an editor saves in several writes).</summary>
    public static readonly TimeSpan QuietTime = TimeSpan.FromMilliseconds(100);

    private readonly GameLoop _loop;
    private readonly BootSession _boot;
    private readonly ModuleProject _module;
    private readonly string _siteRoot;
    private readonly string? _signingKeyPath;
    private readonly FileSystemWatcher _watcher;
    private readonly Timer _quiet;
    private readonly object _gate = new();
    private readonly List<string> _bootErrors = new();
    private bool _building;
    private bool _changedWhileBuilding;

    private ModuleWatch(GameLoop loop, BootSession boot, BootTarget target)
    {
        _loop = loop;
        _boot = boot;
        _module = target.Settings.Module ?? throw new ArgumentException("The boot target serves no module under development.", nameof(target));
        _siteRoot = BootTarget.ModuleSiteFolder;
        _signingKeyPath = target.SigningKeyPath;
        _quiet = new Timer(_ => BuildAndReload());
        _watcher = new FileSystemWatcher(_module.SourceFolder) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        _watcher.Changed += OnSourceChanged;
        _watcher.Created += OnSourceChanged;
        _watcher.Deleted += OnSourceChanged;
        _watcher.Renamed += OnSourceChanged;
        GameLauncher.HandOverEnded += OnHandOverEnded;
        Log.Written += OnLogWritten;
        _watcher.EnableRaisingEvents = true;
        if (target.ModuleBuildError is { } error)
            loop.MainThread.Post(_ => ModuleErrorView.Show(loop.Scene, error), null);
    }

    /// <summary>How many builds have started in the window so far, the first boot's included.</summary>
    public int Starts { get; private set; }

    /// <summary>Raised on the main thread after each build of the module has started (or failed to start).</summary>
    public event Action<bool>? Started;

    /// <summary>Watches the sources of the module <paramref name="target"/> serves. Its first boot is under way on
    /// <paramref name="boot"/>, or, when its first build failed, starts with the first build that does not.</summary>
    public static ModuleWatch Start(GameLoop loop, BootSession boot, BootTarget target) => new(loop, boot, target);

    /// <summary>A change below the project's folder, other than the build's own output, starts the quiet time again.</summary>
    private void OnSourceChanged(object sender, FileSystemEventArgs e)
    {
        var relative = Path.GetRelativePath(_module.SourceFolder, e.FullPath).Replace('\\', '/');
        if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal) || relative.Contains("/bin/") || relative.Contains("/obj/"))
            return;
        _quiet.Change(QuietTime, Timeout.InfiniteTimeSpan);
    }

    private void BuildAndReload()
    {
        lock (_gate)
        {
            if (_building)
            {
                _changedWhileBuilding = true;
                return;
            }
            _building = true;
        }
        while (true)
        {
            try
            {
                Log.Info("ModuleWatch: building the module again");
                _module.Build();
                ModuleSite.Write(_siteRoot, _module, _signingKeyPath);
                _loop.MainThread.Post(_ => Reload(), null);
            }
            catch (ModuleBuildException e)
            {
                Log.Error("ModuleWatch: " + e.Message);
                _loop.MainThread.Post(_ => ModuleErrorView.Show(_loop.Scene, e.Message), null);
            }
            lock (_gate)
            {
                if (!_changedWhileBuilding)
                {
                    _building = false;
                    return;
                }
                _changedWhileBuilding = false;
            }
        }
    }

    /// <summary>Tears the running module down and boots the new build (main thread).</summary>
    private void Reload()
    {
        ModuleErrorView.Hide(_loop.Scene);
        lock (_bootErrors)
            _bootErrors.Clear();
        if (!_boot.LauncherStarted)
        {
            _boot.StartLauncher(_loop);
            return;
        }
        ModuleTeardown.Run(_loop, _boot.Shell ?? throw new InvalidOperationException("The launcher has not been started."));
        _boot.RestartLauncher();
    }

    private void OnHandOverEnded(bool started)
    {
        Starts++;
        if (started)
        {
            Started?.Invoke(true);
            return;
        }
        // The hand-over ends before the launcher's routine logs what Start threw: the message is shown a tick later.
        _loop.MainThread.Post(_ =>
        {
            string errors;
            lock (_bootErrors)
                errors = string.Join('\n', _bootErrors.TakeLast(8));
            ModuleErrorView.Show(_loop.Scene, "The module did not start:\n" + errors);
            Started?.Invoke(false);
        }, null);
    }

    /// <summary>The errors logged while a build boots are what the window shows when it does not start.</summary>
    private void OnLogWritten(LogEntry entry)
    {
        if (entry.Level is not (LogLevel.Error or LogLevel.Exception))
            return;
        lock (_bootErrors)
            _bootErrors.Add(entry.Message);
    }

    public void Dispose()
    {
        _watcher.Dispose();
        _quiet.Dispose();
        GameLauncher.HandOverEnded -= OnHandOverEnded;
        Log.Written -= OnLogWritten;
    }
}

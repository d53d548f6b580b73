using Veltra.CommandLine;
using Veltra.Desktop;
using Veltra.Engine;

namespace Veltra.Host.Boot;

/// <summary>How a run ends after its frame loop stopped: exit codes, the printed report, the lobby window.</summary>
public static class BootExit
{
    public const int Started = ExitCodes.Done;
    public const int Failed = ExitCodes.BootReport;
    public const int NotFinished = ExitCodes.CouldNotRun;

    public static int Finish(BootSession boot, HostOptions options, int loopExitCode)
    {
        if (boot.Outcome == BootOutcome.Failed)
        {
            Console.Out.WriteLine(boot.LobbyReport);
            Console.Out.Flush();
            // The game quit and the lobby activity takes over, with a window of its own; runs that must end by
            // themselves (a boot check, a set number of frames, an autoplay) end here instead.
            if (!options.Boot.ExitAfterBoot && !options.Desktop.Headless && options.Desktop.Frames is null && options.Boot.Play.AutoplaySpins == 0)
            {
                var lobby = new GameLoop();
                LobbyReportView.Show(boot.LobbyReport);
                DesktopRunner.Run(lobby, options.Desktop with { Title = "Veltra lobby" });
            }
            return Failed;
        }
        if (options.Boot.ExitAfterBoot)
            return boot.Outcome == BootOutcome.Started ? Started : NotFinished;
        return loopExitCode;
    }
}

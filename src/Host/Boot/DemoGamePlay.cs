using VeltraCommon.Util;

namespace Veltra.Host.Boot;

/// <summary>
/// How the demo game plays a run, handed to the module as "demo_game.conf" in the run's asset folder:
/// spins it plays by itself before it reports and quits, whether it plays the table in the process, and
/// whether the paytable opens at the start.
/// </summary>
public sealed record DemoGamePlay
{
    public const string FileName = "demo_game.conf";

    /// <summary>Spins to play by synthetic clicks; 0 plays by hand.</summary>
    public int AutoplaySpins { get; init; }

    public bool Offline { get; init; }

    /// <summary>Opens the paytable over the table at the start (for a picture of it).</summary>
    public bool ShowPaytable { get; init; }

    public void Write(string assetFolder)
    {
        var file = new ConfFileReader();
        file.SetInt("play", "autoplay", AutoplaySpins);
        file.SetInt("play", "offline", Offline ? 1 : 0);
        file.SetInt("play", "paytable", ShowPaytable ? 1 : 0);
        File.WriteAllBytes(Path.Combine(assetFolder, FileName), file.GetSerialBytes());
    }
}

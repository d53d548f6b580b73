using System.Text;
using Veltra.Engine.Logging;
using VeltraCommon.Util;

namespace Veltra.Host.HostClasses;

/// <summary>
/// The desktop's answer to "com.veltra3d.player.CommonApi": opening another activity (the lobby shows
/// the boot's error report, which is also written to a file) and closing the native preload picture.
/// </summary>
public sealed class CommonApi
{
    public const string ClassName = "com.veltra3d.player.CommonApi";
    public const string LobbyActivity = "com.zandrix.lobby.lobby";

    private readonly string _reportFile;

    /// <param name="reportFile">Where the data handed to an opened activity is written.</param>
    public CommonApi(string reportFile) => _reportFile = Path.GetFullPath(reportFile);

    public string ReportFile => _reportFile;

    /// <summary>The activity opened last and the data handed to it, or nulls.</summary>
    public (string Activity, string? Data) LastActivity { get; private set; }

    public bool PreloadImageClosed { get; private set; }

    /// <summary>Raised with the activity name and its data when an activity is opened.</summary>
    public event Action<string, string?>? ActivityOpened;

    /// <summary>Raised with the orientation when the preload picture is to close.</summary>
    public event Action<int>? PreloadImageClosing;

    /// <summary>Opens the activity with its data. The file copy of the data is kept only when it can be
    /// written: a read-only or full disk costs the file, never the opening (the user still sees the report).</summary>
    public void OpenActivity(string strActivityName, string szUserLoginData)
    {
        Log.Debug($"CommonApi OpenActivity {strActivityName} {szUserLoginData}");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_reportFile)!);
            AtomicFile.WriteAllBytes(_reportFile, new UTF8Encoding(false).GetBytes((szUserLoginData ?? "") + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"CommonApi: the report cannot be written to {_reportFile}: {e.Message}");
        }
        LastActivity = (strActivityName, szUserLoginData);
        ActivityOpened?.Invoke(strActivityName, szUserLoginData);
    }

    public void CallBackVeltraLoadEnd(int iOrientation)
    {
        PreloadImageClosed = true;
        PreloadImageClosing?.Invoke(iOrientation);
    }
}

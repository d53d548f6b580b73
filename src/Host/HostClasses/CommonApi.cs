using System.Text;
using Veltra.Engine.Logging;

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
    public (string Activity, string Data) LastActivity { get; private set; }

    public bool PreloadImageClosed { get; private set; }

    /// <summary>Raised with the activity name and its data when an activity is opened.</summary>
    public event Action<string, string> ActivityOpened;

    /// <summary>Raised with the orientation when the preload picture is to close.</summary>
    public event Action<int> PreloadImageClosing;

    public void OpenActivity(string strActivityName, string szUserLoginData)
    {
        Log.Info($"CommonApi OpenActivity {strActivityName} {szUserLoginData}");
        Directory.CreateDirectory(Path.GetDirectoryName(_reportFile)!);
        File.WriteAllText(_reportFile, (szUserLoginData ?? "") + "\n", new UTF8Encoding(false));
        LastActivity = (strActivityName, szUserLoginData);
        ActivityOpened?.Invoke(strActivityName, szUserLoginData);
    }

    public void CallBackVeltraLoadEnd(int iOrientation)
    {
        PreloadImageClosed = true;
        PreloadImageClosing?.Invoke(iOrientation);
    }
}

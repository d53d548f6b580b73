namespace Game_Logic.VeltraBase.Launcher;

/// <summary>The error report handed to the lobby application when the boot fails for good.</summary>
public class VeltraBackLobbyErrDataDef
{
    public int iBackScene;
    public int iBackEventType;
    public string szBackEventValue;
    public string strExInfo;
}

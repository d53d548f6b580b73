namespace Game_Logic.VeltraBase.Launcher.Profiles;

/// <summary>The channel profile: who this client is and which server-profile section applies.</summary>
public class AgentInfo
{
    public int m_iGameID;
    public string m_strUseSection;
    public int m_iAgentID;
    public int m_iThirdLoginType;
    public string m_strThirdLoginName;
    public int m_iThirdVacID;
    public int m_iIfShowGooglePay;
    public int m_iApkType;
}

/*
 * Plain holder that ServerProfiles.Parse fills from one section of the server profile; the fields
 * are null until the first parse, which passes an empty string as the default for each URL.
 */
namespace Game_Logic.VeltraBase.Launcher.Profiles;

/// <summary>The server URLs of the section the channel profile names.</summary>
public class ServerInfo
{
    public string m_strResourceURL;
    public string m_strResourceURL2;
    public string m_strResourceURL3;
    public string m_strHttpURL;
    public string m_strHttpURLBak;
    public string m_strHttpVacURL;
    public string m_strFullNoticeURL;
    public string m_strAwardLogURL;
    public string m_strSpreaderUserURL;
    public string m_strCHErrLogURL;
    public string m_strHaoPingURL;
    public string m_strSAGameMainURL;
    public string m_strSAGameLogURL;
    public string m_strCommErrLogURL;
}

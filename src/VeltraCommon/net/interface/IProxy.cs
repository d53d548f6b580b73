namespace VeltraCommon.Net.Interface;

/// <summary>Handshake that asks a proxy to open a tunnel to the game server.</summary>
public interface IProxy
{
    void Init();
    void SetConnectInfo(string ip, int iPort);
    byte[] SendConnectInfo();

    /// <summary>0 refused, 1 tunnel open, 2 tunnel already open before this reply.</summary>
    int JudgeConnectInfoSuccess(byte[] data);

    /// <summary>2 when the tunnel is open, else 0.</summary>
    int GetConnectStatus();
}

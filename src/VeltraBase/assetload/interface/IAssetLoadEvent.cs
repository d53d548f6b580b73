namespace VeltraBase.AssetLoad.Interface;

/// <summary>What a bundle load reports to the game logic, on the main thread.</summary>
public interface IAssetLoadEvent
{
    /// <summary>Progress of one phase; <paramref name="iType"/> is the progress kind (0 to 5).</summary>
    void SetCurrentProcess(int iType, int iCurrentNum, int iTotalNum, float fProgress);

    void LoadAssetError(string error);

    void LoadAssetFinal();
}

/*
 * Starts, reloads and stops a bundle load that is configured by an IAssetLoadMode and reports to
 * an IAssetLoadEvent.
 */
using Veltra.Engine;

namespace VeltraBase.AssetLoad.Interface;

/// <summary>Control of an asset bundle loader.</summary>
public interface IAssetLoad
{
    void StartLoad(IAssetLoadMode assetLoadMode, IAssetLoadEvent assetLoadEvent, int iType, SceneObject warehouse, bool async, bool debuger);

    /// <summary>
    /// Takes the full argument set again, so the caller must supply each one anew.
    /// </summary>
    void ReLoad(IAssetLoadMode assetLoadMode, IAssetLoadEvent assetLoadEvent, int iType, SceneObject warehouse, bool async, bool debuger);

    void StopLoad();
}

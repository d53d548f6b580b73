namespace VeltraBase.AssetLoad.Interface;

/// <summary>
/// Taken up by an <see cref="IAssetLoadEvent"/> sink that also wants the byte figures of the request in
/// progress: the bytes fetched of the bytes that will be fetched (a patch's size when a patch is fetched).
/// Sent on the main thread, next to the progress of the same request.
/// </summary>
public interface IAssetLoadBytes
{
    void SetCurrentBytes(long received, long total);
}

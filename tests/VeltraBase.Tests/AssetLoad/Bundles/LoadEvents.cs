/*
 * Collects a load's reports for tests to check afterwards: the loader calls the interface methods,
 * which only store, and the code driving the loop watches Ended to know when to stop.
 */
using VeltraBase.AssetLoad.Interface;

namespace VeltraBase.Tests.AssetLoad.Bundles;

/// <summary>Records what a load reports, with the frame of each progress report.</summary>
public sealed class LoadEvents : IAssetLoadEvent, IAssetLoadBytes
{
    private readonly Func<int> _frame;

    public LoadEvents(Func<int> frame) => _frame = frame;

    public List<(int Kind, int Current, int Total, float Progress, int Frame)> Progress { get; } = new();

    public List<(long Received, long Total)> Bytes { get; } = new();

    public List<string> Errors { get; } = new();

    public int Finals { get; private set; }

    /// <summary>
    /// One error is enough to end a load. Reports that come later are still recorded, so a second
    /// error or final shows.
    /// </summary>
    public bool Ended => Finals > 0 || Errors.Count > 0;

    public void SetCurrentProcess(int iType, int iCurrentNum, int iTotalNum, float fProgress) =>
        Progress.Add((iType, iCurrentNum, iTotalNum, fProgress, _frame()));

    public void SetCurrentBytes(long received, long total) => Bytes.Add((received, total));

    public void LoadAssetError(string error) => Errors.Add(error);

    public void LoadAssetFinal() => Finals++;
}

using Veltra.Engine;
using VeltraBase.AssetLoad.Interface;

namespace VeltraBase.Tests.AssetLoad;

/// <summary>
/// A download-manager client that writes every callback as a line ("FileDone a.bin 1 2"); progress
/// lines leave out the byte figures, which are kept apart. Every callback must come on the main thread.
/// </summary>
internal sealed class RecordingClient(GameLoop loop) : IAssetFileDownloader
{
    public List<string> Calls { get; } = new();

    public List<(string Name, long Done, long Total)> Progress { get; } = new();

    public int OffMainThreadCalls { get; private set; }

    public bool Finished => Calls.Count > 0 && (Calls[^1].StartsWith("AllOK") || Calls[^1].StartsWith("Error"));

    /// <summary>The calls without progress lines.</summary>
    public List<string> Events => Calls.Where(c => !c.StartsWith("Progress")).ToList();

    /// <summary>
    /// The calls must be exactly <paramref name="expected"/>, where an item ending in "*" (a progress line)
    /// may be absent, as progress is reported zero or more times.
    /// </summary>
    public void AssertSequence(params string[] expected)
    {
        var j = 0;
        foreach (var call in Calls)
        {
            while (j < expected.Length && expected[j].EndsWith('*') && expected[j].TrimEnd('*') != call)
                j++;
            Assert.True(j < expected.Length, $"unexpected call '{call}' in:\n{string.Join("\n", Calls)}");
            Assert.True(expected[j].TrimEnd('*') == call, $"expected '{expected[j]}' but got '{call}' in:\n{string.Join("\n", Calls)}");
            j++;
        }
        Assert.True(expected.Skip(j).All(e => e.EndsWith('*')), $"missing calls after:\n{string.Join("\n", Calls)}");
    }

    private void Add(string call)
    {
        if (!loop.MainThread.IsMainThread)
            OffMainThreadCalls++;
        Calls.Add(call);
    }

    public void CallBackDownloadVerFileDone() => Add("VerFileDone");

    public void CallBackDownloadFileDone(string strFileName, int iHaveDoneNum, int iTotalFileNum) =>
        Add($"FileDone {strFileName} {iHaveDoneNum} {iTotalFileNum}");

    public void CallBackDownloadProcessSize(string strFileName, long iHaveDoneSize, long iTotalSize, int iHaveDoneNum, int iTotalFileNum)
    {
        Progress.Add((strFileName, iHaveDoneSize, iTotalSize));
        var line = $"Progress {strFileName} {iHaveDoneNum} {iTotalFileNum}";
        if (Calls.Count == 0 || Calls[^1] != line)
            Add(line);
    }

    public void CallBackDownloadError(string strFileName, int iErrorType) => Add($"Error {strFileName} {iErrorType}");

    public void CallBackDownloadUnZipBegin(string strFileName) => Add($"UnZipBegin {strFileName}");

    public void CallBackDownloadUnZipOK(string strFileName) => Add($"UnZipOK {strFileName}");

    public void CallBackVerAllDownOK(string strFileName) => Add($"AllOK {strFileName}");
}

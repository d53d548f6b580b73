namespace Veltra.ResPack;

/// <summary>
/// A lock that processes share through a file: held open without sharing for as long as the lock lives, so a
/// second taker, in this process or another, waits. Used where two runs at once would write the same files
/// under each other.
/// </summary>
public sealed class FileLock : IDisposable
{
    /// <summary>How long a taker waits for the holder before giving up with the open's error.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private static readonly TimeSpan RetryEvery = TimeSpan.FromMilliseconds(50);

    private readonly FileStream _file;

    private FileLock(FileStream file) => _file = file;

    /// <summary>Waits until nobody holds the lock file at <paramref name="path"/>, then holds it; makes its folder when missing.</summary>
    public static FileLock Take(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var giveUpAt = DateTime.UtcNow + Patience;
        while (true)
        {
            try
            {
                return new FileLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (DateTime.UtcNow < giveUpAt && File.Exists(path))
            {
                Thread.Sleep(RetryEvery);
            }
        }
    }

    public void Dispose() => _file.Dispose();
}

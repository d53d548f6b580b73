/// <summary>One queued picture: its file name under the cache folder, where to fetch it, and who waits for it.</summary>
public class DownLoadInfo
{
    public string fileName = "";
    public string url = "";
    public List<IUIRawImageDownLoadInterface> lisDownLoadInterface = new();
}

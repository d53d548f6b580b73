/// <summary>Told when a remote picture is ready (result 0, its path) or cannot be had (result 1, the error text).</summary>
public interface IUIRawImageDownLoadInterface
{
    void CallBackRawImageDownLoad(int result, string path, string error);
}

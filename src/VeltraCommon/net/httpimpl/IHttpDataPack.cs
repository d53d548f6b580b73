namespace VeltraCommon.Net.HttpImpl;

/// <summary>Turns message bytes into the text that travels in an HTTP request, and response text back into bytes.</summary>
public interface IHttpDataPack
{
    string Pack(byte[] bytes);

    byte[] UnPack(string data);
}

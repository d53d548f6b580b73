namespace VeltraCommon.Net.Interface;

/// <summary>Payload cipher applied to message bodies.</summary>
public interface IAesDec
{
    byte[] Encrypt(byte[] data);
    byte[] Decrypt(byte[] data);

    /// <summary>Whether <see cref="Encrypt"/> really encrypts; sets the frame's plain flag.</summary>
    bool IsEnc();

    bool IsDec();

    /// <summary>A fresh cipher of the same kind (used when the connection changes).</summary>
    IAesDec CreateNew() => (IAesDec)Activator.CreateInstance(GetType());
}

/*
 * Both directions hand back the caller's own array, not a copy, and both flags report false.
 */
using VeltraCommon.Net.Interface;

namespace VeltraCommon.Net.Defaultimpl;

/// <summary>Pass-through cipher: bodies travel plain.</summary>
public class AesDecDefault : IAesDec
{
    public byte[] Encrypt(byte[] data) => data;

    public byte[] Decrypt(byte[] data) => data;

    public bool IsEnc() => false;

    public bool IsDec() => false;
}

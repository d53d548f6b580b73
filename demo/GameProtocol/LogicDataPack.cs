using System.Buffers.Binary;
using VeltraCommon.Net.Interface;

namespace GameProtocol;

/// <summary>
/// Every demo record starts with its message type as a little-endian 32-bit integer, so the
/// type is stamped into and read from the first four bytes of a body.
/// </summary>
public sealed class LogicDataPack : ILogicDataPack
{
    public const int TypeSize = 4;

    public void Pack(byte[] pData, int iMsgType)
    {
        if (pData != null && pData.Length >= TypeSize) BinaryPrimitives.WriteInt32LittleEndian(pData, iMsgType);
    }

    /// <summary>The body's message type, or -1 when the body is too short to carry one.</summary>
    public int UnPack(byte[] pData) =>
        pData != null && pData.Length >= TypeSize ? BinaryPrimitives.ReadInt32LittleEndian(pData) : -1;
}

using System.Buffers.Binary;
using VeltraCommon.Net.Interface;

namespace Veltra.Bench.Network;

/// <summary>Message type in the first four bytes of the body, as the benchmark's game logic lays it out.</summary>
public class TypeFirstDataPack : ILogicDataPack
{
    public void Pack(byte[] pData, int iMsgType) => BinaryPrimitives.WriteInt32LittleEndian(pData, iMsgType);

    public int UnPack(byte[] pData) => BinaryPrimitives.ReadInt32LittleEndian(pData);
}

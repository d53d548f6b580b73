using System.Net.Sockets;
using VeltraCommon.Net.Interface;

namespace VeltraCommon.Net;

/// <summary>One connection of a <see cref="SocketDispatcher"/>: its socket, receive buffer and the pieces that decode its stream.</summary>
internal sealed class SocketConnection
{
    public const int ReceiveBufferSize = 4096;

    public Socket Socket;
    public readonly byte[] Buffer = new byte[ReceiveBufferSize];
    public IDataPack Data;
    public IAesDec AesDec;
    public ILogicDataPack LogicData;
}

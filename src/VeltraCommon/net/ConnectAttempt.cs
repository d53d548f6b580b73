using System.Net.Sockets;

namespace VeltraCommon.Net;

/// <summary>
/// One connect attempt of a <see cref="SocketDispatcher"/> with its own completion signal, so that a
/// completion of an earlier attempt can never wake a later one. Settles once: by its completion or
/// by the wait giving up.
/// </summary>
internal sealed class ConnectAttempt
{
    public Socket Socket;
    public readonly ManualResetEventSlim Done = new(false);
    public bool Completed;
    public bool Abandoned;
}

using System.Buffers.Binary;
using System.Diagnostics;
using VeltraCommon.Net;
using VeltraCommon.Net.Defaultimpl;
using VeltraCommon.Net.Interface;
using VeltraCommon.Util;

namespace VeltraCommon.Tests.Net;

/// <summary>The game logic's message layout used by these tests: the type in the first four bytes.</summary>
public class TypeFirstDataPack : ILogicDataPack
{
    public void Pack(byte[] pData, int iMsgType) => BinaryPrimitives.WriteInt32LittleEndian(pData, iMsgType);

    public int UnPack(byte[] pData) => BinaryPrimitives.ReadInt32LittleEndian(pData);
}

/// <summary>Counts the bodies it read, which the receive thread does one after another in arrival order.</summary>
public class CountingDataPack : TypeFirstDataPack, ILogicDataPack
{
    private int _unpacked;

    public int Unpacked => Volatile.Read(ref _unpacked);

    int ILogicDataPack.UnPack(byte[] pData)
    {
        Interlocked.Increment(ref _unpacked);
        return UnPack(pData);
    }
}

/// <summary>A message record whose first field is the slot the logic data pack stamps.</summary>
public class EchoRecord
{
    public int iMsgType;
    public int iSeq;
    public long lAmount;
    [My(24)] public string strText;
}

public class SmallRecord
{
    public int iMsgType;
    public short sValue;
}

internal static class Net
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public static SocketDispatcher NewDispatcher(string key = "game", ILogicDataPack logic = null) =>
        new(key, new AesDecDefault(), new DataPackDefault(), logic ?? new TypeFirstDataPack());

    /// <summary>Polls until <paramref name="take"/> yields something; fails after the limit.</summary>
    public static T Poll<T>(Func<T> take, string what) where T : class
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Limit)
        {
            var value = take();
            if (value != null) return value;
            Thread.Sleep(1);
        }
        throw new TimeoutException("no " + what + " within " + Limit.TotalSeconds + " s");
    }

    public static void Until(Func<bool> condition, string what) => Poll(() => condition() ? "" : null, what);

    public static SocketStatusInfo NextStatus(this IDispatcher dispatcher) => Poll(dispatcher.GetSocketStatus, "status notice");

    public static Decompression NextMsg(this IDispatcher dispatcher) => Poll(dispatcher.GetMsg, "message");

    /// <summary>Every notice queued right now, as "kind content" texts.</summary>
    public static List<string> Statuses(this IDispatcher dispatcher)
    {
        var texts = new List<string>();
        while (dispatcher.GetSocketStatus() is { } status) texts.Add(status.ToString());
        return texts;
    }

    public static string Detail(this SocketStatusInfo status) => ((SocketDetailInfo)status.m_content).errorContent;

    /// <summary>A loopback port that refuses connections.</summary>
    public static int ClosedPort() => Veltra.TestSupport.FreePort.Next();
}

using VeltraCommon.Util;

namespace Veltra.Bench.Codec;

/// <summary>A typical request: numbers of every width, a fixed text, a number array and a nested record.</summary>
public class BetRequest
{
    public int iMsgType;
    public int iUserId;
    public long lBalance;
    public short sSeat;
    public byte bFlag;
    [My(32)] public string strNick;
    [My(5)] public int[] arrBets;
    public Position pos;
}

public class Position
{
    public float x;
    public float y;
}

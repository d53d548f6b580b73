/*
 * Writes and reads a BetRequest as a fixed block of 80 little-endian bytes, using literal offsets.
 * Encode and Decode repeat the same offsets, so a layout change must be made in both and in Size.
 */
using System.Buffers.Binary;
using System.Text;

namespace Veltra.Bench.Codec;

/// <summary>The same layout as the codec produces for <see cref="BetRequest"/>, written out by hand.</summary>
public static class HandWrittenBetRequest
{
    /// <summary>
    /// The fields up to bFlag take 19 bytes and strNick 32, ending at 51; byte 51 stays zero,
    /// arrBets fills 52 to 71 and pos 72 to 79.
    /// </summary>
    public const int Size = 80;

    public static byte[] Encode(BetRequest r)
    {
        var b = new byte[Size];
        var span = b.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, r.iMsgType);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], r.iUserId);
        BinaryPrimitives.WriteInt64LittleEndian(span[8..], r.lBalance);
        BinaryPrimitives.WriteInt16LittleEndian(span[16..], r.sSeat);
        b[18] = r.bFlag;
        // A null name leaves its bytes zero; one encoding to more than 32 bytes throws.
        if (r.strNick != null) Encoding.UTF8.GetBytes(r.strNick, span.Slice(19, 32));
        if (r.arrBets != null)
        {
            // Needs at least five elements; further ones are not written.
            for (int i = 0; i < 5; i++) BinaryPrimitives.WriteInt32LittleEndian(span[(52 + i * 4)..], r.arrBets[i]);
        }
        var pos = r.pos ?? new Position();
        BinaryPrimitives.WriteSingleLittleEndian(span[72..], pos.x);
        BinaryPrimitives.WriteSingleLittleEndian(span[76..], pos.y);
        return b;
    }

    public static BetRequest Decode(byte[] b)
    {
        var span = b.AsSpan();
        var r = new BetRequest
        {
            iMsgType = BinaryPrimitives.ReadInt32LittleEndian(span),
            iUserId = BinaryPrimitives.ReadInt32LittleEndian(span[4..]),
            lBalance = BinaryPrimitives.ReadInt64LittleEndian(span[8..]),
            sSeat = BinaryPrimitives.ReadInt16LittleEndian(span[16..]),
            bFlag = b[18],
            arrBets = new int[5],
            pos = new Position
            {
                x = BinaryPrimitives.ReadSingleLittleEndian(span[72..]),
                y = BinaryPrimitives.ReadSingleLittleEndian(span[76..]),
            },
        };
        var nick = span.Slice(19, 32);
        int end = nick.IndexOf((byte)0);
        // "player-one" gives end = 10. Without a zero byte end is -1 and all 32 bytes are text; a
        // zero first byte leaves strNick null.
        if (end != 0) r.strNick = Encoding.UTF8.GetString(end < 0 ? nick : nick[..end]);
        for (int i = 0; i < 5; i++) r.arrBets[i] = BinaryPrimitives.ReadInt32LittleEndian(span[(52 + i * 4)..]);
        return r;
    }
}

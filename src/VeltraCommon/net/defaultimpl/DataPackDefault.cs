/*
 * Pack builds one outgoing frame and touches no state, while PushData cuts received bytes into
 * bodies that wait in a list until GetData takes them in arrival order. A frame split across reads
 * is held in a fixed buffer, and the next push completes it before scanning the rest of its input
 * directly. The buffer, its fill count and the list are shared without locking, so calls on one
 * instance must not overlap.
 */
using System.Buffers.Binary;
using VeltraCommon.Net.Interface;

namespace VeltraCommon.Net.Defaultimpl;

/// <summary>
/// The TCP frame: version 3, plain flag, big-endian signed 16-bit frame length (header included),
/// then the body. Keeps at most one partial frame between calls. The stream cannot be
/// resynchronised after a framing error, so the pending bytes are dropped then.
/// </summary>
public class DataPackDefault : IDataPack
{
    public const int MESSAGE_VER = 3;
    public const int BUFFER_SIZE = 40960;
    public const int HEADER_SIZE = 4;

    /// <summary>Longest body a 16-bit signed frame length can describe.</summary>
    public const int MAX_BODY_SIZE = short.MaxValue - HEADER_SIZE;

    private readonly byte[] buffer = new byte[BUFFER_SIZE];
    private readonly List<byte[]> list = new();
    /// <summary>
    /// Bytes of the unfinished frame held at the start of the buffer; 0 means the next push must
    /// begin on a frame boundary.
    /// </summary>
    private int length;

    public byte[] Pack(byte[] data, bool bEncrypt)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length > MAX_BODY_SIZE)
        {
            throw new ArgumentException("DataPackDefault Pack() body of " + data.Length + " bytes exceeds " + MAX_BODY_SIZE, nameof(data));
        }
        var frame = new byte[data.Length + HEADER_SIZE];
        frame[0] = MESSAGE_VER;
        // The byte marks plain bodies, so the argument is inverted; Pack only records it and
        // leaves the body as given.
        frame[1] = (byte)(bEncrypt ? 0 : 1);
        // The length counts the header too: a 10-byte body gives 14, written as 00 0E.
        BinaryPrimitives.WriteInt16BigEndian(frame.AsSpan(2), (short)frame.Length);
        data.CopyTo(frame, HEADER_SIZE);
        return frame;
    }

    public int PushData(byte[] data, int iLen)
    {
        try
        {
            int result = Push(data, iLen);
            // Only the partial frame is dropped; bodies completed before the error stay in the
            // list for GetData.
            if (result < 0) length = 0;
            return result;
        }
        catch (Exception e)
        {
            length = 0;
            VeltraCommon.Debugger.Log("NetConnection.OnRead, exp: " + e.Message);
            return -1;
        }
    }

    public byte[] GetData()
    {
        if (list.Count == 0) return null;
        var body = list[0];
        list.RemoveAt(0);
        return body;
    }

    private int Push(byte[] data, int iLen)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (iLen < 0 || iLen > data.Length) throw new ArgumentOutOfRangeException(nameof(iLen), iLen, "outside the " + data.Length + " bytes given");
        int pos = 0;
        int len = iLen;

        if (length > 0)
        {
            if (length + len < HEADER_SIZE)
            {
                Array.Copy(data, 0, buffer, length, len);
                length += len;
                return list.Count;
            }
            if (length < HEADER_SIZE)
            {
                int need = HEADER_SIZE - length;
                Array.Copy(data, pos, buffer, length, need);
                pos += need;
                len -= need;
                length = HEADER_SIZE;
            }
            if (buffer[0] != MESSAGE_VER) return -1;
            int frameLength = FrameLength(buffer, 0);
            int total = length + len;
            if (total < frameLength)
            {
                if (total > BUFFER_SIZE) return -1;
                Array.Copy(data, pos, buffer, length, len);
                length = total;
                return list.Count;
            }
            // With a 14-byte frame, 6 bytes held and 20 arriving, rest is 8: the body takes 2
            // bytes from the buffer and 8 from the input, and 12 go on to the loop.
            int rest = frameLength - length;
            var body = new byte[frameLength - HEADER_SIZE];
            Array.Copy(buffer, HEADER_SIZE, body, 0, length - HEADER_SIZE);
            Array.Copy(data, pos, body, length - HEADER_SIZE, rest);
            list.Add(body);
            pos += rest;
            len -= rest;
        }

        while (len > HEADER_SIZE - 1)
        {
            if (data[pos] != MESSAGE_VER) return -1;
            int frameLength = FrameLength(data, pos);
            if (len < frameLength) break;
            list.Add(data.AsSpan(pos + HEADER_SIZE, frameLength - HEADER_SIZE).ToArray());
            pos += frameLength;
            len -= frameLength;
        }

        // The remainder fits, being either shorter than a header or shorter than a frame of at
        // most 32767 bytes.
        Array.Copy(data, pos, buffer, 0, len);
        length = len;
        return list.Count;
    }

    private static int FrameLength(byte[] bytes, int at)
    {
        int frameLength = BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(at + 2));
        // A length of 0 would keep the scanning loop from advancing. Values from 0x8000 up read as
        // negative and end here too; PushData turns the exception into -1.
        if (frameLength < HEADER_SIZE) throw new InvalidDataException("frame length " + frameLength + " is below the header size");
        return frameLength;
    }
}

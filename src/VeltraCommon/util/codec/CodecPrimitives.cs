/*
 * Moves numbers, strings and number arrays between byte arrays and record fields at offsets chosen
 * by the caller. RecordWriterCompiler and RecordReaderCompiler look the helpers up through Method
 * by a name put together from "Read" or "Write", a number name such as Int32, and "Array" for
 * arrays, so a renamed helper is no longer found when a codec is compiled. The helpers keep no
 * state and do no alignment. The compiled code checks array lengths and null arrays before it
 * calls them.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace VeltraCommon.Util;

/// <summary>
/// Little-endian reads and writes called by the compiled record codecs. Buffers handed to the
/// writers are freshly allocated, so gaps and short strings are already zero.
/// </summary>
internal static class CodecPrimitives
{
    /// <summary>The helper of that name, for the compiled codecs to call.</summary>
    public static System.Reflection.MethodInfo Method(string name) => typeof(CodecPrimitives).GetMethod(name);

    /// <summary>Raises <paramref name="offset"/> to a multiple of <paramref name="unit"/>, a power of two.</summary>
    public static int AlignUp(int offset, int unit) => (offset + unit - 1) & -unit;

    /// <summary>
    /// The number writers share the shape (buffer, position, value), which lets the compiler build
    /// one call for every number type. A position too near the end of the buffer raises an
    /// exception and does not cut the value.
    /// </summary>
    public static void WriteInt8(byte[] b, int p, sbyte v) => b[p] = (byte)v;
    public static void WriteUInt8(byte[] b, int p, byte v) => b[p] = v;
    public static void WriteInt16(byte[] b, int p, short v) => BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(p), v);
    public static void WriteUInt16(byte[] b, int p, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(p), v);
    /// <summary>
    /// Low byte first: 0x01020304 at p = 8 puts 04 03 02 01 into bytes 8 to 11.
    /// </summary>
    public static void WriteInt32(byte[] b, int p, int v) => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(p), v);
    public static void WriteUInt32(byte[] b, int p, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(p), v);
    public static void WriteSingle(byte[] b, int p, float v) => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(p), v);
    public static void WriteInt64(byte[] b, int p, long v) => BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(p), v);
    public static void WriteUInt64(byte[] b, int p, ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(p), v);

    public static sbyte ReadInt8(byte[] b, int p) => (sbyte)b[p];
    public static byte ReadUInt8(byte[] b, int p) => b[p];
    public static short ReadInt16(byte[] b, int p) => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(p));
    public static ushort ReadUInt16(byte[] b, int p) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(p));
    public static int ReadInt32(byte[] b, int p) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(p));
    public static uint ReadUInt32(byte[] b, int p) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(p));
    public static float ReadSingle(byte[] b, int p) => BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(p));
    public static long ReadInt64(byte[] b, int p) => BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(p));
    public static ulong ReadUInt64(byte[] b, int p) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(p));

    /// <summary>UTF-8 bytes of <paramref name="s"/>, cut to <paramref name="size"/> bytes (even inside a character).</summary>
    public static void WriteString(byte[] b, int p, int size, string s)
    {
        // Nothing is written here, so the field reads as empty because the fresh buffer is already
        // zero.
        if (string.IsNullOrEmpty(s) || size == 0) return;
        var target = b.AsSpan(p, size);
        // Succeeds when the whole text fits. Text that fills the field exactly has no zero after
        // it, which ReadString accepts.
        if (Encoding.UTF8.TryGetBytes(s, target, out _)) return;
        int count = Encoding.UTF8.GetByteCount(s);
        // Reached when the text needs more than size bytes, so the first size bytes of the rented
        // array are all from this text, even if the pool hands out a longer array. With size 2,
        // the text "aé" (61 C3 A9) is stored as 61 C3.
        byte[] rented = ArrayPool<byte>.Shared.Rent(count);
        Encoding.UTF8.GetBytes(s, rented);
        rented.AsSpan(0, size).CopyTo(target);
        ArrayPool<byte>.Shared.Return(rented);
    }

    /// <summary>The text of a fixed-size field up to its first zero, or null when that is empty.</summary>
    public static string ReadString(byte[] b, int p, int size)
    {
        // Raises when the field would run past the end of the buffer, so a truncated body is not
        // read as a short string.
        var source = b.AsSpan(p, size);
        int end = source.IndexOf((byte)0);
        // No zero means the text fills the whole field.
        if (end < 0) end = source.Length;
        // Null tells the compiled reader to leave the record's present value alone. A character
        // cut by WriteString decodes as the replacement character.
        return end == 0 ? null : Encoding.UTF8.GetString(source[..end]);
    }

    /// <summary>
    /// The cast views the target bytes as sbyte in place, so the copy needs no loop. The target is
    /// the rest of the buffer and may be longer than the array.
    /// </summary>
    public static void WriteInt8Array(byte[] b, int p, sbyte[] a) => ((ReadOnlySpan<sbyte>)a).CopyTo(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, sbyte>(b.AsSpan(p)));
    public static void WriteUInt8Array(byte[] b, int p, byte[] a) => a.AsSpan().CopyTo(b.AsSpan(p));
    /// <summary>
    /// Element i goes to p + i * 2, with the factor equal to the element size: the third short of
    /// an array at p = 10 lands at 14. Elements follow each other without padding.
    /// </summary>
    public static void WriteInt16Array(byte[] b, int p, short[] a) { for (int i = 0; i < a.Length; i++) WriteInt16(b, p + i * 2, a[i]); }
    public static void WriteUInt16Array(byte[] b, int p, ushort[] a) { for (int i = 0; i < a.Length; i++) WriteUInt16(b, p + i * 2, a[i]); }
    public static void WriteInt32Array(byte[] b, int p, int[] a) { for (int i = 0; i < a.Length; i++) WriteInt32(b, p + i * 4, a[i]); }
    public static void WriteUInt32Array(byte[] b, int p, uint[] a) { for (int i = 0; i < a.Length; i++) WriteUInt32(b, p + i * 4, a[i]); }
    public static void WriteSingleArray(byte[] b, int p, float[] a) { for (int i = 0; i < a.Length; i++) WriteSingle(b, p + i * 4, a[i]); }
    public static void WriteInt64Array(byte[] b, int p, long[] a) { for (int i = 0; i < a.Length; i++) WriteInt64(b, p + i * 8, a[i]); }
    public static void WriteUInt64Array(byte[] b, int p, ulong[] a) { for (int i = 0; i < a.Length; i++) WriteUInt64(b, p + i * 8, a[i]); }

    /// <summary>
    /// The source is cut to a.Length because CopyTo raises when the source is longer than its
    /// target.
    /// </summary>
    public static void ReadInt8Array(byte[] b, int p, sbyte[] a) => System.Runtime.InteropServices.MemoryMarshal.Cast<byte, sbyte>(b.AsSpan(p, a.Length)).CopyTo(a);
    public static void ReadUInt8Array(byte[] b, int p, byte[] a) => b.AsSpan(p, a.Length).CopyTo(a);
    /// <summary>
    /// Fills the given array, whose length decides how many elements are read. The compiled reader
    /// has by then created it with the declared count or checked its length.
    /// </summary>
    public static void ReadInt16Array(byte[] b, int p, short[] a) { for (int i = 0; i < a.Length; i++) a[i] = ReadInt16(b, p + i * 2); }
    public static void ReadUInt16Array(byte[] b, int p, ushort[] a) { for (int i = 0; i < a.Length; i++) a[i] = ReadUInt16(b, p + i * 2); }
    public static void ReadInt32Array(byte[] b, int p, int[] a) { for (int i = 0; i < a.Length; i++) a[i] = ReadInt32(b, p + i * 4); }
    public static void ReadUInt32Array(byte[] b, int p, uint[] a) { for (int i = 0; i < a.Length; i++) a[i] = ReadUInt32(b, p + i * 4); }
    public static void ReadSingleArray(byte[] b, int p, float[] a) { for (int i = 0; i < a.Length; i++) a[i] = ReadSingle(b, p + i * 4); }
    public static void ReadInt64Array(byte[] b, int p, long[] a) { for (int i = 0; i < a.Length; i++) a[i] = ReadInt64(b, p + i * 8); }
    public static void ReadUInt64Array(byte[] b, int p, ulong[] a) { for (int i = 0; i < a.Length; i++) a[i] = ReadUInt64(b, p + i * 8); }
}

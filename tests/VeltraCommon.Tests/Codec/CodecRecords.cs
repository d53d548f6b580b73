/*
 * Holds the sample records that the XConvert tests encode and decode, each shaped to reach a
 * layout rule or a failure. Fields are laid out in declaration order, so moving, retyping or
 * adding a public one changes the bytes the tests expect. The My attribute fixes the length of a
 * string in bytes and of an array in elements.
 */
using System.Runtime.InteropServices;
using VeltraCommon.Util;

namespace VeltraCommon.Tests.Codec;

// Record types shaped after the layout cases the codec must reproduce byte for byte.

public class ByteInt { public sbyte a; public int b; }

[StructLayout(LayoutKind.Sequential, Pack = 1)]
public class ByteIntPack1 { public sbyte a; public int b; }

public class ShortLongByte { public short a; public long b; public sbyte c; }

public class Inner { public int x; public sbyte y; }

public class WithNested { public sbyte a; public Inner n; }

public class FloatText { public float f; [My(16)] public string s; }

/// <summary>
/// The default text reveals whether the decoder left the field alone.
/// </summary>
public class Text8 { [My(8)] public string s = "keep"; }

public class Text0 { public int a; [My(0)] public string s = "keep"; }

public class ShortArray { public int head; [My(3)] public ushort[] values; public int tail; }

public class AllNumbers
{
    public sbyte i8; public byte u8; public short i16; public ushort u16; public int i32; public uint u32;
    public float f32; public long i64; public ulong u64;
}

public class NumberArrays
{
    [My(2)] public sbyte[] i8s; [My(3)] public byte[] u8s; [My(2)] public short[] i16s; [My(1)] public uint[] u32s;
    [My(2)] public float[] f32s; [My(1)] public long[] i64s; [My(1)] public ulong[] u64s; [My(2)] public int[] i32s = new int[2];
}

public class RecordArray { public sbyte tag; [My(2)] public Inner[] items; }

public class WithBool { public int a; public bool flag; public int b; }

public class WithoutSize { public int a; public string s; }

public class WithObject { public int a; public object other; }

public class SelfNesting { public int a; public SelfNesting next; }

public class Empty { }

public class PrivateAndStatic { public int a; private int _hidden = 7; public static int shared = 9; public int b; public int Hidden => _hidden; }

public class WithNestedArrayError { public sbyte head; public ShortArray inner; public sbyte after; }

/// <summary>
/// Two elements stand where three are declared, so the decoder refuses to fill the array.
/// </summary>
public class WrongDefaultArray { [My(3)] public ushort[] values = new ushort[2]; }

/// <summary>
/// Offsets under the cap of 2: a 0, items 2 and 8, tail 14, inner 22, s 30, z 34, end 36.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 2)]
public class MixedPack2
{
    public sbyte a;
    [My(2)] public ByteIntPack1[] items;
    public long tail;
    public Inner inner;
    [My(3)] public string s;
    public short z;
}

namespace VeltraCommon.Util;

/// <summary>
/// The compiled description of one record type: its layout figures and the generated
/// delegates that write and read all of its fields.
/// </summary>
internal sealed class RecordCodec
{
    /// <summary>Writes the record at <paramref name="start"/>; returns the offset after its last byte.</summary>
    public delegate int Writer(object record, byte[] buffer, int start);

    /// <summary>Reads the record's fields from <paramref name="start"/> into an existing instance.</summary>
    public delegate void Reader(object record, byte[] buffer, int start);

    public Type Type { get; init; }
    public string Name => Type.Name;

    /// <summary>Set when the type itself cannot be a record; the codec has no delegates then.</summary>
    public string TypeError { get; init; }

    public int Pack { get; init; }
    public int Alignment { get; init; }

    /// <summary>Size inside a container: fields plus the tail up to the smaller of alignment and packing.</summary>
    public int LaidOutSize { get; init; }

    /// <summary>Size at top level: the laid-out size raised to a multiple of the alignment.</summary>
    public int EncodedSize { get; init; }

    /// <summary>Whether an encoding may end early (a failing field), so a container cannot fix the offsets after it.</summary>
    public bool CanShorten { get; init; }

    public Func<object> Create { get; set; }
    public Writer Write { get; set; }
    public Reader Read { get; set; }

    // Helpers called from the generated code for arrays of records.

    public static int WriteRecordArray(RecordCodec element, object[] items, int count, byte[] buffer, int start, int pos, int unit)
    {
        for (int i = 0; i < count; i++)
        {
            object item = items?[i] ?? element.Create();
            pos = start + CodecPrimitives.AlignUp(pos - start, unit);
            pos = element.Write(item, buffer, pos);
        }
        return pos;
    }

    public static TElement[] CreateRecordArray<TElement>(RecordCodec element, int count) where TElement : class
    {
        var items = new TElement[count];
        for (int i = 0; i < count; i++) items[i] = (TElement)element.Create();
        return items;
    }

    public static int ReadRecordArray(RecordCodec element, object[] items, string nullElementError, byte[] buffer, int start, int pos, int unit)
    {
        foreach (object item in items)
        {
            if (item == null) throw new XConvertException(nullElementError);
        }
        foreach (object item in items)
        {
            pos = start + CodecPrimitives.AlignUp(pos - start, unit);
            element.Read(item, buffer, pos);
            pos += element.LaidOutSize;
        }
        return pos;
    }
}

using System.Reflection;

namespace VeltraCommon.Util;

/// <summary>One field of a record type as the codec places it.</summary>
internal sealed class FieldLayout
{
    public FieldInfo Field;
    public FieldKind Kind;
    public int ElementSize;     // bytes of one number, or of a whole string
    public int Count;           // fixed element count of an array
    public int Unit = 1;        // alignment unit inside the container
    public int Contribution;    // contribution to the container's alignment
    public RecordCodec Nested;  // nested record or array element
    public string Error;        // text of the failure when the field is reached
    public string NumberName;   // suffix of the primitive helpers: Int32, Single, ...
    public int Offset;          // from the record's start, when nothing before has failed

    /// <summary>The failure of an array whose length differs from the declared count.</summary>
    public string LengthError(RecordCodec codec) => codec.Name + "::" + Field.Name + " not match array length !";
}

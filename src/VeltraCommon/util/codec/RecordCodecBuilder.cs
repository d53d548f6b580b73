using System.Runtime.CompilerServices;
using System.Linq.Expressions;
using System.Reflection;
using static System.Linq.Expressions.Expression;

namespace VeltraCommon.Util;

/// <summary>
/// Describes record types on first use (the layout of each field) and has their encoder and decoder
/// compiled, so that encoding and decoding walk no reflection per call. Codecs are cached for the process.
/// </summary>
internal static class RecordCodecBuilder
{
    /// <summary>
    /// The name selects the CodecPrimitives helpers, and the size serves as both width and natural
    /// alignment. Value types missing here, such as double, bool and enums, become failing fields
    /// in Describe.
    /// </summary>
    private static readonly Dictionary<Type, (string Name, int Size)> s_numbers = new()
    {
        [typeof(sbyte)] = ("Int8", 1),
        [typeof(byte)] = ("UInt8", 1),
        [typeof(short)] = ("Int16", 2),
        [typeof(ushort)] = ("UInt16", 2),
        [typeof(int)] = ("Int32", 4),
        [typeof(uint)] = ("UInt32", 4),
        [typeof(float)] = ("Single", 4),
        [typeof(long)] = ("Int64", 8),
        [typeof(ulong)] = ("UInt64", 8),
    };

    // Weak on the type: the record types of a script module must not keep the module's load context alive.
    private static readonly ConditionalWeakTable<Type, RecordCodec> s_cache = new();
    private static readonly object s_buildLock = new();
    private static readonly HashSet<Type> s_building = new();

    /// <summary>The codec used last: records of one type are often encoded in a row. Never one of a script
    /// module's types, which would keep the module alive after it was unloaded.</summary>
    private static RecordCodec s_last;

    public static RecordCodec Get(Type type)
    {
        var last = s_last;
        if (last != null && last.Type == type) return last;
        if (s_cache.TryGetValue(type, out var codec))
        {
            if (!type.IsCollectible)
                s_last = codec;
            return codec;
        }
        lock (s_buildLock)
        {
            return GetOrBuild(type);
        }
    }

    private static RecordCodec GetOrBuild(Type type)
    {
        if (s_cache.TryGetValue(type, out var codec)) return codec;
        codec = Build(type);
        s_cache.AddOrUpdate(type, codec);
        return codec;
    }

    /// <summary>Plain classes with a public parameterless constructor, outside the base library.</summary>
    public static bool IsRecordType(Type type) =>
        type.IsClass && !type.IsAbstract && !type.IsArray && type != typeof(string)
        && !typeof(Delegate).IsAssignableFrom(type) && type.Assembly != typeof(object).Assembly
        && !type.ContainsGenericParameters && type.GetConstructor(Type.EmptyTypes) != null;

    private static RecordCodec Build(Type type)
    {
        // This result is cached too, so an unsupported type is examined once.
        if (!IsRecordType(type)) return new RecordCodec { Type = type, TypeError = "not support typeof " + type.Name };

        s_building.Add(type);
        try
        {
            // Missing packing counts as 8, the size of the widest number, so it limits no
            // alignment.
            int pack = type.StructLayoutAttribute?.Pack ?? 0;
            if (pack <= 0) pack = 8;
            // The list is needed: LayOut sets offsets on these very objects, and a lazy query
            // would describe the fields anew at each pass.
            var fields = PublicFieldsInOrder(type).Select(f => Describe(type, f, pack)).ToList();
            // Failing fields and empty record arrays contribute 0, hence the floor of 1.
            int alignment = Math.Max(1, fields.Count == 0 ? 1 : fields.Max(f => f.Contribution));
            // An int and a byte end at 5. With packing 8 the size becomes 8; with packing 1 it
            // stays 5 here, and EncodedSize still rises to 8.
            int laidOut = CodecPrimitives.AlignUp(LayOut(fields), Math.Min(alignment, pack));
            var codec = new RecordCodec
            {
                Type = type,
                Pack = pack,
                Alignment = alignment,
                LaidOutSize = laidOut,
                EncodedSize = CodecPrimitives.AlignUp(laidOut, alignment),
                CanShorten = fields.Any(f => f.Kind is FieldKind.Error or FieldKind.NumberArray or FieldKind.RecordArray || f.Nested?.CanShorten == true),
                Create = Lambda<Func<object>>(Convert(New(type), typeof(object))).Compile(),
            };
            // The compilers read the name, alignment and packing from the codec, so it must exist
            // first. It enters the cache after both delegates are set, so no other thread meets it
            // half built.
            codec.Write = RecordWriterCompiler.Compile(codec, fields);
            codec.Read = RecordReaderCompiler.Compile(codec, fields);
            return codec;
        }
        finally
        {
            // Runs on failure as well, or a later build would take the type for one that contains
            // itself.
            s_building.Remove(type);
        }
    }

    /// <summary>Instance fields, base class first, each class in declaration order.</summary>
    private static IEnumerable<FieldInfo> PublicFieldsInOrder(Type type)
    {
        // Pushed from the derived class upwards, so the walk over the stack starts at the base
        // class.
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Push(t);
        foreach (var t in chain)
        {
            // Reflection promises no field order, so the metadata token supplies the declaration
            // order. DeclaredOnly keeps inherited fields from appearing twice.
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
                yield return f;
        }
    }

    private static FieldLayout Describe(Type record, FieldInfo field, int pack)
    {
        var layout = new FieldLayout { Field = field };
        var type = field.FieldType;
        string prefix = record.Name + "::" + field.Name;
        int? size = field.GetCustomAttribute<MyAttribute>()?.SizeConst;
        string sizeError = prefix + " GetCustomAttributes Error !";
        string kindError = prefix + " not support typeof " + type.Name;

        if (s_numbers.TryGetValue(type, out var number))
        {
            layout.Kind = FieldKind.Number;
            layout.NumberName = number.Name;
            layout.ElementSize = number.Size;
            // Packing caps the unit used for placing, but not the contribution: a long under
            // packing 4 sits on a multiple of 4 and still contributes 8.
            layout.Unit = Math.Min(number.Size, pack);
            layout.Contribution = number.Size;
        }
        else if (type == typeof(string))
        {
            // True for a missing attribute as well as a negative size. Zero passes and gives a
            // field without bytes.
            if (size is not >= 0) return Failed(layout, sizeError);
            layout.Kind = FieldKind.String;
            layout.ElementSize = size.Value;
            layout.Contribution = 1;
        }
        else if (type.IsSZArray)
        {
            var element = type.GetElementType();
            if (s_numbers.TryGetValue(element, out var elementNumber))
            {
                if (size is not >= 0) return Failed(layout, sizeError);
                layout.Kind = FieldKind.NumberArray;
                layout.NumberName = elementNumber.Name;
                layout.ElementSize = elementNumber.Size;
                layout.Count = size.Value;
                layout.Unit = Math.Min(elementNumber.Size, pack);
                layout.Contribution = elementNumber.Size;
            }
            else if (IsRecordType(element))
            {
                if (size is not >= 0) return Failed(layout, sizeError);
                if (s_building.Contains(element)) return Failed(layout, kindError);
                var nested = GetOrBuild(element);
                layout.Kind = FieldKind.RecordArray;
                layout.Nested = nested;
                layout.Count = size.Value;
                layout.Unit = Math.Min(nested.Alignment, pack);
                // Without elements there is nothing to align. A number array differs: it
                // contributes its element size even at count 0.
                layout.Contribution = size.Value >= 1 ? nested.Alignment : 0;
            }
            else
            {
                return Failed(layout, kindError);
            }
        }
        else if (type.IsValueType)
        {
            return Failed(layout, kindError);
        }
        else if (IsRecordType(type))
        {
            // A record that contains itself has no finite layout.
            if (s_building.Contains(type)) return Failed(layout, kindError);
            var nested = GetOrBuild(type);
            layout.Kind = FieldKind.Record;
            layout.Nested = nested;
            layout.Unit = Math.Min(nested.Alignment, pack);
            layout.Contribution = nested.Alignment;
        }
        else
        {
            // Reached by interfaces, abstract classes, delegates, multidimensional arrays and base
            // library classes.
            return Failed(layout, "not support typeof " + record.Name);
        }
        return layout;
    }

    private static FieldLayout Failed(FieldLayout layout, string error)
    {
        layout.Kind = FieldKind.Error;
        layout.Error = error;
        return layout;
    }

    /// <summary>
    /// Places the fields as an encoding without failures does, setting each field's offset (for an
    /// array of records, where its first element's alignment starts); returns the end offset, an
    /// upper bound of any encoding.
    /// </summary>
    private static int LayOut(List<FieldLayout> fields)
    {
        // A byte, an int and a short under packing 8 get offsets 0, 4 and 8 and end at 10; Build
        // then adds the tail.
        int pos = 0;
        foreach (var f in fields)
        {
            // A record array is left unaligned because its elements are aligned one by one, here
            // and in ReadRecordArray, so an empty array adds no padding.
            if (f.Kind != FieldKind.RecordArray) pos = CodecPrimitives.AlignUp(pos, f.Unit);
            f.Offset = pos;
            switch (f.Kind)
            {
                case FieldKind.Number:
                case FieldKind.String:
                    pos += f.ElementSize;
                    break;
                case FieldKind.NumberArray:
                    pos += f.ElementSize * f.Count;
                    break;
                case FieldKind.Record:
                    pos += f.Nested.LaidOutSize;
                    break;
                case FieldKind.RecordArray:
                    // Elements of laid-out size 5 with unit 4, starting at 0, stand at 0 and 8 and
                    // end at 13: there is padding between elements but none after the last.
                    for (int i = 0; i < f.Count; i++) pos = CodecPrimitives.AlignUp(pos, f.Unit) + f.Nested.LaidOutSize;
                    break;
            }
        }
        return pos;
    }

}

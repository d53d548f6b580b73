using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using static System.Linq.Expressions.Expression;

namespace VeltraCommon.Util;

/// <summary>
/// Describes record types on first use and compiles their field access into delegates, so that
/// encoding and decoding walk no reflection per call. Descriptions are cached for the process.
/// </summary>
internal static class RecordCodecBuilder
{
    private enum Kind { Number, String, NumberArray, Record, RecordArray, Error }

    private sealed class FieldLayout
    {
        public FieldInfo Field;
        public Kind Kind;
        public int ElementSize;     // bytes of one number, or of a whole string
        public int Count;           // fixed element count of an array
        public int Unit = 1;        // alignment unit inside the container
        public int Contribution;    // contribution to the container's alignment
        public RecordCodec Nested;  // nested record or array element
        public string Error;        // text of the failure when the field is reached
        public string NumberName;   // suffix of the primitive helpers: Int32, Single, ...
        public int Offset;          // from the record's start, when nothing before has failed
    }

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

    private static readonly ConcurrentDictionary<Type, RecordCodec> s_cache = new();
    private static readonly object s_buildLock = new();
    private static readonly HashSet<Type> s_building = new();

    private static readonly MethodInfo s_alignUp = typeof(CodecPrimitives).GetMethod(nameof(CodecPrimitives.AlignUp));
    private static readonly MethodInfo s_log = typeof(Debugger).GetMethod(nameof(Debugger.Log), new[] { typeof(object) });
    private static readonly ConstructorInfo s_errorCtor = typeof(XConvertException).GetConstructor(new[] { typeof(string) });
    private static readonly MethodInfo s_setValue = typeof(FieldInfo).GetMethod(nameof(FieldInfo.SetValue), new[] { typeof(object), typeof(object) });

    /// <summary>The codec used last: records of one type are often encoded in a row.</summary>
    private static RecordCodec s_last;

    public static RecordCodec Get(Type type)
    {
        var last = s_last;
        if (last != null && last.Type == type) return last;
        if (s_cache.TryGetValue(type, out var codec))
        {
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
        s_cache[type] = codec;
        return codec;
    }

    /// <summary>Plain classes with a public parameterless constructor, outside the base library.</summary>
    public static bool IsRecordType(Type type) =>
        type.IsClass && !type.IsAbstract && !type.IsArray && type != typeof(string)
        && !typeof(Delegate).IsAssignableFrom(type) && type.Assembly != typeof(object).Assembly
        && !type.ContainsGenericParameters && type.GetConstructor(Type.EmptyTypes) != null;

    private static RecordCodec Build(Type type)
    {
        if (!IsRecordType(type)) return new RecordCodec { Type = type, TypeError = "not support typeof " + type.Name };

        s_building.Add(type);
        try
        {
            int pack = type.StructLayoutAttribute?.Pack ?? 0;
            if (pack <= 0) pack = 8;
            var fields = PublicFieldsInOrder(type).Select(f => Describe(type, f, pack)).ToList();
            int alignment = Math.Max(1, fields.Count == 0 ? 1 : fields.Max(f => f.Contribution));
            int laidOut = CodecPrimitives.AlignUp(LayOut(fields), Math.Min(alignment, pack));
            var codec = new RecordCodec
            {
                Type = type,
                Pack = pack,
                Alignment = alignment,
                LaidOutSize = laidOut,
                EncodedSize = CodecPrimitives.AlignUp(laidOut, alignment),
                CanShorten = fields.Any(f => f.Kind is Kind.Error or Kind.NumberArray or Kind.RecordArray || f.Nested?.CanShorten == true),
                Create = Lambda<Func<object>>(Convert(New(type), typeof(object))).Compile(),
            };
            codec.Write = BuildWriter(codec, fields);
            codec.Read = BuildReader(codec, fields);
            return codec;
        }
        finally
        {
            s_building.Remove(type);
        }
    }

    /// <summary>Instance fields, base class first, each class in declaration order.</summary>
    private static IEnumerable<FieldInfo> PublicFieldsInOrder(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Push(t);
        foreach (var t in chain)
        {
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
            layout.Kind = Kind.Number;
            layout.NumberName = number.Name;
            layout.ElementSize = number.Size;
            layout.Unit = Math.Min(number.Size, pack);
            layout.Contribution = number.Size;
        }
        else if (type == typeof(string))
        {
            if (size is not >= 0) return Failed(layout, sizeError);
            layout.Kind = Kind.String;
            layout.ElementSize = size.Value;
            layout.Contribution = 1;
        }
        else if (type.IsSZArray)
        {
            var element = type.GetElementType();
            if (s_numbers.TryGetValue(element, out var elementNumber))
            {
                if (size is not >= 0) return Failed(layout, sizeError);
                layout.Kind = Kind.NumberArray;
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
                layout.Kind = Kind.RecordArray;
                layout.Nested = nested;
                layout.Count = size.Value;
                layout.Unit = Math.Min(nested.Alignment, pack);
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
            layout.Kind = Kind.Record;
            layout.Nested = nested;
            layout.Unit = Math.Min(nested.Alignment, pack);
            layout.Contribution = nested.Alignment;
        }
        else
        {
            return Failed(layout, "not support typeof " + record.Name);
        }
        return layout;
    }

    private static FieldLayout Failed(FieldLayout layout, string error)
    {
        layout.Kind = Kind.Error;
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
        int pos = 0;
        foreach (var f in fields)
        {
            if (f.Kind != Kind.RecordArray) pos = CodecPrimitives.AlignUp(pos, f.Unit);
            f.Offset = pos;
            switch (f.Kind)
            {
                case Kind.Number:
                case Kind.String:
                    pos += f.ElementSize;
                    break;
                case Kind.NumberArray:
                    pos += f.ElementSize * f.Count;
                    break;
                case Kind.Record:
                    pos += f.Nested.LaidOutSize;
                    break;
                case Kind.RecordArray:
                    for (int i = 0; i < f.Count; i++) pos = CodecPrimitives.AlignUp(pos, f.Unit) + f.Nested.LaidOutSize;
                    break;
            }
        }
        return pos;
    }

    private static MethodInfo Primitive(string name) => typeof(CodecPrimitives).GetMethod(name);

    /// <summary>
    /// Tracks the write position while generating code: a constant offset from the record's start
    /// as long as every field before has a fixed size, a variable once a nested record may have
    /// ended early.
    /// </summary>
    private sealed class Position
    {
        private readonly ParameterExpression _start;
        private readonly ParameterExpression _pos;
        private bool _dynamic;
        private int _offset;

        public Position(ParameterExpression start, ParameterExpression pos)
        {
            _start = start;
            _pos = pos;
        }

        /// <summary>The current position as an expression.</summary>
        public Expression Current => _dynamic ? _pos : Add(_start, Constant(_offset));

        public Expression Align(int unit)
        {
            if (!_dynamic)
            {
                _offset = CodecPrimitives.AlignUp(_offset, unit);
                return Empty();
            }
            return unit <= 1 ? Empty() : Assign(_pos, Add(_start, Call(s_alignUp, Subtract(_pos, _start), Constant(unit))));
        }

        public Expression Advance(int bytes)
        {
            if (!_dynamic)
            {
                _offset += bytes;
                return Empty();
            }
            return AddAssign(_pos, Constant(bytes));
        }

        /// <summary>From here on the position is whatever <paramref name="end"/> computes.</summary>
        public Expression MoveTo(Expression end)
        {
            _dynamic = true;
            return Assign(_pos, end);
        }

        public Expression AlignedEnd(int unit) =>
            _dynamic ? Add(_start, Call(s_alignUp, Subtract(_pos, _start), Constant(unit))) : Add(_start, Constant(CodecPrimitives.AlignUp(_offset, unit)));
    }

    private static RecordCodec.Writer BuildWriter(RecordCodec codec, List<FieldLayout> fields)
    {
        var record = Parameter(typeof(object), "record");
        var buffer = Parameter(typeof(byte[]), "buffer");
        var start = Parameter(typeof(int), "start");
        var r = Variable(codec.Type, "r");
        var pos = Variable(typeof(int), "pos");
        var at = new Position(start, pos);
        var end = Label(typeof(int), "end");
        var body = new List<Expression> { Assign(r, Convert(record, codec.Type)) };
        Expression Fail(string text) => Block(Call(s_log, Constant(text, typeof(object))), Return(end, at.Current));

        foreach (var f in fields)
        {
            var value = Field(r, f.Field);
            switch (f.Kind)
            {
                case Kind.Number:
                    body.Add(at.Align(f.Unit));
                    body.Add(Call(Primitive("Write" + f.NumberName), buffer, at.Current, value));
                    body.Add(at.Advance(f.ElementSize));
                    break;
                case Kind.String:
                    body.Add(Call(Primitive(nameof(CodecPrimitives.WriteString)), buffer, at.Current, Constant(f.ElementSize), value));
                    body.Add(at.Advance(f.ElementSize));
                    break;
                case Kind.NumberArray:
                {
                    var array = Variable(f.Field.FieldType, "array");
                    var check = IfThen(AndAlso(NotEqual(array, Constant(null)), NotEqual(ArrayLength(array), Constant(f.Count))),
                        Fail(LengthError(codec, f)));
                    var align = at.Align(f.Unit);
                    body.Add(Block(new[] { array },
                        Assign(array, value),
                        check,
                        align,
                        IfThen(NotEqual(array, Constant(null)), Call(Primitive("Write" + f.NumberName + "Array"), buffer, at.Current, array)),
                        at.Advance(f.ElementSize * f.Count)));
                    break;
                }
                case Kind.Record:
                {
                    var nested = Variable(typeof(object), "nested");
                    var align = at.Align(f.Unit);
                    var write = Invoke(Constant(f.Nested.Write), nested, buffer, at.Current);
                    body.Add(Block(new[] { nested },
                        Assign(nested, Convert(value, typeof(object))),
                        IfThen(Equal(nested, Constant(null)), Assign(nested, Invoke(Constant(f.Nested.Create)))),
                        align,
                        f.Nested.CanShorten ? at.MoveTo(write) : Block(write, at.Advance(f.Nested.LaidOutSize))));
                    break;
                }
                case Kind.RecordArray:
                {
                    var array = Variable(typeof(object[]), "array");
                    var check = IfThen(AndAlso(NotEqual(array, Constant(null)), NotEqual(ArrayLength(array), Constant(f.Count))),
                        Fail(LengthError(codec, f)));
                    var write = Call(typeof(RecordCodec).GetMethod(nameof(RecordCodec.WriteRecordArray)),
                        Constant(f.Nested), array, Constant(f.Count), buffer, start, at.Current, Constant(f.Unit));
                    body.Add(Block(new[] { array },
                        Assign(array, Convert(value, typeof(object[]))),
                        check,
                        at.MoveTo(write)));
                    break;
                }
                case Kind.Error:
                    body.Add(Fail(f.Error));
                    break;
            }
        }
        body.Add(Label(end, at.AlignedEnd(Math.Min(codec.Alignment, codec.Pack))));
        return Lambda<RecordCodec.Writer>(Block(new[] { r, pos }, body), record, buffer, start).Compile();
    }

    /// <summary>Decoding never ends early (failures raise), so every field sits at a fixed offset.</summary>
    private static RecordCodec.Reader BuildReader(RecordCodec codec, List<FieldLayout> fields)
    {
        var record = Parameter(typeof(object), "record");
        var buffer = Parameter(typeof(byte[]), "buffer");
        var start = Parameter(typeof(int), "start");
        var r = Variable(codec.Type, "r");
        var body = new List<Expression> { Assign(r, Convert(record, codec.Type)) };
        Expression Fail(string text) => Throw(New(s_errorCtor, Constant(text)));

        foreach (var f in fields)
        {
            var value = Field(r, f.Field);
            var at = Add(start, Constant(f.Offset));
            switch (f.Kind)
            {
                case Kind.Number:
                    body.Add(SetField(r, f.Field, Call(Primitive("Read" + f.NumberName), buffer, at)));
                    break;
                case Kind.String:
                {
                    var text = Variable(typeof(string), "text");
                    body.Add(Block(new[] { text },
                        Assign(text, Call(Primitive(nameof(CodecPrimitives.ReadString)), buffer, at, Constant(f.ElementSize))),
                        IfThen(NotEqual(text, Constant(null)), SetField(r, f.Field, text))));
                    break;
                }
                case Kind.NumberArray:
                {
                    var array = Variable(f.Field.FieldType, "array");
                    body.Add(Block(new[] { array },
                        Assign(array, value),
                        IfThenElse(Equal(array, Constant(null)),
                            Block(Assign(array, NewArrayBounds(f.Field.FieldType.GetElementType(), Constant(f.Count))), SetField(r, f.Field, array)),
                            IfThen(NotEqual(ArrayLength(array), Constant(f.Count)), Fail(LengthError(codec, f)))),
                        Call(Primitive("Read" + f.NumberName + "Array"), buffer, at, array)));
                    break;
                }
                case Kind.Record:
                {
                    var nested = Variable(f.Field.FieldType, "nested");
                    body.Add(Block(new[] { nested },
                        Assign(nested, value),
                        IfThen(Equal(nested, Constant(null)),
                            Block(Assign(nested, Convert(Invoke(Constant(f.Nested.Create)), f.Field.FieldType)), SetField(r, f.Field, nested))),
                        Invoke(Constant(f.Nested.Read), Convert(nested, typeof(object)), buffer, at)));
                    break;
                }
                case Kind.RecordArray:
                {
                    var array = Variable(f.Field.FieldType, "array");
                    var create = typeof(RecordCodec).GetMethod(nameof(RecordCodec.CreateRecordArray)).MakeGenericMethod(f.Field.FieldType.GetElementType());
                    body.Add(Block(new[] { array },
                        Assign(array, value),
                        IfThenElse(Equal(array, Constant(null)),
                            Block(Assign(array, Call(create, Constant(f.Nested), Constant(f.Count))), SetField(r, f.Field, array)),
                            IfThen(NotEqual(ArrayLength(array), Constant(f.Count)), Fail(LengthError(codec, f)))),
                        Call(typeof(RecordCodec).GetMethod(nameof(RecordCodec.ReadRecordArray)),
                            Constant(f.Nested), Convert(array, typeof(object[])),
                            Constant(codec.Name + "::" + f.Field.Name + " array element is null !"),
                            buffer, start, at, Constant(f.Unit))));
                    break;
                }
                case Kind.Error:
                    body.Add(Fail(f.Error));
                    break;
            }
        }
        body.Add(Empty());
        return Lambda<RecordCodec.Reader>(Block(new[] { r }, body), record, buffer, start).Compile();
    }

    private static string LengthError(RecordCodec codec, FieldLayout f) => codec.Name + "::" + f.Field.Name + " not match array length !";

    /// <summary>Assignment that also reaches read-only fields (rare, through reflection).</summary>
    private static Expression SetField(ParameterExpression target, FieldInfo field, Expression value) =>
        field.IsInitOnly
            ? Call(Constant(field), s_setValue, Convert(target, typeof(object)), Convert(value, typeof(object)))
            : Assign(Field(target, field), value);
}

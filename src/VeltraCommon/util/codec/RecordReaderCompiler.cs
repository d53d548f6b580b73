/*
 * Builds one expression per field, in layout order, and compiles them into a delegate that fills
 * an existing record. Build must have run LayOut first, because the offsets are baked in as
 * constants, and nested codecs must already have their delegates. Arrays and nested records found
 * in the record are reused and filled in place; missing ones are created and stored. A failure
 * raises midway, so the fields before it have already been changed.
 */
using System.Linq.Expressions;
using System.Reflection;
using static System.Linq.Expressions.Expression;

namespace VeltraCommon.Util;

/// <summary>Compiles the decoder of a record type from its field layouts; a failing field raises <see cref="XConvertException"/>.</summary>
internal static class RecordReaderCompiler
{
    private static readonly ConstructorInfo s_errorCtor = typeof(XConvertException).GetConstructor(new[] { typeof(string) });
    /// <summary>
    /// Used by SetField for read-only fields, which a compiled assignment cannot target.
    /// </summary>
    private static readonly MethodInfo s_setValue = typeof(FieldInfo).GetMethod(nameof(FieldInfo.SetValue), new[] { typeof(object), typeof(object) });

    /// <summary>Decoding never ends early (failures raise), so every field sits at a fixed offset.</summary>
    public static RecordCodec.Reader Compile(RecordCodec codec, List<FieldLayout> fields)
    {
        var record = Parameter(typeof(object), "record");
        var buffer = Parameter(typeof(byte[]), "buffer");
        var start = Parameter(typeof(int), "start");
        var r = Variable(codec.Type, "r");
        // The delegate takes object so that one type serves all records; this cast raises when the
        // instance is of another type.
        var body = new List<Expression> { Assign(r, Convert(record, codec.Type)) };
        Expression Fail(string text) => Throw(New(s_errorCtor, Constant(text)));

        foreach (var f in fields)
        {
            var value = Field(r, f.Field);
            // Relative to the record's own start, which lets the same delegate read a nested
            // record: offset 4 in a record starting at 16 is read at 20.
            var at = Add(start, Constant(f.Offset));
            switch (f.Kind)
            {
                case FieldKind.Number:
                    body.Add(SetField(r, f.Field, Call(CodecPrimitives.Method("Read" + f.NumberName), buffer, at)));
                    break;
                case FieldKind.String:
                {
                    var text = Variable(typeof(string), "text");
                    // ReadString returns null for an empty field, and then the record keeps the
                    // value it had, such as a default set by its constructor.
                    body.Add(Block(new[] { text },
                        Assign(text, Call(CodecPrimitives.Method(nameof(CodecPrimitives.ReadString)), buffer, at, Constant(f.ElementSize))),
                        IfThen(NotEqual(text, Constant(null)), SetField(r, f.Field, text))));
                    break;
                }
                case FieldKind.NumberArray:
                {
                    var array = Variable(f.Field.FieldType, "array");
                    // A null array is replaced by one of the declared count. An existing array
                    // must have exactly that length, since the read helper goes by the array's
                    // length and not by the count.
                    body.Add(Block(new[] { array },
                        Assign(array, value),
                        IfThenElse(Equal(array, Constant(null)),
                            Block(Assign(array, NewArrayBounds(f.Field.FieldType.GetElementType(), Constant(f.Count))), SetField(r, f.Field, array)),
                            IfThen(NotEqual(ArrayLength(array), Constant(f.Count)), Fail(f.LengthError(codec)))),
                        Call(CodecPrimitives.Method("Read" + f.NumberName + "Array"), buffer, at, array)));
                    break;
                }
                case FieldKind.Record:
                {
                    var nested = Variable(f.Field.FieldType, "nested");
                    // The nested reader fills an instance and does not create one, so a null field
                    // first gets a new object. Its position becomes the nested record's start.
                    body.Add(Block(new[] { nested },
                        Assign(nested, value),
                        IfThen(Equal(nested, Constant(null)),
                            Block(Assign(nested, Convert(Invoke(Constant(f.Nested.Create)), f.Field.FieldType)), SetField(r, f.Field, nested))),
                        Invoke(Constant(f.Nested.Read), Convert(nested, typeof(object)), buffer, at)));
                    break;
                }
                case FieldKind.RecordArray:
                {
                    var array = Variable(f.Field.FieldType, "array");
                    // Made generic over the element type so that the new array has the field's
                    // exact type and can be assigned to it.
                    var create = typeof(RecordCodec).GetMethod(nameof(RecordCodec.CreateRecordArray)).MakeGenericMethod(f.Field.FieldType.GetElementType());
                    // New arrays come filled with instances; an existing one with a null element
                    // raises before any element is read. Both start and position are passed
                    // because the elements are aligned relative to the container's start.
                    body.Add(Block(new[] { array },
                        Assign(array, value),
                        IfThenElse(Equal(array, Constant(null)),
                            Block(Assign(array, Call(create, Constant(f.Nested), Constant(f.Count))), SetField(r, f.Field, array)),
                            IfThen(NotEqual(ArrayLength(array), Constant(f.Count)), Fail(f.LengthError(codec)))),
                        Call(typeof(RecordCodec).GetMethod(nameof(RecordCodec.ReadRecordArray)),
                            Constant(f.Nested), Convert(array, typeof(object[])),
                            Constant(codec.Name + "::" + f.Field.Name + " array element is null !"),
                            buffer, start, at, Constant(f.Unit))));
                    break;
                }
                case FieldKind.Error:
                    // Raises unconditionally, so a record with such a field can never be decoded
                    // to its end.
                    body.Add(Fail(f.Error));
                    break;
            }
        }
        // Gives the block no value, whatever the last field's expression yields, to match the void
        // delegate.
        body.Add(Empty());
        return Lambda<RecordCodec.Reader>(Block(new[] { r }, body), record, buffer, start).Compile();
    }

    /// <summary>Assignment that also reaches read-only fields (rare, through reflection).</summary>
    private static Expression SetField(ParameterExpression target, FieldInfo field, Expression value) =>
        field.IsInitOnly
            ? Call(Constant(field), s_setValue, Convert(target, typeof(object)), Convert(value, typeof(object)))
            : Assign(Field(target, field), value);
}

/*
 * Builds the expressions that write each field in layout order and return the offset after the
 * record. Unlike the reader, it follows a running position through WritePosition, because a nested
 * record or record array may end early and move everything after it. Failures do not raise: Fail
 * logs and jumps to the end label with the position reached. The record itself is not changed;
 * defaults for null members are made for the encoding alone.
 */
using System.Linq.Expressions;
using System.Reflection;
using static System.Linq.Expressions.Expression;

namespace VeltraCommon.Util;

/// <summary>
/// Compiles the encoder of a record type from its field layouts. A failing field logs its text and ends
/// the encoding where it stands, so every later field is left out.
/// </summary>
internal static class RecordWriterCompiler
{
    private static readonly MethodInfo s_log = typeof(Debugger).GetMethod(nameof(Debugger.Log), new[] { typeof(object) });

    public static RecordCodec.Writer Compile(RecordCodec codec, List<FieldLayout> fields)
    {
        var record = Parameter(typeof(object), "record");
        var buffer = Parameter(typeof(byte[]), "buffer");
        var start = Parameter(typeof(int), "start");
        var r = Variable(codec.Type, "r");
        var pos = Variable(typeof(int), "pos");
        var at = new WritePosition(start, pos);
        var end = Label(typeof(int), "end");
        var body = new List<Expression> { Assign(r, Convert(record, codec.Type)) };
        // The jump carries the current position past the tail padding: if an int is followed by a
        // failing field, the result is start + 4.
        Expression Fail(string text) => Block(Call(s_log, Constant(text, typeof(object))), Return(end, at.Current));

        foreach (var f in fields)
        {
            var value = Field(r, f.Field);
            switch (f.Kind)
            {
                case FieldKind.Number:
                    body.Add(at.Align(f.Unit));
                    body.Add(Call(CodecPrimitives.Method("Write" + f.NumberName), buffer, at.Current, value));
                    body.Add(at.Advance(f.ElementSize));
                    break;
                case FieldKind.String:
                    // No alignment step, as a string's unit is 1. The position moves by the full
                    // field size however short the text is.
                    body.Add(Call(CodecPrimitives.Method(nameof(CodecPrimitives.WriteString)), buffer, at.Current, Constant(f.ElementSize), value));
                    body.Add(at.Advance(f.ElementSize));
                    break;
                case FieldKind.NumberArray:
                {
                    var array = Variable(f.Field.FieldType, "array");
                    // Null passes the check and is encoded as the declared count of zeros. The
                    // check comes before the alignment, so a wrong length returns the position
                    // before any padding.
                    var check = IfThen(AndAlso(NotEqual(array, Constant(null)), NotEqual(ArrayLength(array), Constant(f.Count))),
                        Fail(f.LengthError(codec)));
                    var align = at.Align(f.Unit);
                    body.Add(Block(new[] { array },
                        Assign(array, value),
                        check,
                        align,
                        IfThen(NotEqual(array, Constant(null)), Call(CodecPrimitives.Method("Write" + f.NumberName + "Array"), buffer, at.Current, array)),
                        at.Advance(f.ElementSize * f.Count)));
                    break;
                }
                case FieldKind.Record:
                {
                    var nested = Variable(typeof(object), "nested");
                    var align = at.Align(f.Unit);
                    var write = Invoke(Constant(f.Nested.Write), nested, buffer, at.Current);
                    // A null record is encoded as a new instance, so constructor defaults are
                    // written and not plain zeros. If the nested record may end early, its
                    // returned offset is used and this record goes on from there; otherwise the
                    // fixed size is enough.
                    body.Add(Block(new[] { nested },
                        Assign(nested, Convert(value, typeof(object))),
                        IfThen(Equal(nested, Constant(null)), Assign(nested, Invoke(Constant(f.Nested.Create)))),
                        align,
                        f.Nested.CanShorten ? at.MoveTo(write) : Block(write, at.Advance(f.Nested.LaidOutSize))));
                    break;
                }
                case FieldKind.RecordArray:
                {
                    // Array covariance permits this view because the elements are classes.
                    var array = Variable(typeof(object[]), "array");
                    var check = IfThen(AndAlso(NotEqual(array, Constant(null)), NotEqual(ArrayLength(array), Constant(f.Count))),
                        Fail(f.LengthError(codec)));
                    // There is no alignment step here because WriteRecordArray aligns each
                    // element, relative to start. It also replaces a null array or null elements
                    // with new instances.
                    var write = Call(typeof(RecordCodec).GetMethod(nameof(RecordCodec.WriteRecordArray)),
                        Constant(f.Nested), array, Constant(f.Count), buffer, start, at.Current, Constant(f.Unit));
                    body.Add(Block(new[] { array },
                        Assign(array, Convert(value, typeof(object[]))),
                        check,
                        at.MoveTo(write)));
                    break;
                }
                case FieldKind.Error:
                    body.Add(Fail(f.Error));
                    break;
            }
        }
        // When no field failed, control falls through to the label and the result includes the
        // tail padding, in line with LaidOutSize. A jump from Fail brings its own value instead.
        body.Add(Label(end, at.AlignedEnd(Math.Min(codec.Alignment, codec.Pack))));
        return Lambda<RecordCodec.Writer>(Block(new[] { r, pos }, body), record, buffer, start).Compile();
    }
}

using System.Linq.Expressions;
using System.Reflection;
using static System.Linq.Expressions.Expression;

namespace VeltraCommon.Util;

/// <summary>
/// Tracks the write position while generating code: a constant offset from the record's start
/// as long as every field before has a fixed size, a variable once a nested record may have
/// ended early.
/// </summary>
internal sealed class WritePosition
{
    private static readonly MethodInfo s_alignUp = CodecPrimitives.Method(nameof(CodecPrimitives.AlignUp));

    private readonly ParameterExpression _start;
    private readonly ParameterExpression _pos;
    private bool _dynamic;
    private int _offset;

    public WritePosition(ParameterExpression start, ParameterExpression pos)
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

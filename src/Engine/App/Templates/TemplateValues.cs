/*
 * Converts a template's JSON element into an object of a type known only at run time. Convert is
 * the entry point and tries cases in a fixed order: a registered converter, null, nullable
 * unwrapping, then the built-in types, with arrays and lists last. Nullables and sequence elements
 * go back through Convert, so registered converters apply at every depth. The converter table is
 * static, so a registration affects all later conversions in the process.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.App.Templates;

/// <summary>
/// Turns template JSON values into field and property values. Built in: strings, bools, numbers,
/// enums by name, Vector2/3/4 from arrays of 2/3/4 numbers, <see cref="Color"/> from "#RRGGBB" or
/// "#RRGGBBAA", nullable values, arrays and lists of any of these. Other types (sprites, textures,
/// fonts by resource name) need a converter registered with <see cref="Register"/>; a registered
/// converter also replaces the built-in one for its type.
/// </summary>
public static class TemplateValues
{
    /// <summary>
    /// Keyed by exact type: a converter for a base class or interface is not found for a derived
    /// type.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<JsonElement, object?>> s_converters = new();

    /// <summary>Registers how to make a <paramref name="type"/> from a template value. The element is only valid during the call.</summary>
    public static void Register(Type type, Func<JsonElement, object?> converter)
    {
        ArgumentNullException.ThrowIfNull(type);
        s_converters[type] = converter ?? throw new ArgumentNullException(nameof(converter));
    }

    public static void Register<T>(Func<JsonElement, T> converter)
    {
        ArgumentNullException.ThrowIfNull(converter);
        // The lambda boxes the result, so value types fit the object-returning table.
        Register(typeof(T), e => converter(e));
    }

    /// <summary>
    /// Later conversions of the type fall back to the built-in rule, or fail if there is none.
    /// </summary>
    public static void Unregister(Type type) => s_converters.TryRemove(type, out _);

    /// <summary>The value of <paramref name="value"/> as a <paramref name="type"/>; throws <see cref="FormatException"/> when it does not fit.</summary>
    public static object? Convert(JsonElement value, Type type)
    {
        // Runs before the null check, so a registered converter also receives JSON null and must
        // handle it. Its result is returned unchecked and its exceptions pass through as they are.
        if (s_converters.TryGetValue(type, out var registered))
            return registered(value);
        if (value.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                throw new FormatException($"null is not a {type.Name}.");
            return null;
        }
        // Restarting with the underlying type lets a converter registered for T also serve T?.
        // Null has already returned above.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return Convert(value, underlying);
        // The clone outlives the JsonDocument; the element itself becomes unusable once the
        // document is disposed.
        if (type == typeof(JsonElement))
            return value.Clone();
        if (type == typeof(string))
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Mismatch(value, type);
        if (type == typeof(bool))
            return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : throw Mismatch(value, type);
        if (IsNumber(type))
            return ToNumber(value, type);
        if (type.IsEnum)
            return ToEnum(value, type);
        if (type == typeof(Vector2))
        {
            var n = Numbers(value, 2, type);
            return new Vector2(n[0], n[1]);
        }
        if (type == typeof(Vector3))
        {
            var n = Numbers(value, 3, type);
            return new Vector3(n[0], n[1], n[2]);
        }
        if (type == typeof(Vector4))
        {
            var n = Numbers(value, 4, type);
            return new Vector4(n[0], n[1], n[2], n[3]);
        }
        if (type == typeof(Color))
        {
            return value.ValueKind == JsonValueKind.String
                ? Color.Parse(value.GetString()!)
                : throw new FormatException($"{value.GetRawText()} is not a colour; expected \"#RRGGBB\" or \"#RRGGBBAA\".");
        }
        if (ElementType(type) is { } elementType)
            return ToSequence(value, type, elementType);
        throw new FormatException($"No template converter for type {type.FullName}; register one with TemplateValues.Register.");
    }

    /// <summary>
    /// The TypeCode range spans the integer types, Single, Double and Decimal; Boolean and Char lie
    /// below it. Enums report the code of their underlying integer, so they are excluded
    /// explicitly.
    /// </summary>
    private static bool IsNumber(Type type) => !type.IsEnum && Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.Decimal;

    private static object ToNumber(JsonElement value, Type type)
    {
        if (value.ValueKind != JsonValueKind.Number)
            throw Mismatch(value, type);
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Single: return value.GetSingle();
            case TypeCode.Double: return value.GetDouble();
            case TypeCode.Decimal: return value.GetDecimal();
        }
        // Integer targets go through decimal, so 3.0 and 1e2 are accepted while 2.5 is refused;
        // ChangeType alone would round 2.5 to 2.
        if (!value.TryGetDecimal(out var number) || number != decimal.Truncate(number))
            throw new FormatException($"{value.GetRawText()} is not a whole number ({type.Name}).");
        // For example, 300 for a Byte overflows here and surfaces as a FormatException.
        try { return System.Convert.ChangeType(number, type, System.Globalization.CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw new FormatException($"{value.GetRawText()} does not fit in a {type.Name}."); }
    }

    private static object ToEnum(JsonElement value, Type type)
    {
        // The number need not match a declared member. A fraction such as 1.5 fails TryGetInt64
        // and ends in the mismatch below.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var raw))
            return Enum.ToObject(type, raw);
        if (value.ValueKind == JsonValueKind.String)
        {
            // Case is ignored, and TryParse also accepts comma-separated names, combining their
            // values.
            var text = value.GetString()!;
            // Enum.TryParse also takes digits; names only, so a typo is not read as a number.
            if (text.Length > 0 && !char.IsAsciiDigit(text[0]) && text[0] != '-' && Enum.TryParse(type, text, ignoreCase: true, out var parsed))
                return parsed;
            throw new FormatException($"'{text}' is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))}).");
        }
        throw Mismatch(value, type);
    }

    private static float[] Numbers(JsonElement value, int count, Type type)
    {
        // The kind test must come first, because GetArrayLength throws InvalidOperationException
        // on anything but an array.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count
            || value.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            throw new FormatException($"{value.GetRawText()} is not a {type.Name}; expected an array of {count} numbers.");
        return value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
    }

    private static Type? ElementType(Type type)
    {
        if (type.IsArray)
            return type.GetElementType();
        // Only List<T> itself matches; for IList<T> or a subclass the null result leads Convert to
        // its final exception.
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    private static object? ToSequence(JsonElement value, Type type, Type elementType)
    {
        if (value.ValueKind != JsonValueKind.Array)
            throw Mismatch(value, type);
        // ToList converts every element before the target is created, so one bad element fails the
        // whole sequence.
        var items = value.EnumerateArray().Select(e => Convert(e, elementType)).ToList();
        if (type.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
                array.SetValue(items[i], i);
            return array;
        }
        // The non-generic IList allows adding without knowing T at compile time; Add still checks
        // each item's type.
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var item in items)
            list.Add(item);
        return list;
    }

    private static FormatException Mismatch(JsonElement value, Type type) =>
        new($"{value.GetRawText()} is not a {type.Name}.");
}

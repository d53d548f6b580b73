/*
 * Converts object graphs to compact JSON and back by reflection. Serialize walks a value with
 * Write; Deserialize parses the text into a JsonDocument and walks that with Read. Both directions
 * take a record's members from RecordFields, so the field list there decides the written and the
 * read shape alike. Read hands numbers to ReadNumber and array elements to ReadItems, and carries
 * a path such as $.items[2].name for its error messages. Write reports a value it cannot express
 * as ArgumentException, Read reports one that does not fit as FormatException. The only static
 * state is the fixed writer options, so calls do not depend on each other.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Veltra.Engine.App;

/// <summary>
/// JSON of plain records: the public instance fields of a class or struct, base class first, each
/// class's fields in declaration order. Numbers and enums are written as JSON numbers, strings
/// JSON-escaped (a line feed becomes \n, other text stays as it is), null as null; nested records,
/// arrays and lists nest. Properties are not part of a record. The output is compact.
/// </summary>
public static class PlainJson
{
    /// <summary>
    /// The outermost value is depth 0 and each field or element adds one, so a value at depth 64
    /// still passes and one at 65 throws. This turns a reference loop into an exception instead of
    /// a stack overflow.
    /// </summary>
    private const int MaxDepth = 64;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    public static string Serialize(object value)
    {
        using var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, so its inner using must end before the
        // buffer is read; otherwise the text would be cut short.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
            Write(writer, value, 0);
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // the length has to limit the decoding.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Reads a record; members the JSON lacks keep their initial values, unknown members are skipped.</summary>
    public static T? Deserialize<T>(string json) => (T?)Deserialize(json, typeof(T));

    /// <summary>Reads a value of <paramref name="type"/>; throws <see cref="FormatException"/> for bad JSON or a value that does not fit.</summary>
    public static object? Deserialize(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        JsonDocument document;
        try { document = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException($"Not valid JSON: {e.Message}", e); }
        // Elements are views into the document and become unusable once it is disposed, so Read
        // must finish building ordinary objects inside this block.
        using (document)
            return Read(document.RootElement, type, "$", 0);
    }

    /// <summary>The public instance fields that make up a record, in the order they are written.</summary>
    public static IReadOnlyList<FieldInfo> RecordFields(Type type)
    {
        // Walks up from the type and inserts each base in front, giving base-first order.
        // DeclaredOnly keeps an inherited field from appearing once more for each derived class,
        // and sorting by metadata token gives declaration order, which GetFields itself does not
        // promise.
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Insert(0, t);
        return chain
            .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            .ToList();
    }

    private static void Write(Utf8JsonWriter writer, object? value, int depth)
    {
        if (depth > MaxDepth)
            throw new ArgumentException($"Records nest deeper than {MaxDepth} levels (a reference loop?).");
        switch (value)
        {
            case null: writer.WriteNullValue(); return;
            case string s: writer.WriteStringValue(s); return;
            case char c: writer.WriteStringValue(c.ToString()); return;
            case bool b: writer.WriteBooleanValue(b); return;
            // Goes through Int64 to get the number, since an enum's own ToString would give the
            // member name. Read takes the same numeric form back.
            case Enum e: writer.WriteRawValue(System.Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); return;
            // Float has its own case so that its text is made before widening: 0.1f gives 0.1,
            // whereas the same value as a double would print 0.10000000149011612.
            case float f: WriteFloating(writer, f, f.ToString("R", CultureInfo.InvariantCulture)); return;
            case double d: WriteFloating(writer, d, d.ToString("R", CultureInfo.InvariantCulture)); return;
            case decimal m: writer.WriteNumberValue(m); return;
            case IConvertible n when IsInteger(value.GetType()):
                writer.WriteRawValue(n.ToString(CultureInfo.InvariantCulture)); return;
            // Only arrays and List<T> become JSON arrays. Another collection type falls through to
            // the record branch below, where its public fields count and not its items.
            case IEnumerable items when value is Array || IsList(value.GetType()):
                writer.WriteStartArray();
                foreach (var item in items)
                    Write(writer, item, depth + 1);
                writer.WriteEndArray();
                return;
        }
        var type = value.GetType();
        // The common primitives have returned by now, so this stops the remaining ones, such as
        // IntPtr, along with dictionaries and delegates, which would otherwise be written as field
        // records.
        if (type.IsPrimitive || value is IDictionary || value is Delegate)
            throw new ArgumentException($"{type.Name} values cannot be written as a plain record.");
        writer.WriteStartObject();
        foreach (var field in RecordFields(type))
        {
            writer.WritePropertyName(field.Name);
            Write(writer, field.GetValue(value), depth + 1);
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Takes text already formatted at the value's own precision; the double serves only for the
    /// NaN and infinity check, as JSON has no number for those. The exponent loses its plus sign,
    /// so 1E+20 is written as 1E20.
    /// </summary>
    private static void WriteFloating(Utf8JsonWriter writer, double value, string text)
    {
        if (double.IsNaN(value) || double.IsInfinity(value))
            throw new ArgumentException($"{text} has no JSON form.");
        writer.WriteRawValue(text.Replace("E+", "E", StringComparison.Ordinal));
    }

    private static object? Read(JsonElement value, Type type, string path, int depth)
    {
        if (depth > MaxDepth)
            throw new FormatException($"JSON nests deeper than {MaxDepth} levels.");
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Null fits reference types and Nullable<T>; for a plain value type it is an error
            // rather than a silent default.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                throw new FormatException($"{path}: null is not a {type.Name}.");
            return null;
        }
        // Unwrapping lets int? follow the int path; reflection accepts the boxed int when it is
        // stored in an int? field.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string))
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Mismatch(value, type, path);
        if (type == typeof(char))
            return value.ValueKind == JsonValueKind.String && value.GetString()!.Length == 1 ? value.GetString()![0] : throw Mismatch(value, type, path);
        if (type == typeof(bool))
            return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : throw Mismatch(value, type, path);
        // Any whole number in the Int64 range is taken, including one that no enum member has,
        // because Enum.ToObject does not check for defined values.
        if (type.IsEnum)
            return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var raw) ? Enum.ToObject(type, raw) : throw Mismatch(value, type, path);
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal) || IsInteger(type))
            return ReadNumber(value, type, path);
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = ReadItems(value, type, elementType, path, depth);
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
                array.SetValue(items[i], i);
            return array;
        }
        if (IsList(type))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadItems(value, type, type.GetGenericArguments()[0], path, depth))
                list.Add(item);
            return list;
        }
        // A record has to be created, so abstract types and interfaces are refused. A field
        // declared as IList<T> therefore fails here, while one declared as List<T> was handled
        // above.
        if (type.IsPrimitive || type.IsAbstract || type.IsInterface || typeof(IDictionary).IsAssignableFrom(type))
            throw new FormatException($"{path}: {type.Name} cannot be read as a plain record.");
        if (value.ValueKind != JsonValueKind.Object)
            throw Mismatch(value, type, path);
        // A non-public parameterless constructor is enough. A struct stays boxed in this object
        // variable so that each SetValue changes the same instance; unboxing it here would make
        // the writes go to a copy.
        var record = Activator.CreateInstance(type, nonPublic: true);
        var fields = RecordFields(type);
        foreach (var member in value.EnumerateObject())
        {
            // An exact name wins over one that differs only in case. If the JSON repeats a member,
            // the later value overwrites the earlier one.
            var field = fields.FirstOrDefault(f => f.Name == member.Name)
                ?? fields.FirstOrDefault(f => string.Equals(f.Name, member.Name, StringComparison.OrdinalIgnoreCase));
            // Readonly fields are written by Serialize but left alone here, and the value of a
            // skipped member is not converted, so its type does not matter.
            if (field != null && !field.IsInitOnly)
                field.SetValue(record, Read(member.Value, field.FieldType, path + "." + field.Name, depth + 1));
        }
        return record;
    }

    private static List<object?> ReadItems(JsonElement value, Type type, Type elementType, string path, int depth)
    {
        if (value.ValueKind != JsonValueKind.Array)
            throw Mismatch(value, type, path);
        return value.EnumerateArray().Select((e, i) => Read(e, elementType, $"{path}[{i}]", depth + 1)).ToList();
    }

    /// <summary>
    /// Whole numbers go through decimal, which holds the full range of the integer types exactly.
    /// For an int, 5.0 gives 5, 5.5 is refused as not whole, and 3000000000 is refused as too
    /// large.
    /// </summary>
    private static object ReadNumber(JsonElement value, Type type, string path)
    {
        if (value.ValueKind != JsonValueKind.Number)
            throw Mismatch(value, type, path);
        if (type == typeof(float))
            return value.GetSingle();
        if (type == typeof(double))
            return value.GetDouble();
        if (!value.TryGetDecimal(out var number))
            throw new FormatException($"{path}: {value.GetRawText()} does not fit in a {type.Name}.");
        if (type == typeof(decimal))
            return number;
        // This check must come before ChangeType, which would round 5.5 to 6 instead of failing.
        if (number != decimal.Truncate(number))
            throw new FormatException($"{path}: {value.GetRawText()} is not a whole number ({type.Name}).");
        try { return System.Convert.ChangeType(number, type, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw new FormatException($"{path}: {value.GetRawText()} does not fit in a {type.Name}."); }
    }

    /// <summary>
    /// GetTypeCode reports an enum as its underlying integer type, hence the separate enum test.
    /// The range runs over the signed and unsigned types from 8 to 64 bits and leaves out char and
    /// bool.
    /// </summary>
    private static bool IsInteger(Type type) => !type.IsEnum && Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.UInt64;

    /// <summary>
    /// Matches List&lt;T&gt; itself, not a class derived from it.
    /// </summary>
    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    private static FormatException Mismatch(JsonElement value, Type type, string path) =>
        new($"{path}: {value.GetRawText()} is not a {type.Name}.");
}

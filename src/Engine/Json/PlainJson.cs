using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quillmark.Engine.Json;

/// <summary>
/// The engine's JSON reader and writer for plain records: classes and structs whose data are their fields.
/// </summary>
/// <remarks>
/// <para>Writing: one compact object per record; the public instance fields and the fields marked
/// <see cref="SerializedAttribute"/>, in declaration order with the fields of base records first; every field is
/// written, an absent text as "", an absent nested record as a record of its initial values, an absent list or
/// array as []; enumerations as their numbers. Properties, nullable numbers and fields marked
/// <see cref="NonSerializedAttribute"/> are never written. A number JSON cannot carry (NaN, an infinity) fails the
/// write; a lone surrogate in a text is written as U+FFFD, as every UTF-8 encoding of that text would.</para>
/// <para>Reading: the text must be one JSON object (the launcher reading also takes a top-level array into a list or
/// array type); keys match field names exactly, letter case included; unknown keys are ignored and a missing key
/// keeps the field's default (see <see cref="PlainJsonReading"/> for nested records and lists); enumerations are read
/// from their numbers only. An empty text, or one of nothing but JSON white space (space, tab, line feed, carriage
/// return), reads as no record. A text that is not JSON, that is JSON null or another value that is not an object,
/// that nests deeper than 64 levels, that holds a lone surrogate, or whose values do not fit the fields (a number
/// beyond its field's range included), fails.</para>
/// <para>Every failure of reading or writing is a <see cref="JsonException"/>; only a missing argument throws
/// another type. Safe from any thread.</para>
/// </remarks>
public static class PlainJson
{
    private static readonly JsonSerializerOptions _mobile = CreateOptions(PlainJsonReading.Mobile);
    private static readonly JsonSerializerOptions _launcher = CreateOptions(PlainJsonReading.Launcher);
    private static readonly ConcurrentDictionary<Type, Func<object>> _factories = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _fillable = new();
    private static readonly ConcurrentDictionary<Type, bool> _expanding = new();

    /// <summary>
    /// The options of a <see cref="Utf8JsonWriter"/> that writes as <see cref="Write(object?)"/> does (compact, texts
    /// as they are), for <see cref="Write(Utf8JsonWriter, object)"/>.
    /// </summary>
    public static JsonWriterOptions WriterOptions { get; } = new()
    {
        Encoder = _mobile.Encoder,
        Indented = _mobile.WriteIndented,
        MaxDepth = _mobile.MaxDepth,
    };

    /// <summary>The JSON text of a record (an empty text for null).</summary>
    /// <exception cref="JsonException">The record holds a value that JSON cannot carry (an infinite or NaN number).</exception>
    public static string Write(object? record)
    {
        if (record is null)
        {
            return string.Empty;
        }

        try
        {
            return JsonSerializer.Serialize(record, record.GetType(), _mobile);
        }
        catch (Exception exception) when (IsCodecFailure(exception))
        {
            throw AsJsonException(exception);
        }
    }

    /// <summary>The UTF-8 JSON of a record (empty for null).</summary>
    /// <exception cref="JsonException">The record holds a value that JSON cannot carry (an infinite or NaN number).</exception>
    public static byte[] WriteUtf8(object? record)
    {
        if (record is null)
        {
            return [];
        }

        try
        {
            return JsonSerializer.SerializeToUtf8Bytes(record, record.GetType(), _mobile);
        }
        catch (Exception exception) when (IsCodecFailure(exception))
        {
            throw AsJsonException(exception);
        }
    }

    /// <summary>Writes a record's JSON to a writer.</summary>
    /// <exception cref="JsonException">The record holds a value that JSON cannot carry; the writer may hold part of it.</exception>
    public static void Write(Utf8JsonWriter writer, object record)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(record);
        try
        {
            JsonSerializer.Serialize(writer, record, record.GetType(), _mobile);
        }
        catch (Exception exception) when (IsCodecFailure(exception))
        {
            throw AsJsonException(exception);
        }
    }

    /// <summary>
    /// Reads a record from JSON text (a leading byte order mark is skipped); an empty text, or one of JSON white space
    /// only, gives no record.
    /// </summary>
    /// <exception cref="JsonException">The text is not one JSON object that fits the record.</exception>
    public static T? Read<T>(string? text, PlainJsonReading reading = PlainJsonReading.Mobile)
    {
        text = WithoutByteOrderMark(text);
        if (text is null || IsBlank(text))
        {
            return default;
        }

        try
        {
            RefuseTopLevelArray(text, reading);
            return JsonSerializer.Deserialize<T>(text, Options(reading)) ?? throw NullRecord();
        }
        catch (Exception exception) when (IsCodecFailure(exception))
        {
            throw AsJsonException(exception);
        }
    }

    /// <summary>Reads a record from UTF-8 JSON; empty input, or input of JSON white space only, gives no record.</summary>
    /// <exception cref="JsonException">The input is not one JSON object that fits the record.</exception>
    public static T? Read<T>(ReadOnlySpan<byte> utf8, PlainJsonReading reading = PlainJsonReading.Mobile)
    {
        if (utf8.StartsWith(Utf8ByteOrderMark))
        {
            utf8 = utf8[Utf8ByteOrderMark.Length..];
        }

        if (IsBlank(utf8))
        {
            return default;
        }

        try
        {
            RefuseTopLevelArray(utf8, reading);
            return JsonSerializer.Deserialize<T>(utf8, Options(reading)) ?? throw NullRecord();
        }
        catch (Exception exception) when (IsCodecFailure(exception))
        {
            throw AsJsonException(exception);
        }
    }

    /// <summary>
    /// Reads a record from the JSON value at the reader's current token (a property name moves it on to its value),
    /// leaving the reader on the value's last token; a JSON null gives no record. Lets a caller that reads an
    /// envelope token by token read the record inside it without parsing the text a second time.
    /// </summary>
    /// <exception cref="JsonException">The value does not fit the record.</exception>
    public static T? Read<T>(ref Utf8JsonReader reader, PlainJsonReading reading = PlainJsonReading.Mobile)
    {
        if (reading == PlainJsonReading.Mobile && reader.TokenType == JsonTokenType.StartArray)
        {
            throw TopLevelArray();
        }

        try
        {
            return JsonSerializer.Deserialize<T>(ref reader, Options(reading));
        }
        catch (Exception exception) when (IsCodecFailure(exception))
        {
            throw AsJsonException(exception);
        }
    }

    /// <summary>Reads a record of a type known at run time; an empty text, or one of JSON white space only, gives null.</summary>
    /// <exception cref="JsonException">The text is not one JSON object that fits the record.</exception>
    public static object? Read(string? text, Type type, PlainJsonReading reading = PlainJsonReading.Mobile)
    {
        ArgumentNullException.ThrowIfNull(type);
        text = WithoutByteOrderMark(text);
        if (text is null || IsBlank(text))
        {
            return null;
        }

        try
        {
            RefuseTopLevelArray(text, reading);
            return JsonSerializer.Deserialize(text, type, Options(reading)) ?? throw NullRecord();
        }
        catch (Exception exception) when (IsCodecFailure(exception))
        {
            throw AsJsonException(exception);
        }
    }

    /// <summary>A new record of the given type with its initial values, as an absent nested record is written.</summary>
    public static object CreateDefault(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return _factories.GetOrAdd(type, static t => BuildFactory(t))();
    }

    /// <summary>
    /// A new record of the given type as the launcher reading fills an absent one: its initial values, with every
    /// absent list empty and every absent nested record filled the same way (except a record whose defaults would
    /// nest it again without end, which stays absent).
    /// </summary>
    public static object CreateFilled(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return CreateFilled(type, []);
    }

    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    // Text decoded without stripping the byte order mark still carries it as its first character.
    private static string? WithoutByteOrderMark(string? text) => text is ['\uFEFF', ..] ? text[1..] : text;

    private static object CreateFilled(Type type, HashSet<Type> path)
    {
        var record = CreateDefault(type);
        if (IsCollection(type) || !path.Add(type))
        {
            return record;
        }

        Fill(record, type, path);
        path.Remove(type);
        return record;
    }

    private static void Fill(object record, Type type, HashSet<Type> path)
    {
        foreach (var field in _fillable.GetOrAdd(type, static t => RecordFields(t).Where(f => !f.IsInitOnly && NeedsDefaultInstance(f.FieldType)).ToArray()))
        {
            if (field.GetValue(record) is null && !ExpandsForever(field.FieldType) && !path.Contains(field.FieldType))
            {
                field.SetValue(record, CreateFilled(field.FieldType, path));
            }
        }
    }

    private static bool ExpandsForever(Type type) => _expanding.GetOrAdd(type, static t => Expands(t, []));

    private static bool Expands(Type type, HashSet<Type> path)
    {
        if (IsCollection(type))
        {
            return false;
        }

        if (!path.Add(type))
        {
            return true;
        }

        var record = CreateDefault(type);
        var expands = false;
        foreach (var field in RecordFields(type))
        {
            if (NeedsDefaultInstance(field.FieldType) && field.GetValue(record) is null && Expands(field.FieldType, path))
            {
                expands = true;
                break;
            }
        }

        path.Remove(type);
        return expands;
    }

    private static bool IsCollection(Type type) => type.IsArray || typeof(IEnumerable).IsAssignableFrom(type);

    private static void RefuseTopLevelArray(string text, PlainJsonReading reading)
    {
        if (reading != PlainJsonReading.Mobile)
        {
            return;
        }

        foreach (var c in text)
        {
            if (c == '[')
            {
                throw TopLevelArray();
            }

            if (!IsJsonWhiteSpace(c))
            {
                return;
            }
        }
    }

    private static void RefuseTopLevelArray(ReadOnlySpan<byte> utf8, PlainJsonReading reading)
    {
        if (reading != PlainJsonReading.Mobile)
        {
            return;
        }

        foreach (var b in utf8)
        {
            if (b == (byte)'[')
            {
                throw TopLevelArray();
            }

            if (!IsJsonWhiteSpace((char)b))
            {
                return;
            }
        }
    }

    // A record is one JSON object; a list answer is read through a record that holds it.
    private static JsonException TopLevelArray() => new("Expected a JSON object, found a top-level JSON array.");

    // JSON null is a value, unlike an empty text, and not a record: the peer sent something that is not one.
    private static JsonException NullRecord() => new("Expected a JSON object, found null.");

    // The serializer reports some faults of the input or of a record's values with other types (a text that is not
    // valid UTF-16, a number JSON cannot carry, a type it cannot build); callers catch one type for every bad input.
    private static bool IsCodecFailure(Exception exception) =>
        exception is not JsonException and (ArgumentException or InvalidOperationException or NotSupportedException or FormatException or OverflowException);

    private static JsonException AsJsonException(Exception exception) => new(exception.Message, exception);

    // Only the four white-space characters of JSON: any other character makes the text something to parse.
    private static bool IsJsonWhiteSpace(char c) => c is ' ' or '\t' or '\r' or '\n';

    private static bool IsBlank(string text)
    {
        foreach (var c in text)
        {
            if (!IsJsonWhiteSpace(c))
            {
                return false;
            }
        }

        return true;
    }

    private static JsonSerializerOptions Options(PlainJsonReading reading) => reading == PlainJsonReading.Launcher ? _launcher : _mobile;

    private static bool IsBlank(ReadOnlySpan<byte> utf8)
    {
        foreach (var b in utf8)
        {
            if (!IsJsonWhiteSpace((char)b))
            {
                return false;
            }
        }

        return true;
    }

    private static JsonSerializerOptions CreateOptions(PlainJsonReading reading)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(info => ShapeRecord(info, reading));
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            WriteIndented = false,
            // Texts are written as they are (no \u escapes for '<', '&', '+' or letters beyond ASCII): the records
            // carry addresses and user names that peers compare as plain text.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.Strict,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            TypeInfoResolver = resolver,
            MaxDepth = 64,
        };
        options.Converters.Add(new TextAsEmptyConverter());
        options.Converters.Add(new FiniteDoubleConverter());
        options.Converters.Add(new FiniteSingleConverter());
        options.MakeReadOnly();
        return options;
    }

    private static void ShapeRecord(JsonTypeInfo info, PlainJsonReading reading)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        var type = info.Type;
        var fields = RecordFields(type);
        var order = new Dictionary<FieldInfo, int>();
        for (var i = 0; i < fields.Count; i++)
        {
            order[fields[i]] = i;
        }

        // Keep only the record's fields: drop properties, nullable numbers and fields not meant to travel.
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            var property = info.Properties[i];
            if (property.AttributeProvider is not FieldInfo field || !order.ContainsKey(field))
            {
                info.Properties.RemoveAt(i);
            }
        }

        var present = new HashSet<FieldInfo>();
        foreach (var property in info.Properties)
        {
            present.Add((FieldInfo)property.AttributeProvider!);
        }

        // Non-public fields marked for serialization are not seen by the default resolver.
        foreach (var field in fields)
        {
            if (present.Contains(field))
            {
                continue;
            }

            var added = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
            added.Get = field.GetValue;
            if (!field.IsInitOnly)
            {
                added.Set = field.SetValue;
            }

            added.AttributeProvider = field;
            info.Properties.Add(added);
        }

        var defaults = new List<(Func<object, object?> Get, Action<object, object?> Set, Type Type)>();
        foreach (var property in info.Properties)
        {
            var field = (FieldInfo)property.AttributeProvider!;
            property.Order = order[field];
            property.IsRequired = false;

            if (!NeedsDefaultInstance(property.PropertyType))
            {
                continue;
            }

            var get = property.Get;
            var valueType = property.PropertyType;
            if (get is not null)
            {
                // An absent nested record or list is written as its defaults, so every key always travels; a record
                // whose defaults would nest it again without end is written as null instead.
                if (ExpandsForever(valueType))
                {
                    continue;
                }

                property.Get = owner => get(owner) ?? CreateDefault(valueType);
                if (property.Set is { } set)
                {
                    defaults.Add((get, set, valueType));
                }
            }
        }

        if (type.IsClass && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            // Records with only parameterized constructors are still read field by field.
            info.CreateObject = () => RuntimeHelpers.GetUninitializedObject(type);
        }

        if (reading == PlainJsonReading.Launcher && defaults.Count > 0)
        {
            info.OnDeserialized = record =>
            {
                foreach (var (get, set, valueType) in defaults)
                {
                    if (get(record) is null)
                    {
                        set(record, CreateFilled(valueType));
                    }
                }
            };
        }
    }

    private static List<FieldInfo> RecordFields(Type type)
    {
        var chain = new List<Type>();
        for (var current = type; current is not null && current != typeof(object) && current != typeof(ValueType); current = current.BaseType)
        {
            chain.Add(current);
        }

        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var level in chain)
        {
            var declared = level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in declared)
            {
                if (field.IsDefined(typeof(NonSerializedAttribute), inherit: false) || field.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
                {
                    continue;
                }

                if (!field.IsPublic && !field.IsDefined(typeof(SerializedAttribute), inherit: true))
                {
                    continue;
                }

                // Optional numbers are no part of a record, and neither are callbacks a record may carry.
                if (Nullable.GetUnderlyingType(field.FieldType) is not null || typeof(Delegate).IsAssignableFrom(field.FieldType))
                {
                    continue;
                }

                fields.Add(field);
            }
        }

        return fields;
    }

    private static bool NeedsDefaultInstance(Type type)
    {
        if (type == typeof(string) || type.IsValueType || type.IsPointer || type == typeof(object))
        {
            return false;
        }

        if (type.IsArray || type.IsInterface)
        {
            return typeof(IEnumerable).IsAssignableFrom(type);
        }

        return !type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type);
    }

    private static Func<object> BuildFactory(Type type)
    {
        if (type.IsArray)
        {
            var empty = Array.CreateInstance(type.GetElementType()!, 0);
            return () => empty;
        }

        if (type.IsInterface)
        {
            // IList<T>, IReadOnlyList<T>, IEnumerable<T> and the like read and write as a List<T>, the dictionary
            // interfaces as a Dictionary<TKey, TValue>.
            var arguments = type.IsGenericType ? type.GetGenericArguments() : [typeof(object)];
            var concrete = arguments.Length == 2 ? typeof(Dictionary<,>).MakeGenericType(arguments) : typeof(List<>).MakeGenericType(arguments[0]);
            return () => Activator.CreateInstance(concrete)!;
        }

        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            return () => Activator.CreateInstance(type, nonPublic: true)!;
        }

        return () => RuntimeHelpers.GetUninitializedObject(type);
    }

    private sealed class TextAsEmptyConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.Null => null,
                JsonTokenType.String => reader.GetString(),
                _ => throw new JsonException($"Expected a JSON string, found {reader.TokenType}."),
            };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value ?? string.Empty);
    }

    // A number beyond the range of its field would read as an infinity and could then never be written again: it
    // fails where it enters, as out of range, and an infinity or NaN never leaves as JSON.
    private sealed class FiniteDoubleConverter : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetDouble(out var value) || !double.IsFinite(value))
            {
                // Without a message of its own the serializer names the field and the place in the text.
                throw new JsonException();
            }

            return value;
        }

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
        {
            if (!double.IsFinite(value))
            {
                throw new JsonException($"The number {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} cannot be written as JSON.");
            }

            writer.WriteNumberValue(value);
        }
    }

    private sealed class FiniteSingleConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out var value) || !float.IsFinite(value))
            {
                throw new JsonException();
            }

            return value;
        }

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
        {
            if (!float.IsFinite(value))
            {
                throw new JsonException($"The number {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} cannot be written as JSON.");
            }

            writer.WriteNumberValue(value);
        }
    }
}

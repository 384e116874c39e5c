using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Kovrane.Engine;

namespace Kovrane.Content;

/// <summary>
/// Reads a content file into its record classes and checks it on the way: every key must be a field
/// of the record, every required field present, every value of the field's kind, every number finite,
/// in the field's range and within what the field holds, every name of an enumeration one of its
/// members. A fault throws one <see cref="GameDataException"/> that names the file, the entry
/// ("units[2] (id 102 \"Blade\")") and the field by the key the file uses.
/// Keys are the record fields' names with a lower-case first letter; enumerations are written by member name.
/// </summary>
public static class ContentReader
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The most a content file may hold: far above what the game ships (a few kilobytes each), low enough that a
    /// padded or wrong file is refused before it is read into memory.
    /// </summary>
    public const long MaxFileBytes = 16 << 20;

    /// <summary>How a file is named in errors: "data/units.json".</summary>
    public static string FileLabel(string fileName) => "data/" + fileName;

    /// <summary>Reads <paramref name="fileName"/> from <paramref name="dataDirectory"/>; see the class.</summary>
    /// <exception cref="GameDataException">The file is missing, unreadable or wrong.</exception>
    public static T Read<T>(string dataDirectory, string fileName) where T : class
    {
        var file = FileLabel(fileName);
        var path = Path.Combine(dataDirectory, fileName);
        string? text;
        try
        {
            text = DataFile.ReadText(path, MaxFileBytes);
        }
        catch (DataFileException e)
        {
            throw new GameDataException(e.Fault == DataFileFault.NotText ? $"{file}: the file is not UTF-8 text" : $"{file}: {e.Message}", e);
        }
        if (text is null) throw new GameDataException($"{file}: the file is missing (looked for {Path.GetFullPath(path)})");
        return Parse<T>(text, file);
    }

    /// <summary>Reads content text; <paramref name="file"/> names it in errors.</summary>
    /// <exception cref="GameDataException">The text is malformed or wrong.</exception>
    public static T Parse<T>(string text, string file) where T : class
    {
        try
        {
            using var doc = JsonDocument.Parse(text, DocumentOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new GameDataException($"{file}: the file must hold one object, not {KindName(root)}");
            Check(root, typeof(T), new Where(file, null, ""));
            return root.Deserialize<T>(Options) ?? throw new GameDataException($"{file}: the file holds nothing");
        }
        catch (JsonException e)
        {
            var at = e.LineNumber is { } line ? $" at line {line + 1}" : "";
            throw new GameDataException($"{file}: malformed{at}: {FirstSentence(e.Message)}", e);
        }
        catch (InvalidOperationException e)
        {
            // A text holding a lone surrogate escape ("\ud800") cannot be read as a string.
            throw new GameDataException($"{file}: a text holds an escape that is not a character ({e.Message})", e);
        }
    }

    /// <summary>Where a value sits: the file, the entry (or none for the file's top level) and the field path.</summary>
    private readonly record struct Where(string File, string? Entry, string Field)
    {
        public Where In(string key) => this with { Field = Field.Length == 0 ? key : $"{Field}.{key}" };
        public Where At(int index) => this with { Field = $"{Field}[{index}]" };

        public GameDataException Fail(string problem)
        {
            var head = Entry is null ? File : $"{File}: {Entry}";
            return new GameDataException(Field.Length == 0 ? $"{head}: {problem}" : $"{head}: \"{Field}\" {problem}");
        }
    }

    private static void Check(JsonElement value, Type type, Where where, ValueRangeAttribute? range = null)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (value.ValueKind == JsonValueKind.Null)
        {
            if (underlying is not null || !type.IsValueType) return;
            throw where.Fail($"needs {Expected(type)}, not null");
        }
        type = underlying ?? type;

        if (type == typeof(bool))
        {
            if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw where.Fail($"must be true or false, not {Shown(value)}");
        }
        else if (type == typeof(string))
        {
            if (value.ValueKind != JsonValueKind.String) throw where.Fail($"must be a text, not {Shown(value)}");
        }
        else if (type.IsEnum)
        {
            CheckEnum(value, type, where);
        }
        else if (IsNumber(type))
        {
            CheckNumber(value, type, where, range);
        }
        else if (ElementType(type) is { } element)
        {
            if (value.ValueKind != JsonValueKind.Array) throw where.Fail($"must be a list, not {Shown(value)}");
            var label = element.GetCustomAttribute<EntryLabelAttribute>();
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                // The entries of a top-level list are named on their own: "units[2] (id 102 \"Blade\")".
                var entryWhere = where.Entry is null && label is not null
                    ? new Where(where.File, EntryName(where.Field, i, item, label), "")
                    : where.At(i);
                Check(item, element, entryWhere, range);
                i++;
            }
        }
        else if (DictionaryValueType(type) is { } valueType)
        {
            if (value.ValueKind != JsonValueKind.Object) throw where.Fail($"must be an object, not {Shown(value)}");
            foreach (var p in value.EnumerateObject()) Check(p.Value, valueType, where.In(p.Name), range);
        }
        else
        {
            CheckObject(value, type, where);
        }
    }

    private static void CheckObject(JsonElement value, Type type, Where where)
    {
        if (value.ValueKind != JsonValueKind.Object) throw where.Fail($"must be an object, not {Shown(value)}");
        var info = Options.GetTypeInfo(type);
        var byName = info.Properties.ToDictionary(p => p.Name, StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in value.EnumerateObject())
        {
            if (!byName.TryGetValue(p.Name, out var property))
            {
                var known = string.Join(", ", info.Properties.Select(x => x.Name));
                var problem = $"unknown field \"{p.Name}\" (the fields are: {known})";
                throw where.Fail(where.Field.Length == 0 ? problem : "holds " + problem);
            }
            if (!seen.Add(p.Name)) throw where.In(p.Name).Fail("is given twice");
            var range = property.AttributeProvider?.GetCustomAttributes(typeof(ValueRangeAttribute), true).OfType<ValueRangeAttribute>().FirstOrDefault();
            Check(p.Value, property.PropertyType, where.In(p.Name), range);
        }
        foreach (var property in info.Properties)
            if (property.IsRequired && !seen.Contains(property.Name))
                throw where.In(property.Name).Fail("is missing; it is required");
    }

    private static void CheckNumber(JsonElement value, Type type, Where where, ValueRangeAttribute? range)
    {
        var whole = type == typeof(int) || type == typeof(long);
        if (value.ValueKind != JsonValueKind.Number) throw where.Fail($"must be {Expected(type)}, not {Shown(value)}");
        var raw = value.GetRawText();
        if (!value.TryGetDouble(out var d) || !double.IsFinite(d)) throw where.Fail($"is {raw}, which is out of range");
        if (whole)
        {
            if (type == typeof(int) && !value.TryGetInt32(out _) || type == typeof(long) && !value.TryGetInt64(out _))
                throw where.Fail(d == Math.Floor(d) ? $"is {raw}, which is out of range" : $"must be a whole number, not {raw}");
        }
        else if (type == typeof(float) && Math.Abs(d) > float.MaxValue)
        {
            throw where.Fail($"is {raw}, which is out of range");
        }
        if (range is not null && !range.Holds(d)) throw where.Fail($"is {raw}; it must be {range.Describe()}");
    }

    private static void CheckEnum(JsonElement value, Type type, Where where)
    {
        var names = Enum.GetNames(type);
        var list = string.Join(", ", names);
        if (value.ValueKind != JsonValueKind.String) throw where.Fail($"must be one of {list}, not {Shown(value)}");
        var text = value.GetString()!;
        // Exact member names only: the reader would also take "Attack, Health" or a number in quotes.
        if (!names.Contains(text, StringComparer.Ordinal)) throw where.Fail($"is \"{text}\", which is none of {list}");
    }

    private static string EntryName(string listKey, int index, JsonElement item, EntryLabelAttribute label)
    {
        var head = $"{listKey}[{index}]";
        if (item.ValueKind != JsonValueKind.Object) return head;
        var parts = new List<string>();
        foreach (var format in label.Parts)
        {
            var text = new StringBuilder();
            var complete = true;
            for (var i = 0; i < format.Length; i++)
            {
                var close = format[i] == '{' ? format.IndexOf('}', i) : -1;
                if (close < 0) { text.Append(format[i]); continue; }
                if (item.TryGetProperty(format[(i + 1)..close], out var v) && v.ValueKind is JsonValueKind.String or JsonValueKind.Number)
                    text.Append(v.ValueKind == JsonValueKind.String ? SafeString(v) : v.GetRawText());
                else
                    complete = false;
                i = close;
            }
            if (complete) parts.Add(text.ToString());
        }
        return parts.Count == 0 ? head : $"{head} ({string.Join(" ", parts)})";
    }

    private static string SafeString(JsonElement v)
    {
        try { return v.GetString() ?? ""; }
        catch (InvalidOperationException) { return "?"; }
    }

    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double);

    private static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() is var g && (g == typeof(List<>) || g == typeof(IReadOnlyList<>) || g == typeof(IList<>)))
            return t.GetGenericArguments()[0];
        return null;
    }

    private static Type? DictionaryValueType(Type t) =>
        t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(Dictionary<,>) || t.GetGenericTypeDefinition() == typeof(IReadOnlyDictionary<,>))
                        && t.GetGenericArguments()[0] == typeof(string)
            ? t.GetGenericArguments()[1]
            : null;

    private static string Expected(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(int) || t == typeof(long)) return "a whole number";
        if (IsNumber(t)) return "a number";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(string)) return "a text";
        if (t.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(t));
        if (ElementType(t) is not null) return "a list";
        return "an object";
    }

    private static string KindName(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "an object",
    };

    private static string Shown(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{SafeString(e)}\"",
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        _ => "an object",
    };

    private static string FirstSentence(string message)
    {
        // The reader's own detail ("Path: $ | LineNumber: 3 ...") is already given as the line.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut < 0 ? message : message[..cut]).TrimEnd('.', ' ');
    }
}

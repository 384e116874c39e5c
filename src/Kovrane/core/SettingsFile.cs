using System.Text.Json;
using System.Text.Json.Serialization;
using Kovrane.Engine;

namespace Kovrane.Core;

/// <summary>
/// Reads an optional settings file of the game (secrets, service accounts): every key optional, no
/// unknown key, comments and trailing commas allowed. A fault is reported in one message naming the file
/// and the place, never a value (the values may be secret), and the caller keeps its built-in values.
/// </summary>
internal static class SettingsFile
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The most a settings file may hold; what the game reads from one takes a few hundred bytes.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>
    /// The file's text; null when it is missing (silently), or when it is not a regular file, is larger than
    /// <see cref="MaxFileBytes"/>, cannot be read or is not UTF-8 text (each reported in one message). A byte-order
    /// mark is allowed.
    /// </summary>
    public static string? ReadText(string path, string owner, Action<string>? onError)
    {
        try
        {
            return DataFile.ReadText(path, MaxFileBytes);
        }
        catch (DataFileException e)
        {
            onError?.Invoke($"{owner}: {path} is {e.Cause}; using built-in values.");
            return null;
        }
    }

    /// <summary>
    /// The model in <paramref name="json"/> once <paramref name="validate"/> finds no problem with it;
    /// null, with one message, for text that is not JSON of the model's shape, holds no object or is invalid.
    /// </summary>
    public static T? Parse<T>(string json, string source, string owner, Func<T, string?> validate, Action<string>? onError)
        where T : class
    {
        T? model;
        try { model = JsonSerializer.Deserialize<T>(json, JsonOptions); }
        catch (JsonException e)
        {
            // A JSON error's message could quote a value; only its place is reported.
            onError?.Invoke($"{owner}: {source} is not valid JSON of the settings' shape (line {e.LineNumber + 1}, position {e.BytePositionInLine}); using built-in values.");
            return null;
        }
        if (model is null)
        {
            onError?.Invoke($"{owner}: {source} holds no object; using built-in values.");
            return null;
        }
        if (validate(model) is { } problem)
        {
            onError?.Invoke($"{owner}: {source}: {problem}; using built-in values.");
            return null;
        }
        return model;
    }
}

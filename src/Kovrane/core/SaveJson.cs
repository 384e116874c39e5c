using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kovrane.Core;

/// <summary>
/// The JSON form of the saved records: public fields in declaration order, compact, no
/// white space. The profile's digest covers this exact text, so the writer's options are
/// fixed here and nowhere else.
/// </summary>
internal static class SaveJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // The text is stored, not embedded in HTML: keep characters as they are.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new PendingPurchaseJson() },
    };

    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>
    /// Parses a record; keys the text lacks keep the record's defaults. Fails with
    /// <see cref="FormatException"/> when the text is not JSON of the record's shape, or
    /// is the JSON literal null.
    /// </summary>
    public static T Read<T>(string text) where T : class
    {
        T? record;
        try { record = JsonSerializer.Deserialize<T>(text, Options); }
        catch (JsonException e) { throw new FormatException(e.Message, e); }
        catch (NotSupportedException e) { throw new FormatException(e.Message, e); }
        return record ?? throw new FormatException("the stored text is the JSON literal null");
    }
}

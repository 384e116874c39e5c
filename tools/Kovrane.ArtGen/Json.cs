/*
 * Serialises a value to indented camelCase UTF-8 JSON, with LF line ends and a final newline on
 * every platform.
 */
using System.Text;
using System.Text.Json;

namespace Kovrane.ArtGen;

public static class Json
{
    static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    public static byte[] Bytes(object value) =>
        Encoding.UTF8.GetBytes(JsonSerializer.Serialize(value, Options).Replace("\r\n", "\n") + "\n");
}

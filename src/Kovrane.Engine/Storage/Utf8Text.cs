using System.Text;

namespace Kovrane.Engine;

/// <summary>
/// The one way the game turns a file's bytes into text: UTF-8, an optional byte-order mark at the start
/// skipped (editors add one), and bytes that are not UTF-8 refused rather than read as replacement characters,
/// which would silently turn a key or a secret into another.
/// </summary>
public static class Utf8Text
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    /// <exception cref="DecoderFallbackException">The bytes are not UTF-8 text.</exception>
    public static string Decode(ReadOnlySpan<byte> bytes) =>
        Strict.GetString(bytes.StartsWith(Bom) ? bytes[Bom.Length..] : bytes);
}

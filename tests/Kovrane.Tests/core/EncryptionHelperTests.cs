/*
 * Checks that EncryptionHelper.Decrypt reads text in the legacy format and fails in a known way on
 * other text. LegacyEncrypt plays the writer, and its output goes back through Decrypt to be
 * compared with the plain JSON. Both sides need the same settings, because key and IV are derived
 * from the password and salt in them. A fixed ciphertext tests the format without relying on this
 * writer.
 */
using System.Security.Cryptography;
using System.Text;
using Kovrane.Core;

namespace Kovrane.Tests.Core;

public class EncryptionHelperTests
{
    private const string LegacyProfile =
        "{\"UserId\":null,\"SessionCount\":14,\"BestDay\":23,\"IsTutorialCompleted\":true,\"PendingPurchases\":[]}";
    private const string LegacySettings = "{\"IsSoundOn\":true,\"IsMusicOn\":false,\"IsVibrationOn\":true}";

    /// <summary>The legacy writer: UTF-16LE text, AES-256-CBC with PKCS#7, key and IV from one 48-byte PBKDF2-HMAC-SHA1 output.</summary>
    private static string LegacyEncrypt(string plainText, SecuritySettings settings)
    {
        byte[] keyAndIv = Rfc2898DeriveBytes.Pbkdf2(
            Encoding.UTF8.GetBytes(settings.LegacyPassword), settings.LegacySalt, 1000, HashAlgorithmName.SHA1, 48);
        using Aes aes = Aes.Create();
        // The 48 derived bytes are split into 32 for the key and 16 for the IV. Nothing is random,
        // so equal text and settings give equal ciphertext.
        aes.Key = keyAndIv[..32];
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.Unicode.GetBytes(plainText), keyAndIv[32..], PaddingMode.PKCS7));
    }

    [Theory]
    [InlineData(LegacyProfile)]
    [InlineData(LegacySettings)]
    [InlineData("")]
    [InlineData("{\"Name\":\"Ünï 🎮\"}")]
    public void Legacy_records_decipher_to_their_json(string json)
    {
        string cipherText = LegacyEncrypt(json, SecuritySettings.Current);
        Assert.Equal(json, EncryptionHelper.Decrypt(cipherText));
    }

    [Fact]
    public void Deciphers_text_enciphered_outside_dotnet()
    {
        // Enciphered with an independent AES/PBKDF2 implementation from these values.
        var settings = SecuritySettings.Default with { LegacyPassword = "Pass-word1", LegacySalt = Convert.FromBase64String("AQIDBAUGBwgJCgsMDQ==") };
        const string cipherText =
            "OrX9n+EO11FOC8SHSwgjq0c947aLj4Kf7C+5Mkr6ZFBNLN+MnRPUaSe5IhaShTXdylcow73qz5qsUmNK6Zdg8mR2Dd/INyV/tQgN9LDikuKaYDcmnHQ4tMX3vnV/a3rz";

        Assert.Equal("{\"sound\":true,\"music\":false,\"vibration\":true}", EncryptionHelper.Decrypt(cipherText, settings));
        // A space isn't a Base64 digit, so Decrypt must turn it back into a plus sign before
        // decoding.
        Assert.Equal("{\"sound\":true,\"music\":false,\"vibration\":true}", EncryptionHelper.Decrypt(cipherText.Replace('+', ' '), settings));
    }

    [Fact]
    public void Spaces_in_place_of_plus_signs_decipher_the_same()
    {
        // Find a fixture whose Base64 carries plus signs (enciphering is deterministic, so this is stable).
        string cipherText = Enumerable.Range(0, 200)
            .Select(i => LegacyEncrypt(LegacyProfile.Replace("14", i.ToString()), SecuritySettings.Current))
            .First(text => text.Count(ch => ch == '+') >= 2);
        string expected = EncryptionHelper.Decrypt(cipherText);

        // The fixture has at least two plus signs, so restoring only the first space would not be
        // enough.
        Assert.Equal(expected, EncryptionHelper.Decrypt(cipherText.Replace('+', ' ')));
    }

    /// <summary>
    /// The rows fail at different steps. "QUJD=" has five characters, not a multiple of four, so
    /// Base64 decoding fails. Ten and 17 bytes aren't whole 16-byte AES blocks. A different
    /// password or salt gives another key, so the padding check fails after deciphering.
    /// </summary>
    public static TheoryData<string, Type> Undecipherable => new()
    {
        { "this is not base64 at all!", typeof(FormatException) },
        { "QUJD=", typeof(FormatException) },
        { Convert.ToBase64String(new byte[10]), typeof(CryptographicException) },
        { Convert.ToBase64String(new byte[17]), typeof(CryptographicException) },
        { LegacyEncrypt(LegacyProfile, SecuritySettings.Default with { LegacyPassword = "Other-pass" }), typeof(CryptographicException) },
        { LegacyEncrypt(LegacySettings, SecuritySettings.Default with { LegacySalt = new byte[13] }), typeof(CryptographicException) },
    };

    [Theory]
    [MemberData(nameof(Undecipherable))]
    public void Undecipherable_text_throws_the_error_of_the_failing_step(string cipherText, Type expected)
    {
        // The expected type is known only at run time, and a subclass is accepted too, so any
        // exception is caught first and its type checked afterwards.
        Exception error = Assert.ThrowsAny<Exception>(() => EncryptionHelper.Decrypt(cipherText, SecuritySettings.Default));
        Assert.IsAssignableFrom(expected, error);
    }

    [Fact]
    public void Null_text_is_an_argument_error()
    {
        Assert.Throws<ArgumentNullException>(() => EncryptionHelper.Decrypt(null!));
    }
}

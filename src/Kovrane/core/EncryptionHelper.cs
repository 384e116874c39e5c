using System.Security.Cryptography;
using System.Text;

namespace Kovrane.Core;

/// <summary>
/// Reads the legacy enciphered form of the saved profile and settings: Base64 of AES-256-CBC (PKCS#7) over UTF-16LE
/// text, with key and IV derived by PBKDF2-HMAC-SHA1 (1000 iterations) from the legacy password and salt of
/// <see cref="SecuritySettings"/>. The game only reads this form; it never writes it.
/// </summary>
public class EncryptionHelper
{
    private const int Iterations = 1000;
    private const int KeySize = 32;
    private const int IvSize = 16;

    /// <summary>Deciphers <paramref name="cipherText"/> with <see cref="SecuritySettings.Current"/>.</summary>
    /// <inheritdoc cref="Decrypt(string, SecuritySettings)"/>
    public static string Decrypt(string cipherText) => Decrypt(cipherText, SecuritySettings.Current);

    /// <summary>Deciphers <paramref name="cipherText"/> with the legacy password and salt of <paramref name="settings"/>.</summary>
    /// <remarks>Spaces count as "+" (Base64 that went through URL-style decoding). Nothing is caught here: the caller
    /// decides what an undecipherable save means.</remarks>
    /// <exception cref="ArgumentNullException">The text or the settings are null.</exception>
    /// <exception cref="FormatException">The text is not Base64; raised before any key is derived.</exception>
    /// <exception cref="CryptographicException">The bytes are not whole AES blocks, or the padding is wrong (another
    /// password or salt, or damaged text).</exception>
    public static string Decrypt(string cipherText, SecuritySettings settings)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        ArgumentNullException.ThrowIfNull(settings);

        byte[] cipherBytes = Convert.FromBase64String(cipherText.Replace(' ', '+'));

        byte[] password = Encoding.UTF8.GetBytes(settings.LegacyPassword);
        byte[] keyAndIv = Rfc2898DeriveBytes.Pbkdf2(password, settings.LegacySaltSpan, Iterations, HashAlgorithmName.SHA1, KeySize + IvSize);
        try
        {
            using Aes aes = Aes.Create();
            aes.Key = keyAndIv.AsSpan(0, KeySize).ToArray();
            byte[] plain = aes.DecryptCbc(cipherBytes, keyAndIv.AsSpan(KeySize, IvSize), PaddingMode.PKCS7);
            return Encoding.Unicode.GetString(plain);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(keyAndIv);
        }
    }
}

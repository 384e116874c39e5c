using System.Security.Cryptography;
using System.Text;
using Kovrane.Core;
using Kovrane.Engine;

namespace Kovrane.Tests.Core;

/// <summary>Shared pieces of the save tests: the old cipher, a look at the disk, a lone controller.</summary>
internal static class SaveTestKit
{
    /// <summary>The old writer of saves: UTF-16LE text, AES-256-CBC, key and IV from one PBKDF2-HMAC-SHA1 output.</summary>
    public static string LegacyEncipher(string plainText)
    {
        var settings = SecuritySettings.Current;
        var keyAndIv = Rfc2898DeriveBytes.Pbkdf2(
            Encoding.UTF8.GetBytes(settings.LegacyPassword), settings.LegacySalt, 1000, HashAlgorithmName.SHA1, 48);
        using var aes = Aes.Create();
        aes.Key = keyAndIv[..32];
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.Unicode.GetBytes(plainText), keyAndIv[32..], PaddingMode.PKCS7));
    }

    /// <summary>A legacy text of <paramref name="json"/> variants that holds plus signs, so spaces can stand in for them.</summary>
    public static string LegacyWithPlusSigns(Func<int, string> json) =>
        Enumerable.Range(0, 500).Select(i => LegacyEncipher(json(i))).First(t => t.Count(c => c == '+') >= 2);

    /// <summary>What prefs.json holds right now, read by a fresh store.</summary>
    public static Preferences OnDisk(string dataDir) => new(dataDir);

    public static T AddAlone<T>(string name) where T : Component, new() => new GameObject(name).AddComponent<T>();
}

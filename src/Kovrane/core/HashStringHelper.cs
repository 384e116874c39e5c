using System.Security.Cryptography;
using System.Text;

namespace Kovrane.Core;

/// <summary>Salted SHA-256 digests of saved texts and request bodies, as 64 lowercase hexadecimal characters.</summary>
public static class HashStringHelper
{
    /// <summary>One hasher for the whole app, created on first use.</summary>
    private static readonly SHA256 sha256Hash = SHA256.Create();

    // The game calls this from the main thread only; the lock keeps the shared hasher sound when a test runner
    // or a background task calls it too, and costs nothing uncontended.
    private static readonly Lock HasherLock = new();

    /// <summary>The digest of hash prefix + <paramref name="salt"/> + <paramref name="input"/>, using <see cref="SecuritySettings.Current"/>.</summary>
    public static string GetSha256Hash(string input, string salt) => GetSha256Hash(input, salt, SecuritySettings.Current);

    /// <summary>The digest of the profile's JSON text with the profile salt of <see cref="SecuritySettings.Current"/>.</summary>
    public static string GetProfileHash(string profileJson) =>
        GetSha256Hash(profileJson, SecuritySettings.Current.ProfileSalt, SecuritySettings.Current);

    /// <summary>The digest of the UTF-8 bytes of <paramref name="settings"/>' hash prefix + <paramref name="salt"/> + <paramref name="input"/>.</summary>
    public static string GetSha256Hash(string input, string salt, SecuritySettings settings)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(salt);
        ArgumentNullException.ThrowIfNull(settings);

        byte[] bytes = Encoding.UTF8.GetBytes(settings.HashPrefix + salt + input);
        Span<byte> digest = stackalloc byte[32];
        lock (HasherLock)
        {
            if (!sha256Hash.TryComputeHash(bytes, digest, out _))
                throw new CryptographicException("SHA-256 digest did not fit its buffer.");
        }
        return Convert.ToHexStringLower(digest);
    }
}

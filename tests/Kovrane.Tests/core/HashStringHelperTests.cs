/*
 * Checks that HashStringHelper digests prefix, salt and input as one UTF-8 text and returns
 * lower-case hex. Fixed digests pin the exact format, and the other tests compare digests with
 * each other to show what each part contributes. GetProfileHash is held against GetSha256Hash with
 * the current settings, and a last test calls the hasher from many threads.
 */
using Kovrane.Core;

namespace Kovrane.Tests.Core;

public class HashStringHelperTests
{
    /// <summary>
    /// The prefix is fixed here so that the expected digests don't depend on the configured one.
    /// </summary>
    private static readonly SecuritySettings Known = SecuritySettings.Default with { HashPrefix = "abcdefg" };

    [Theory]
    // Digests computed outside .NET: sha256(utf8(prefix + salt + input)).
    [InlineData("", "", "7d1a54127b222502f5b79b5fb0803061152a44f92b37e23c6527baf665d4da9a")]
    [InlineData("{\"Gem\":5,\"Name\":\"Ünï\"}", "salt", "06bf4e66e3ed6d908b64057d272ab6235cff2cb6b819720d3c94d96b63dbcbfa")]
    public void Digest_is_lowercase_hex_sha256_of_prefix_salt_and_input_in_utf8(string input, string salt, string expected)
    {
        Assert.Equal(expected, HashStringHelper.GetSha256Hash(input, salt, Known));
    }

    /// <summary>
    /// SHA-256 gives 32 bytes, hence 64 hex digits, whatever the length of the input. The rows
    /// cover empty text, characters outside ASCII and text longer than one 64-byte block.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"SessionCount\":1}")]
    [InlineData("ünïcödé ✓ 🎮")]
    [InlineData("a much longer text that spans more than one block of the hash function, repeated: a much longer text that spans more than one block")]
    public void Digest_of_any_input_is_64_lowercase_hex_characters(string input)
    {
        string digest = HashStringHelper.GetSha256Hash(input, SecuritySettings.Default.ProfileSalt, SecuritySettings.Default);
        Assert.Matches("^[0-9a-f]{64}$", digest);
    }

    [Fact]
    public void Salt_and_prefix_each_change_the_digest()
    {
        const string input = "{\"BestDay\":12}";
        string withSalt = HashStringHelper.GetSha256Hash(input, "alphasalt", Known);

        Assert.NotEqual(withSalt, HashStringHelper.GetSha256Hash(input, "betasalts", Known));
        Assert.NotEqual(withSalt, HashStringHelper.GetSha256Hash(input, "alphasalt", Known with { HashPrefix = "" }));
        Assert.NotEqual(withSalt, HashStringHelper.GetSha256Hash(input, "alphasalt", Known with { HashPrefix = "abcdefh" }));
        // Plain concatenation: moving text between salt and input does not change the digested bytes.
        Assert.Equal(withSalt, HashStringHelper.GetSha256Hash("salt" + input, "alpha", Known));
        // Both calls digest the text "abcdefgalphasalt", so the digest can't tell where the salt
        // ends and the input begins.
        Assert.Equal(HashStringHelper.GetSha256Hash("", "alphasalt", Known), HashStringHelper.GetSha256Hash("alphasalt", "", Known));
    }

    [Fact]
    public void Profile_hash_uses_the_current_prefix_and_profile_salt()
    {
        SecuritySettings current = SecuritySettings.Current;
        Assert.Equal(
            HashStringHelper.GetSha256Hash("{}", current.ProfileSalt, current),
            HashStringHelper.GetProfileHash("{}"));
    }

    [Fact]
    public void Shared_hasher_gives_the_same_digests_under_concurrent_calls()
    {
        // The inputs run from no x at all to 63 * 37 = 2331 of them, so the calls differ in block
        // count and running time. The number at the end is part of the text too.
        string[] inputs = Enumerable.Range(0, 64).Select(i => new string('x', i * 37) + i).ToArray();
        // The expected digests are computed one after another first, to give the parallel run
        // something to be measured against.
        string[] expected = inputs.Select(s => HashStringHelper.GetSha256Hash(s, "salt", Known)).ToArray();
        var actual = new string[inputs.Length * 20];

        // The 64 inputs are hashed 20 times each, 1280 calls in all. Each call writes only its own
        // slot, so the array needs no lock and a wrong digest can come only from the hasher.
        Parallel.For(0, actual.Length, i => actual[i] = HashStringHelper.GetSha256Hash(inputs[i % inputs.Length], "salt", Known));

        for (int i = 0; i < actual.Length; i++) Assert.Equal(expected[i % inputs.Length], actual[i]);
    }
}

/*
 * Checks the generated WAV sounds through a small RIFF reader, Parse, which the format, loudness
 * and loop tests share. The fixture of the "generated" collection supplies the data: some tests
 * read the files written under g.Out, others the in-memory g.Set, and the unit records come from
 * the committed assets. The tests only read, so their order does not matter.
 */
namespace Kovrane.ArtGen.Tests;

[Collection("generated")]
public class AudioTests(GeneratedAssets g)
{
    sealed record Pcm(int Rate, int Channels, int Bits, short[] Samples);

    /// <summary>
    /// Walks the chunks from byte 12, skipping unknown ones, and returns at the data chunk. The fmt
    /// chunk must come before it, or rate, channels and bits are returned as 0.
    /// </summary>
    static Pcm Parse(byte[] b)
    {
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        // The RIFF size field leaves out its own 8-byte header.
        Assert.Equal(b.Length - 8, BitConverter.ToInt32(b, 4));
        int pos = 12, rate = 0, channels = 0, bits = 0;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BitConverter.ToInt32(b, pos + 4);
            if (id == "fmt ")
            {
                // Format tag 1 is uncompressed PCM. Offsets from pos include the chunk's 8-byte
                // header.
                Assert.Equal(1, BitConverter.ToInt16(b, pos + 8));
                channels = BitConverter.ToInt16(b, pos + 10);
                rate = BitConverter.ToInt32(b, pos + 12);
                bits = BitConverter.ToInt16(b, pos + 22);
            }
            else if (id == "data")
            {
                // The samples must run exactly to the end of the file, so a truncated file or a
                // trailing chunk fails here.
                Assert.Equal(b.Length, pos + 8 + size);
                var s = new short[size / 2];
                // BlockCopy counts bytes, not samples, hence size here and size / 2 for the array.
                Buffer.BlockCopy(b, pos + 8, s, 0, size);
                return new Pcm(rate, channels, bits, s);
            }
            pos += 8 + size;
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>
    /// One case per sound: 8 listed, 7 hits and 2 projectile hits make 17.
    /// </summary>
    public static TheoryData<string, int> Files()
    {
        var d = new TheoryData<string, int>
        {
            { "button_click", 44100 }, { "button_click_up", 44100 }, { "win", 44100 }, { "splash", 44100 },
            { "summon_character", 44100 }, { "summon_skill", 44100 }, { "upgrade_skills", 44100 }, { "music", 22050 },
        };
        foreach (var k in new[] { "warrior", "blade", "archer", "spear", "shield", "base", "enemy" }) d.Add($"hit_{k}", 44100);
        foreach (var k in new[] { "archer", "base" }) d.Add($"projectile_hit_{k}", 44100);
        return d;
    }

    [Theory, MemberData(nameof(Files))]
    public void Sound_parses_at_its_rate_is_audible_and_never_clips(string name, int rate)
    {
        var pcm = Parse(File.ReadAllBytes(Path.Combine(g.Out, "audio", name + ".wav")));
        Assert.Equal((rate, 1, 16), (pcm.Rate, pcm.Channels, pcm.Bits));
        // Widened to int first, because Math.Abs throws on the short -32768.
        float peak = pcm.Samples.Max(s => Math.Abs((int)s)) / 32768f;
        Assert.InRange(peak, 0.2f, 0.9f);
        // The music's length has its own test.
        if (name != "music") Assert.InRange(pcm.Samples.Length / (float)rate, 0.05f, 2f);
    }

    [Fact]
    public void Every_unit_sound_made_is_one_a_unit_record_names_and_every_one_named_is_made()
    {
        // The unit records are written by hand beside the generated files.
        var options = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var units = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(g.Committed, "data", "units.json")), options);
        // Gathers two single paths and one list per unit; missing, null and empty paths drop out,
        // and the set merges sounds that units share.
        var named = units.RootElement.GetProperty("units").EnumerateArray()
            .SelectMany(u => new[] { "hitAudio", "projectileHitAudio" }.Select(key => u.TryGetProperty(key, out var path) ? path.GetString() : null)
                .Concat(u.TryGetProperty("hitAudios", out var list) ? list.EnumerateArray().Select(p => p.GetString()) : []))
            .OfType<string>().Where(path => path.Length > 0).ToHashSet();
        var made = g.Set.Files.Select(f => f.Path).Where(path => path.StartsWith("audio/hit_", StringComparison.Ordinal)
            || path.StartsWith("audio/projectile_hit_", StringComparison.Ordinal)).ToHashSet();

        // Keeps the comparison below from passing on two empty sets.
        Assert.Contains("audio/projectile_hit_archer.wav", made);
        Assert.True(made.SetEquals(named), $"made but named by no unit: {string.Join(", ", made.Except(named))}; named but not made: {string.Join(", ", named.Except(made))}");
    }

    [Fact]
    public void Effects_share_one_loudness()
    {
        var levels = g.Set.Files.Where(f => f.Kind == "sound").Select(f =>
        {
            var s = Parse(f.Bytes).Samples;
            return (f.Path, Rms: Math.Sqrt(s.Average(v => (double)v * v)) / 32768);
        }).ToList();
        // A ratio of 3.2 is about 10.1 dB. One silent effect makes the ratio infinite, which fails
        // too.
        double loudest = levels.Max(l => l.Rms), quietest = levels.Min(l => l.Rms);
        // within 10 dB of each other: peaky clicks may sit lower, but nothing is lost or blaring
        Assert.True(loudest / quietest < 3.2, string.Join(", ", levels.Select(l => $"{l.Path} {l.Rms:0.000}")));
    }

    [Fact]
    public void Music_is_a_30_to_60_second_loop_without_a_seam()
    {
        var s = Parse(File.ReadAllBytes(Path.Combine(g.Out, "audio", "music.wav"))).Samples;
        Assert.InRange(s.Length / 22050f, 30f, 60f);
        // the jump from the last sample to the first is no bigger than the steps inside the loop
        int seam = Math.Abs(s[^1] - s[0]);
        // Sorted ascending, so the index picks the 99.9th percentile: in a 30 s loop of 661500
        // samples it is 660837, with 661 steps ranked above it.
        var steps = Enumerable.Range(1, s.Length - 1).Select(i => Math.Abs(s[i] - s[i - 1])).Order().ToArray();
        Assert.True(seam <= steps[(int)(steps.Length * 0.999)], $"seam step {seam}");
        // and the loop does not fade out or in at its ends: the level there is like the middle's
        double Rms(int from, int n) => Math.Sqrt(Enumerable.Range(from, n).Average(i => (double)s[i] * s[i]));
        int w = (int)(22050 * 2.5f); // one bar
        // The bounds are reciprocal (1 / 2.5 = 0.4), so louder and quieter ends get the same
        // margin, about 8 dB.
        Assert.InRange(Rms(0, w) / Rms(s.Length / 2, w), 0.4, 2.5);
        Assert.InRange(Rms(s.Length - w, w) / Rms(s.Length / 2, w), 0.4, 2.5);
    }
}

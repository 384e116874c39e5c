/*
 * Synthesizes the effects and the looped music from code and stores them in an AssetSet as WAV
 * bytes. Build names each effect and passes a recipe to Effect, which makes a buffer, lets the
 * recipe mix Voice and Band calls into it, levels it and encodes it; Win, Hit and ProjectileHit
 * are the longer recipes. Music.Loop fills one buffer bar by bar, levels it itself and returns it
 * to Build for encoding.
 */
using static Kovrane.ArtGen.Audio.Synth;

namespace Kovrane.ArtGen.Audio;

/// <summary>Every sound of the game. Effects share one loudness and stay well below full scale.</summary>
public static class Sounds
{
    public const int EffectRate = 44100, MusicRate = 22050;
    public const float PeakLimit = 0.85f;
    const float EffectRms = 0.16f;

    /// <summary>
    /// Each name goes into a file name and selects a case in Hit, so spelling matters in both
    /// places.
    /// </summary>
    public static readonly string[] UnitKinds = ["warrior", "blade", "archer", "spear", "shield", "base", "enemy"];

    /// <summary>The kinds that shoot; only their projectiles have a sound for landing.</summary>
    public static readonly string[] ShootingKinds = ["archer", "base"];

    /// <summary>
    /// AssetSet.Add throws on a repeated path, so each effect name must be unique.
    /// </summary>
    public static void Build(AssetSet set)
    {
        Effect(set, "button_click", 0.09f, b => { Band(b, 0, 0.02f, 3000, 2500, 2, 0.6f, decay: 0.006f); Voice(b, 0, 0.08f, Wave.Sine, 1400, 900, 0.8f, 0.001f, 0.02f); });
        Effect(set, "button_click_up", 0.08f, b => Voice(b, 0, 0.07f, Wave.Sine, 1800, 2300, 0.7f, 0.001f, 0.015f));
        Effect(set, "win", 1.6f, Win);
        Effect(set, "splash", 0.7f, b =>
        {
            Band(b, 0, 0.5f, 2500, 400, 1.2f, 1f, 0.01f, 0.12f);
            Voice(b, 0.02f, 0.25f, Wave.Sine, 180, 70, 0.8f, 0.002f, 0.08f);
            // Five short rising chirps follow the splash, 0.07 s apart, each starting 230 Hz above
            // the one before. The last ends at 0.46 s, inside the 0.7 s buffer.
            for (int i = 0; i < 5; i++) Voice(b, 0.12f + i * 0.07f, 0.06f, Wave.Sine, 900 + i * 230, 1600 + i * 200, 0.25f, 0.001f, 0.02f);
        });
        Effect(set, "summon_character", 1.0f, b =>
        {
            Band(b, 0, 0.8f, 300, 4000, 3, 0.6f, 0.3f, 0.25f);
            // A C major chord built note by note. The last note starts at 0.45 s and lasts 0.55 s,
            // so it ends exactly with the 1.0 s buffer; a later start would need a longer effect.
            foreach (var (m, t) in new[] { (60, 0.3f), (64, 0.35f), (67, 0.4f), (72, 0.45f) })
                Voice(b, t, 0.55f, Wave.Triangle, Note(m), Note(m), 0.45f, 0.01f, 0.2f);
        });
        Effect(set, "summon_skill", 0.8f, b =>
        {
            // Six notes climb in whole tones, from 76 to 86, each overlapping the next ones
            // because it lasts far longer than the 0.06 s between starts.
            for (int i = 0; i < 6; i++) Voice(b, i * 0.06f, 0.4f, Wave.Sine, Note(76 + i * 2), Note(76 + i * 2), 0.4f, 0.002f, 0.12f, vibrato: 0.01f);
            Band(b, 0, 0.5f, 6000, 8000, 4, 0.3f, 0.05f, 0.15f);
        });
        Effect(set, "upgrade_skills", 0.9f, b =>
        {
            // A glide up one octave, then from 0.3 s a second octave glide starting a fifth
            // higher, with a sine on top.
            Voice(b, 0, 0.45f, Wave.Square, Note(60), Note(72), 0.3f, 0.01f, 0.3f, lowpass: 2500);
            Voice(b, 0.3f, 0.55f, Wave.Square, Note(67), Note(79), 0.3f, 0.01f, 0.25f, lowpass: 3000);
            Voice(b, 0.3f, 0.55f, Wave.Sine, Note(79), Note(84), 0.3f, 0.01f, 0.25f);
        });

        foreach (var kind in UnitKinds) Effect(set, $"hit_{kind}", 0.35f, b => Hit(b, kind));
        foreach (var kind in ShootingKinds) Effect(set, $"projectile_hit_{kind}", 0.6f, b => ProjectileHit(b, kind));

        var music = Music.Loop();
        set.Add("audio/music.wav", "music", Wav.Encode(music));
    }

    /// <summary>
    /// The recipe must run before Level, which works on the finished mix with the shared loudness
    /// and peak values. The gains within a recipe therefore mainly set the balance between its
    /// layers.
    /// </summary>
    static void Effect(AssetSet set, string name, float seconds, Action<Buf> make)
    {
        var b = new Buf(EffectRate, seconds);
        make(b);
        b.Level(EffectRms, PeakLimit);
        b.Edges();
        set.Add($"audio/{name}.wav", "sound", Wav.Encode(b));
    }

    /// <summary>
    /// Four quick rising notes, 0.11 s apart, lead into a held C major chord at 0.5 s. The chord
    /// ends at 1.55 s, just inside the 1.6 s that Build gives it.
    /// </summary>
    static void Win(Buf b)
    {
        int[] up = [60, 64, 67, 72];
        for (int i = 0; i < up.Length; i++) Voice(b, i * 0.11f, 0.5f, Wave.Square, Note(up[i]), Note(up[i]), 0.3f, 0.005f, 0.15f, lowpass: 3000);
        foreach (var m in new[] { 72, 76, 79, 84 })
        {
            Voice(b, 0.5f, 1.05f, Wave.Triangle, Note(m), Note(m), 0.35f, 0.02f, 0.45f, vibrato: 0.004f);
            // Doubling the frequency adds a quiet voice one octave above each chord note.
            Voice(b, 0.5f, 1.05f, Wave.Sine, Note(m) * 2, Note(m) * 2, 0.1f, 0.02f, 0.3f);
        }
        Band(b, 0.5f, 0.8f, 7000, 9000, 3, 0.2f, 0.01f, 0.2f);
    }

    /// <summary>
    /// Layers run within the 0.35 s buffer, the longest being 0.3 s. Any kind without its own case
    /// gets the enemy's sound, with no error.
    /// </summary>
    static void Hit(Buf b, string kind)
    {
        switch (kind)
        {
            case "warrior": // steel on flesh: a bright slash over a short clang
                Band(b, 0, 0.12f, 5000, 1500, 1.5f, 1f, 0.001f, 0.04f);
                // The three pitches are not whole multiples of one another (about 1 : 1.52 : 2.4),
                // which makes the ear hear metal rather than a musical note.
                foreach (var f in new[] { 1230f, 1870f, 2950f }) Voice(b, 0, 0.3f, Wave.Sine, f, f * 0.98f, 0.25f, 0.001f, 0.06f);
                break;
            case "blade": // a whirring edge
                Band(b, 0, 0.25f, 2000, 7000, 4, 1f, 0.02f, 0.07f);
                Voice(b, 0, 0.2f, Wave.Saw, 600, 1200, 0.2f, 0.005f, 0.05f, lowpass: 3000);
                break;
            case "archer": // the bowstring's snap
                Voice(b, 0, 0.12f, Wave.Triangle, 320, 180, 0.9f, 0.001f, 0.04f);
                Band(b, 0, 0.06f, 3500, 2500, 2, 0.6f, 0.001f, 0.015f);
                break;
            case "spear": // the shaft's heavy thump
                Voice(b, 0, 0.3f, Wave.Sine, 140, 55, 1f, 0.002f, 0.08f);
                Band(b, 0, 0.15f, 900, 300, 1, 0.6f, 0.002f, 0.05f);
                break;
            case "shield": // a heavy bash on a plate
                Voice(b, 0, 0.3f, Wave.Sine, 110, 70, 1f, 0.001f, 0.07f);
                foreach (var f in new[] { 520f, 790f, 1130f }) Voice(b, 0, 0.3f, Wave.Sine, f, f, 0.2f, 0.001f, 0.08f);
                Band(b, 0, 0.08f, 1500, 800, 1.2f, 0.5f, 0.001f, 0.02f);
                break;
            case "base": // a bolt leaving the tower
                Voice(b, 0, 0.2f, Wave.Square, 240, 90, 0.6f, 0.001f, 0.05f, lowpass: 1500);
                Band(b, 0, 0.2f, 4000, 900, 2, 0.6f, 0.001f, 0.05f);
                break;
            default: // the enemy's bite: a wet low squelch
                Voice(b, 0, 0.25f, Wave.Saw, 260, 90, 0.7f, 0.003f, 0.06f, lowpass: 900);
                Band(b, 0, 0.15f, 700, 1800, 3, 0.6f, 0.005f, 0.04f);
                break;
        }
    }

    /// <summary>
    /// Each entry of ShootingKinds needs a case here; one without it stops the build with an
    /// exception.
    /// </summary>
    static void ProjectileHit(Buf b, string kind)
    {
        switch (kind)
        {
            case "archer": // the arrow sinks in
                Band(b, 0, 0.05f, 3000, 1500, 1.5f, 0.6f, 0.001f, 0.01f);
                Voice(b, 0, 0.15f, Wave.Triangle, 240, 120, 0.8f, 0.001f, 0.035f);
                break;
            case "base": // the ballista's shell lands
                Voice(b, 0, 0.25f, Wave.Sine, 200, 80, 0.9f, 0.001f, 0.06f);
                Band(b, 0, 0.1f, 2500, 1200, 1.5f, 0.6f, 0.001f, 0.03f);
                break;
            default: throw new ArgumentException($"{kind} shoots nothing", nameof(kind));
        }
    }
}

/// <summary>
/// The music loop: 12 bars at 96 beats a minute, exactly 30 seconds. Every note's tail that runs past the
/// end is added back at the start, so the last sample leads straight into the first.
/// </summary>
public static class Music
{
    /// <summary>
    /// A beat is 60 / 96 = 0.625 s and a bar of four beats 2.5 s, so 12 bars make 30 s.
    /// </summary>
    public const float Bpm = 96, Beat = 60f / Bpm;
    public const int Bars = 12;
    public static float Seconds => Bars * 4 * Beat;

    /// <summary>
    /// Adds pad, bass, drums, arpeggio and tune for each bar. All of them pass wrap: true, which
    /// carries tails over the seam: the last pad starts at 27.5 s, lasts 3.7 s and so spills 1.2 s
    /// into the start.
    /// </summary>
    public static Buf Loop()
    {
        var b = new Buf(Sounds.MusicRate, Seconds);
        // A minor: Am F C G, Am F C G, F G Em Am
        int[][] chords =
        [
            [57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62],
            [57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62],
            [53, 57, 60], [55, 59, 62], [52, 55, 59], [57, 60, 64],
        ];
        // One note per bar. This list and the chords are indexed by bar, so both need at least
        // Bars entries.
        int[] melody = [76, 72, 74, 71, 76, 79, 77, 74, 72, 74, 71, 69];
        uint seed = 1;
        for (int bar = 0; bar < Bars; bar++)
        {
            float t0 = bar * 4 * Beat;
            var ch = chords[bar];
            foreach (var m in ch)
            {
                // pad: two detuned saws through a soft low-pass, long attack and release
                Voice(b, t0, 4 * Beat + 1.2f, Wave.Saw, Note(m) * 0.997f, Note(m) * 0.997f, 0.05f, 0.6f, 3.5f, lowpass: 900, wrap: true);
                // The second saw is tuned slightly above the note and the first slightly below.
                // For note 57, at 220 Hz, they lie about 1.3 Hz apart, which is heard as a slow
                // swell.
                Voice(b, t0, 4 * Beat + 1.2f, Wave.Saw, Note(m) * 1.003f, Note(m) * 1.003f, 0.05f, 0.6f, 3.5f, lowpass: 900, wrap: true);
            }
            for (int beat = 0; beat < 4; beat++)
            {
                float t = t0 + beat * Beat;
                // The bass takes the first note of the chord, an octave down, so each chord must
                // list its root first.
                int root = ch[0] - 12;
                Voice(b, t, Beat * 0.9f, Wave.Triangle, Note(root), Note(root), 0.22f, 0.005f, 0.3f, wrap: true);
                // kick on 1 and 3, shaker on the off-beats
                if (beat % 2 == 0) Voice(b, t, 0.25f, Wave.Sine, 120, 45, 0.35f, 0.002f, 0.07f, wrap: true);
                // A new seed for each beat gives the 48 shaker hits different noise, yet the same
                // noise on every run.
                Band(b, t + Beat / 2, 0.08f, 7000, 6000, 2, 0.07f, 0.002f, 0.02f, wrap: true, seed: seed++);
                // plucked arpeggio in eighths
                for (int e = 0; e < 2; e++)
                {
                    // Eight eighths cycle through three chord notes as 0, 1, 2, 0, 1, 2, 0, 1, an
                    // octave above the pad, and start again from the root in the next bar.
                    int note = ch[(beat * 2 + e) % 3] + 12;
                    Voice(b, t + e * Beat / 2, Beat, Wave.Triangle, Note(note), Note(note), 0.09f, 0.003f, 0.18f, wrap: true);
                }
            }
            // a slow bell-like tune, one or two notes a bar
            Voice(b, t0, 2 * Beat + 0.8f, Wave.Sine, Note(melody[bar]), Note(melody[bar]), 0.12f, 0.01f, 0.7f, wrap: true, vibrato: 0.003f);
            // Every second bar gets another note halfway through, borrowed from five bars further
            // on. The remainder keeps the index in range: bar 11 takes entry 4.
            if (bar % 2 == 1)
                Voice(b, t0 + 2 * Beat, 2 * Beat + 0.8f, Wave.Sine, Note(melody[(bar + 5) % Bars]), Note(melody[(bar + 5) % Bars]), 0.09f, 0.01f, 0.6f, wrap: true);
        }
        // Both targets are lower than those of the effects (0.14 against 0.16, 0.7 against 0.85),
        // so the music sits beneath them. Levelling comes last because later notes also add to the
        // start of the buffer.
        b.Level(0.14f, 0.7f);
        return b;
    }
}

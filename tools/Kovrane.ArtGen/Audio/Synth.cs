namespace Kovrane.ArtGen.Audio;

/// <summary>A mono float buffer and the few building blocks the game's sounds are made of.</summary>
public sealed class Buf(int rate, float seconds)
{
    public readonly int Rate = rate;
    public readonly float[] S = new float[(int)MathF.Ceiling(rate * seconds)];

    public int Length => S.Length;

    /// <summary>Adds a sample at index i, wrapping past the end when <paramref name="wrap"/> is set (for loops).</summary>
    public void Add(int i, float v, bool wrap = false)
    {
        if (wrap) i %= S.Length;
        if ((uint)i < (uint)S.Length) S[i] += v;
    }

    public float Peak() => S.Length == 0 ? 0 : S.Max(MathF.Abs);

    public float Rms() => MathF.Sqrt(S.Sum(v => v * v) / Math.Max(1, S.Length));

    /// <summary>Brings the level to a common loudness, never letting the peak pass <paramref name="peak"/>.</summary>
    public void Level(float rms, float peak)
    {
        float r = Rms();
        if (r <= 0) return;
        float g = rms / r;
        float p = Peak() * g;
        if (p > peak) g *= peak / p;
        for (int i = 0; i < S.Length; i++) S[i] *= g;
    }

    /// <summary>Short fades at both ends so a one-shot starts and stops without a click.</summary>
    public void Edges(float inSec = 0.002f, float outSec = 0.01f)
    {
        int a = (int)(inSec * Rate), b = (int)(outSec * Rate);
        for (int i = 0; i < a && i < S.Length; i++) S[i] *= i / (float)a;
        for (int i = 0; i < b && i < S.Length; i++) S[S.Length - 1 - i] *= i / (float)b;
    }
}

public enum Wave { Sine, Triangle, Square, Saw, Noise }

public static class Synth
{
    /// <summary>Attack-decay envelope: linear rise then exponential fall with the given time constant.</summary>
    public static float Env(float t, float attack, float decay) =>
        t < 0 ? 0 : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    public static float Osc(Wave w, float phase, ref uint noise)
    {
        float p = phase - MathF.Floor(phase);
        switch (w)
        {
            case Wave.Sine: return MathF.Sin(p * MathF.Tau);
            case Wave.Triangle: return 4 * MathF.Abs(p - 0.5f) - 1;
            case Wave.Square: return p < 0.5f ? 0.7f : -0.7f;
            case Wave.Saw: return 2 * p - 1;
            default:
                noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                return (noise & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
    }

    /// <summary>
    /// One voice: a wave whose pitch glides from <paramref name="f0"/> to <paramref name="f1"/>, shaped by an
    /// envelope, optionally through a low-pass filter, added into the buffer at <paramref name="start"/> seconds.
    /// </summary>
    public static void Voice(Buf b, float start, float dur, Wave w, float f0, float f1, float gain,
        float attack = 0.005f, float decay = 0.1f, float lowpass = 0, bool wrap = false, uint seed = 1, float vibrato = 0)
    {
        int n = (int)(dur * b.Rate), i0 = (int)(start * b.Rate);
        double phase = 0;
        uint noise = seed * 2654435761u | 1;
        float lp = 0, alpha = lowpass > 0 ? 1 - MathF.Exp(-MathF.Tau * lowpass / b.Rate) : 1;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)b.Rate, k = i / (float)n;
            float f = f0 * MathF.Pow(f1 / f0, k) * (1 + vibrato * MathF.Sin(t * MathF.Tau * 5.5f));
            phase += f / b.Rate;
            float v = Osc(w, (float)phase, ref noise);
            lp += alpha * (v - lp);
            float fade = MathF.Min(1, (n - i) / (0.004f * b.Rate));
            b.Add(i0 + i, lp * gain * Env(t, attack, decay) * fade, wrap);
        }
    }

    /// <summary>Band-limited noise: noise through a two-pole band-pass whose centre glides.</summary>
    public static void Band(Buf b, float start, float dur, float c0, float c1, float q, float gain,
        float attack = 0.002f, float decay = 0.08f, bool wrap = false, uint seed = 7)
    {
        int n = (int)(dur * b.Rate), i0 = (int)(start * b.Rate);
        uint noise = seed * 2246822519u | 1;
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)b.Rate, k = i / (float)n;
            float fc = c0 * MathF.Pow(c1 / c0, k);
            float w0 = MathF.Tau * fc / b.Rate, al = MathF.Sin(w0) / (2 * q), cs = MathF.Cos(w0);
            float a0 = 1 + al;
            float x = Osc(Wave.Noise, 0, ref noise);
            float y = (al * x - al * x2 + 2 * cs * y1 - (1 - al) * y2) / a0;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            float fade = MathF.Min(1, (n - i) / (0.004f * b.Rate));
            b.Add(i0 + i, y * gain * Env(t, attack, decay) * fade, wrap);
        }
    }

    public static float Note(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);
}

public static class Wav
{
    public static byte[] Encode(Buf b)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = b.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(b.Rate); w.Write(b.Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (var v in b.S) w.Write((short)Math.Clamp(MathF.Round(v * 32767f), -32767, 32767));
        w.Flush();
        return ms.ToArray();
    }
}

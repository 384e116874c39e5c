/*
 * Finds a sound's length from its header without decoding samples. TryRead checks the RIFF and
 * WAVE marks, then walks the chunks until it meets the data chunk, keeping the format values seen
 * on the way. LengthSeconds divides the data size by the byte rate those values give.
 */
namespace Kovrane.Engine;

/// <summary>The format of a PCM WAV file, read from its header.</summary>
public readonly record struct WavInfo(int Channels, int SampleRate, int BitsPerSample, long DataBytes)
{
    public float LengthSeconds
    {
        get
        {
            // The cast to long keeps the product from overflowing int. Example: 44100 Hz, 2
            // channels, 16 bits give 176400 bytes per second, so 352800 data bytes last 2 s.
            var bytesPerSecond = (long)SampleRate * Channels * Math.Max(BitsPerSample / 8, 1);
            return bytesPerSecond <= 0 ? 0f : (float)((double)DataBytes / bytesPerSecond);
        }
    }

    /// <summary>Reads the RIFF header of <paramref name="path"/>; false with a reason when it is not a WAV file.</summary>
    public static bool TryRead(string path, out WavInfo info, out string error)
    {
        info = default;
        try
        {
            using var stream = File.OpenRead(path);
            using var reader = new BinaryReader(stream);
            // Twelve bytes cover both marks and the size between them.
            if (stream.Length < 12 || new string(reader.ReadChars(4)) != "RIFF")
            {
                error = "not a RIFF file";
                return false;
            }
            reader.ReadUInt32();
            if (new string(reader.ReadChars(4)) != "WAVE")
            {
                error = "not a WAVE file";
                return false;
            }
            int channels = 0, rate = 0, bits = 0;
            var haveFormat = false;
            while (stream.Position + 8 <= stream.Length)
            {
                var id = new string(reader.ReadChars(4));
                var size = reader.ReadUInt32();
                // Chunks are padded to an even length: a size of 5 moves on by 6.
                var next = stream.Position + size + (size & 1);
                if (id == "fmt " && size >= 16)
                {
                    reader.ReadUInt16(); // format tag
                    channels = reader.ReadUInt16();
                    rate = (int)reader.ReadUInt32();
                    reader.ReadUInt32(); // bytes per second
                    reader.ReadUInt16(); // block align
                    bits = reader.ReadUInt16();
                    haveFormat = true;
                }
                else if (id == "data")
                {
                    if (!haveFormat) break;
                    // A declared size beyond the end of the file is cut to the bytes really there.
                    var bytes = Math.Min(size, stream.Length - stream.Position);
                    info = new WavInfo(channels, rate, bits, bytes);
                    error = "";
                    return true;
                }
                // Seeking from the chunk's start skips unread format bytes too.
                stream.Position = next;
            }
            error = haveFormat ? "no data chunk" : "no format chunk before the data";
            // A truncated read also lands in the catch below, since EndOfStreamException is an
            // IOException.
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }
}

/*
 * Turns float samples into 16-bit PCM WAV bytes and goes back from a file or byte array to format
 * facts or samples. Encode writes a fixed 44-byte header and then the samples. TryReadInfo and
 * TryDecode each check the 12-byte RIFF/WAVE header themselves, then hand the stream to
 * ReadChunks, which walks the chunks as far as the sample data. TryDecode depends on the position
 * ReadChunks leaves behind, since it reads samples from there.
 */
using System.Buffers.Binary;

namespace CityHaul.Engine.Audio;

/// <summary>Format facts of a PCM WAV file.</summary>
public readonly record struct WavInfo(int SampleRate, int Channels, int BitsPerSample, long Frames)
{
    /// <summary>
    /// A default value has rate 0 and gives 0 instead of dividing by zero; 11025 frames at 22050 Hz
    /// give 0.5 s.
    /// </summary>
    public double Length => SampleRate > 0 ? Frames / (double)SampleRate : 0;
}

/// <summary>Writes and reads plain PCM WAV (RIFF) data: how generated clips reach a backend that loads files,
/// and how a file clip's length is known without decoding it.</summary>
public static class WavFile
{
    /// <summary>16-bit PCM WAV bytes of mono or interleaved samples in -1..1 (clipped outside).</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        // Two bytes per sample; the span already counts the samples of all channels.
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        var data = s[44..];
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamped before scaling, because 1.5 would become about 49150, beyond the range of a
            // short.
            float v = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(data[(2 * i)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }

    /// <summary>
    /// Reads only headers, never samples. A missing file or denied access gives false, as does a
    /// file that is not WAV.
    /// </summary>
    public static bool TryReadInfo(string path, out WavInfo info)
    {
        info = default;
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[12];
            if (f.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) return false;
            return ReadChunks(f, out info);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Reads 16-bit PCM WAV bytes back into samples (interleaved when stereo).</summary>
    public static bool TryDecode(byte[] bytes, out float[] samples, out WavInfo info)
    {
        samples = [];
        info = default;
        if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return false;
        using var ms = new MemoryStream(bytes, 12, bytes.Length - 12, writable: false);
        if (!ReadChunks(ms, out info) || info.BitsPerSample != 16) return false;
        long count = info.Frames * info.Channels;
        // Compares the declared size with the bytes present before allocating, so a cut-off data
        // chunk gives false with samples still empty, though info is already filled.
        if (ms.Position + count * 2 > ms.Length) return false;
        samples = new float[count];
        Span<byte> two = stackalloc byte[2];
        for (long i = 0; i < count; i++)
        {
            ms.ReadExactly(two);
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(two) / 32767f;
        }
        return true;
    }

    /// <summary>Walks chunks after the RIFF header; leaves the stream at the start of the sample data.</summary>
    private static bool ReadChunks(Stream f, out WavInfo info)
    {
        info = default;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        int rate = 0, channels = 0, bits = 0;
        bool haveFmt = false;
        while (f.Read(chunk) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || f.Read(fmt) != 16) return false;
                channels = BinaryPrimitives.ReadInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(fmt[14..]);
                haveFmt = true;
                // Skips any format extension and the pad byte that keeps chunks at even offsets:
                // size 18 skips 2 bytes, size 17 skips 1 + 1.
                f.Seek(size - 16 + (size & 1), SeekOrigin.Current);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                // The format must come before the data, and positive values keep frameBytes above
                // zero for the division below.
                if (!haveFmt || channels <= 0 || bits <= 0 || rate <= 0) return false;
                // Bits round up to whole bytes: 12-bit stereo takes 4 bytes per frame.
                int frameBytes = channels * ((bits + 7) / 8);
                info = new WavInfo(rate, channels, bits, size / frameBytes);
                return true;
            }
            else f.Seek(size + (size & 1), SeekOrigin.Current);
        }
        return false;
    }
}

/*
 * Builds a complete WAV image in one array: a fixed header of little-endian fields, then the
 * samples as signed 16-bit values in their given order.
 */
using System.Buffers.Binary;

namespace Skyshield.Desktop.Audio;

/// <summary>Writes samples as a 16-bit mono PCM WAV file in memory, the form raylib loads from memory.</summary>
public static class WavFile
{
    public const int HeaderBytes = 44;

    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        const int channels = 1, bytesPerSample = 2;
        int dataBytes = samples.Length * bytesPerSample;
        var file = new byte[HeaderBytes + dataBytes];
        Span<byte> o = file;
        "RIFF"u8.CopyTo(o);
        // The RIFF size leaves out the eight bytes up to its own end, so the header counts for 36:
        // 100 samples give 236.
        BinaryPrimitives.WriteInt32LittleEndian(o[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(o[8..]);
        "fmt "u8.CopyTo(o[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(o[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(o[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(o[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(o[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(o[28..], sampleRate * channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(o[32..], channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(o[34..], 16);
        "data"u8.CopyTo(o[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(o[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping passes NaN through, so NaN becomes silence first. The clamp keeps the cast
            // within a short: 1 gives 32767, -1 gives -32767, and 3 is cut to 32767.
            float s = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(o[(HeaderBytes + i * 2)..], (short)MathF.Round(s * short.MaxValue));
        }
        return file;
    }
}

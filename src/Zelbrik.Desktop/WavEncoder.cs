/*
 * Builds a complete WAV file in one array: a 44-byte header, then the samples as little-endian
 * 16-bit integers in the order given.
 */
using System.Buffers.Binary;

namespace Zelbrik.Desktop;

/// <summary>Float samples as a 16-bit PCM WAV file in memory.</summary>
public static class WavEncoder
{
    public const int HeaderSize = 44;

    /// <param name="pinned">Allocate on the pinned heap, for native code that keeps reading the bytes.</param>
    public static byte[] Encode16(ReadOnlySpan<float> interleaved, int channels, int sampleRate, bool pinned = false)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        // Whole frames only; an incomplete last one is dropped. Seven stereo samples give 3
        // frames, so 6 samples and 12 bytes.
        int frames = interleaved.Length / channels;
        int dataBytes = frames * channels * 2;
        // The pinned array starts with arbitrary content, so each byte must be written below.
        // Pinning stops the collector from moving it, but the caller still has to keep a
        // reference.
        byte[] wav = pinned ? GC.AllocateUninitializedArray<byte>(HeaderSize + dataBytes, pinned: true)
                            : new byte[HeaderSize + dataBytes];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);                       // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second: 48000 Hz in stereo gives 192000.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        var data = s[HeaderSize..];
        for (int i = 0; i < frames * channels; i++)
        {
            float v = interleaved[i];
            // NaN and overs become silence and full scale rather than wrapping around.
            v = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
            // Scaling by 32767 keeps both ends in range: 1 becomes 32767 and -1 becomes -32767.
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return wav;
    }
}

/*
 * Converts WAVE bytes to a mono AudioClip and back. Read first walks the chunk list, only noting
 * the format fields and the slice holding the samples, then validates them, and only then decodes
 * and mixes each frame. Write takes a clip's Samples and lays out a fixed 44-byte header followed
 * by 16-bit values made by ToPcm16. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace NeonShift.Engine;

/// <summary>
/// Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, any number of
/// channels (mixed down to mono). Anything else gives null and a reason, never an exception.
/// </summary>
public static class WavReader
{
    public static AudioClip? Read(string name, ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF WAVE file";
            return null;
        }
        // Filled in by the chunk walk and judged only after it, so the format chunk may come
        // before or after the data chunk; if either is repeated, the last one wins.
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        ReadOnlySpan<byte> samples = default;
        bool haveData = false;
        int pos = 12;
        // A chunk needs its 8-byte header (id and size) to be there; fewer leftover bytes end the
        // walk.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int start = pos + 8;
            // A truncated last chunk is read as far as it goes.
            int len = (int)Math.Min(size, (uint)(data.Length - start));
            var body = data.Slice(start, len);
            if (id.SequenceEqual("fmt "u8))
            {
                if (len < 16) { error = "format chunk too short"; return null; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // WAVE_FORMAT_EXTENSIBLE names the real format in its sub-format GUID.
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = body;
                haveData = true;
            }
            // Chunks are padded to an even length, and the pad byte is not part of size: a chunk
            // at 12 with size 5 starts its body at 20 and the next header is at 26. The sum is a
            // long because size can be close to the uint limit and would overflow an int.
            long next = (long)start + size + (size & 1);
            if (next > data.Length) break;
            pos = (int)next;
        }
        if (!haveFormat) { error = "no format chunk"; return null; }
        if (!haveData) { error = "no data chunk"; return null; }
        if (channels < 1 || channels > 32) { error = $"{channels} channels"; return null; }
        if (rate < 1000 || rate > 384000) { error = $"sample rate {rate}"; return null; }
        // These checks also protect the arithmetic below: channels and bits are known to be
        // non-zero before frameSize divides the data length.
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool fl = format == 3 && bits == 32;
        if (!pcm && !fl) { error = $"unsupported encoding (format {format}, {bits} bits)"; return null; }

        int bytesPerSample = bits / 8;
        int frameSize = bytesPerSample * channels;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo (4 bytes a
        // frame) give 2 frames.
        int frames = samples.Length / frameSize;
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            var frame = samples.Slice(f * frameSize, frameSize);
            for (int c = 0; c < channels; c++)
            {
                var s = frame.Slice(c * bytesPerSample, bytesPerSample);
                // Integers are divided by the size of their negative full scale, so the lowest
                // value gives exactly -1 and the highest just under 1. 8-bit samples are unsigned
                // around 128 (0 gives -1, 128 gives 0). 24-bit samples are shifted up and back to
                // copy the sign bit into the top byte: FF FF FF becomes -1, not 16777215.
                sum += fl ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
            float v = sum / channels;
            // Float files can hold NaN, infinities or values beyond full scale; non-finite ones
            // become silence and the rest are clamped, which keeps AudioClip's -1 to 1 range.
            mono[f] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        return new AudioClip(name, mono, rate);
    }

    /// <summary>A 16-bit mono PCM WAVE file of a clip (for tools and tests).</summary>
    public static byte[] Write(AudioClip clip)
    {
        // Reading Samples renders a deferred clip, which then keeps the array; a released clip
        // gives no samples and so a file of 44 header bytes only.
        var s = clip.Samples;
        var bytes = new byte[44 + s.Length * 2];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + s.Length * 2);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], clip.SampleRate);
        // Bytes per second: one channel of 2 bytes per sample.
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], s.Length * 2);
        for (int i = 0; i < s.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], ToPcm16(s[i]));
        return bytes;
    }

    /// <summary>A float sample as 16-bit PCM, clamped.</summary>
    public static short ToPcm16(float v) => (short)Math.Clamp((int)MathF.Round(v * 32767f), -32768, 32767);
}

/*
 * Reads a WAV header from bytes already in memory and reports where the samples lie, without
 * copying them. TryParse keeps the format fields in locals as it meets them and checks them only
 * on reaching the data chunk, where it also returns, so later chunks are not looked at. DataOffset
 * counts from the start of the span passed in, so it only has meaning against those same bytes.
 * BlockAlign, Frames and Length are worked out from the stored fields on each read.
 */
using System.Buffers.Binary;

namespace NightFair.Engine.Backends;

/// <summary>What the header of a WAV file says: format, rate, channels, and where the samples are.</summary>
public readonly record struct WavInfo(int Format, int Channels, int SampleRate, int BitsPerSample, int DataOffset, int DataLength)
{
    public const int Pcm = 1;
    public const int IeeeFloat = 3;
    const int Extensible = 0xFFFE;

    /// <summary>
    /// Bytes in one frame: 16-bit stereo gives 2 * (16 / 8) = 4. A default WavInfo, as a failed
    /// parse leaves, gives 0, which Frames must test before dividing.
    /// </summary>
    public int BlockAlign => Channels * (BitsPerSample / 8);

    /// <summary>Sample frames (one sample per channel).</summary>
    public int Frames => BlockAlign == 0 ? 0 : DataLength / BlockAlign;

    public float Length => SampleRate == 0 ? 0f : (float)((double)Frames / SampleRate);

    /// <summary>Reads the header by walking the chunks. False, with a reason, for anything that is not a playable WAV.</summary>
    public static bool TryParse(ReadOnlySpan<byte> b, out WavInfo info, out string error)
    {
        info = default;
        // The length test comes first because the slices after it would throw on fewer than 12
        // bytes.
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF/WAVE file";
            return false;
        }
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int bodyStart = pos + 8;
            // A data chunk cut short is still playable up to where it ends.
            int available = (int)Math.Min(size, (uint)(b.Length - bodyStart));
            // The body may be shorter than the declared size, so the format branch tests
            // body.Length, not size, before reading fixed offsets.
            var body = b.Slice(bodyStart, available);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) { error = "format chunk too short"; return false; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The sub-format sits at offsets 24 and 25, hence at least 26 bytes; a shorter
                // body keeps the extensible code, which the data branch then rejects.
                if (format == Extensible && body.Length >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]); // first two bytes of the sub-format GUID
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) { error = "data before the format chunk"; return false; }
                if (format is not (Pcm or IeeeFloat)) { error = $"unsupported sample format {format}"; return false; }
                if (channels is < 1 or > 8) { error = $"bad channel count {channels}"; return false; }
                if (rate is < 1000 or > 384000) { error = $"bad sample rate {rate}"; return false; }
                bool bitsOk = format == Pcm ? bits is 8 or 16 or 24 or 32 : bits is 32 or 64;
                if (!bitsOk) { error = $"unsupported sample size {bits} bits"; return false; }
                info = new WavInfo(format, channels, rate, bits, bodyStart, available);
                error = "";
                return true;
            }
            // An odd-sized chunk is followed by a pad byte: size 5 moves on 6 bytes past
            // bodyStart. The sum is a long because size can exceed what an int holds.
            long next = (long)bodyStart + size + (size & 1);
            if (next > b.Length) break;
            pos = (int)next;
        }
        error = haveFormat ? "no data chunk" : "no format chunk";
        return false;
    }
}

/*
 * Converts between sample arrays and 16-bit PCM WAV bytes held in memory. Encode takes float
 * channels and builds the header and the interleaved samples in one array; Decode walks the chunks
 * and returns a Pcm with one short array per channel. Decode keeps the format fields as it goes,
 * so the format chunk has to come before the data chunk, and it returns at the first data chunk.
 */
using System.Buffers.Binary;

namespace NightFair.ContentBuild.Audio;

/// <summary>Canonical 44-byte-header PCM WAV, 16-bit little-endian, interleaved.</summary>
internal static class Wav
{
    public sealed record Pcm(int SampleRate, int Channels, int BitsPerSample, short[][] Samples)
    {
        public int Frames => Samples[0].Length;
    }

    public static byte[] Encode(float[][] channels, int sampleRate = Synth.SampleRate)
    {
        int ch = channels.Length;
        // The first channel sets the frame count, so the others must be at least as long.
        int frames = channels[0].Length;
        int dataBytes = frames * ch * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)ch);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * ch * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(ch * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        int o = 44;
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < ch; c++)
            {
                // Full scale is 32767 both ways: 1.0 gives 32767 and -1.0 gives -32767. Louder
                // input is clamped, so 1.5 becomes 32767 instead of wrapping round to a negative
                // sample.
                double v = Math.Round(channels[c][i] * 32767.0);
                BinaryPrimitives.WriteInt16LittleEndian(s[o..], (short)Math.Clamp(v, -32768, 32767));
                o += 2;
            }
        return bytes;
    }

    /// <summary>Reads a PCM WAV, walking its chunks (so it also takes files with extra chunks).</summary>
    public static Pcm Decode(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int pos = 12;
        int rate = 0, ch = 0, bits = 0, format = 0;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b[(pos + 4)..]);
            // A declared size that runs past the end of the input is cut to the bytes present.
            var body = b.Slice(pos + 8, Math.Min(size, b.Length - pos - 8));
            if (id.SequenceEqual("fmt "u8))
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(body);
                ch = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // With no format chunk read yet, format is still 0 and the data is refused here.
                if (format != 1 || bits != 16 || ch < 1) throw new InvalidDataException("only 16-bit PCM is read");
                // Integer division drops a trailing partial frame: 10 bytes of stereo give 2
                // frames.
                int frames = body.Length / (2 * ch);
                var samples = new short[ch][];
                for (int c = 0; c < ch; c++) samples[c] = new short[frames];
                for (int i = 0; i < frames; i++)
                    for (int c = 0; c < ch; c++)
                        samples[c][i] = BinaryPrimitives.ReadInt16LittleEndian(body[((i * ch + c) * 2)..]);
                return new Pcm(rate, ch, bits, samples);
            }
            // Chunks are padded to an even length that the size leaves out, so a 5-byte chunk
            // moves pos on by 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}

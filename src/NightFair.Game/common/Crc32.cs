/*
 * Computes a running CRC-32 over blocks of bytes, either by draining a stream or while another
 * stream is being read or written. CRC32 holds the register before its final inversion together
 * with a byte count; SlurpBlock advances both, and the result properties only view them, so they
 * can be read between blocks. CrcCalculatorStream feeds its own CRC32 and uses that same count as
 * its position and for its read limit. State carries over from call to call and nothing resets it,
 * so a separate checksum needs a new instance.
 */
namespace NightFair.Game.Common;

/// <summary>
/// CRC-32 (ISO-HDLC / IEEE 802.3: reflected polynomial 0xEDB88320, initial value all ones,
/// final inversion), reported as the signed 32-bit value of the same bits.
/// </summary>
public class CRC32
{
    const int BufferSize = 8192;
    static readonly uint[] Table = BuildTable();

    uint _RunningCrc32Result = 0xFFFFFFFF;
    long _TotalBytesRead;

    static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            // Each entry is the index byte pushed through eight single-bit steps. Index 0x80
            // shifts down to 1 in seven steps, and the eighth drops that bit and leaves
            // 0xEDB88320.
            uint c = i;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }

    public static int GetCrc32(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var stream = new MemoryStream(bytes, writable: false);
        return new CRC32().GetCrc32(stream);
    }

    public long TotalBytesRead => _TotalBytesRead;

    /// <summary>
    /// The inversion works on a copy, so more blocks can follow. Before any byte the result is 0,
    /// the inverse of all ones.
    /// </summary>
    public int Crc32Result => unchecked((int)~_RunningCrc32Result);

    public int GetCrc32(Stream input) => GetCrc32AndCopy(input, null);

    /// <summary>Reads the stream to its end in blocks, copying each block to the output when there is one.</summary>
    public int GetCrc32AndCopy(Stream input, Stream? output)
    {
        ArgumentNullException.ThrowIfNull(input);
        var buffer = new byte[BufferSize];
        int count;
        while ((count = input.Read(buffer, 0, BufferSize)) > 0)
        {
            // The copy goes out first, so a block whose write throws is not counted.
            output?.Write(buffer, 0, count);
            SlurpBlock(buffer, 0, count);
        }
        return Crc32Result;
    }

    /// <summary>
    /// The low byte of W, mixed with B, picks the table entry, and the other 24 bits move down. The
    /// instance's own register is neither read nor changed.
    /// </summary>
    public uint ComputeCrc32(uint W, byte B) => Table[(W ^ B) & 0xFF] ^ (W >> 8);

    public void SlurpBlock(byte[] block, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(block);
        uint crc = _RunningCrc32Result;
        for (int i = 0; i < count; i++)
            crc = ComputeCrc32(crc, block[offset + i]);
        _RunningCrc32Result = crc;
        _TotalBytesRead += count;
    }
}

/// <summary>
/// A stream over another that feeds every byte read or written through a <see cref="CRC32"/>,
/// optionally limited to a number of bytes (0 = no limit).
/// </summary>
public class CrcCalculatorStream : Stream
{
    readonly Stream _innerStream;
    readonly CRC32 _crc32 = new();
    readonly long _lengthLimit;

    public CrcCalculatorStream(Stream stream) : this(stream, 0) { }

    public CrcCalculatorStream(Stream stream, long length)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _innerStream = stream;
        _lengthLimit = length;
    }

    public int Crc32 => _crc32.Crc32Result;

    public long TotalBytesSlurped => _crc32.TotalBytesRead;

    public override int Read(byte[] buffer, int offset, int count)
    {
        int toRead = count;
        if (_lengthLimit != 0)
        {
            // With a limit of 10 and 8 bytes counted, a request for 5 is cut to 2, and the next
            // call returns 0 as at the end of a stream. Written bytes use up the same count. The
            // cast below cannot overflow, because left is then smaller than an int.
            long left = _lengthLimit - _crc32.TotalBytesRead;
            if (left <= 0) return 0;
            if (left < toRead) toRead = (int)left;
        }
        int n = _innerStream.Read(buffer, offset, toRead);
        if (n > 0) _crc32.SlurpBlock(buffer, offset, n);
        return n;
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        if (count > 0) _crc32.SlurpBlock(buffer, offset, count);
        _innerStream.Write(buffer, offset, count);
    }

    public override bool CanRead => _innerStream.CanRead;
    public override bool CanSeek => _innerStream.CanSeek;
    public override bool CanWrite => _innerStream.CanWrite;
    public override void Flush() => _innerStream.Flush();

    public override long Length => _lengthLimit == 0
        ? throw new NotImplementedException("the stream has no length limit")
        : _lengthLimit;

    public override long Position
    {
        // Counts the bytes that passed through this wrapper, so it starts at 0 even when the inner
        // stream is already part-way along.
        get => _crc32.TotalBytesRead;
        set => throw new NotImplementedException();
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotImplementedException();

    public override void SetLength(long value) => throw new NotImplementedException();
}

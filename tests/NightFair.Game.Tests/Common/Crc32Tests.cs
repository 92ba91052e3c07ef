/*
 * Compares the kit's CRC32 and its stream wrapper with the framework's own CRC-32 over generated
 * bytes. Oracle supplies the expected value and Pattern the input, and the tests take the sum in
 * one call, in pieces, while copying and through a stream.
 */
using System.Text;
using NightFair.Game.Common;

namespace NightFair.Game.Tests.Common;

public class Crc32Tests
{
    /// <summary>
    /// The framework returns an unsigned value and the kit a signed one, so the same 32 bits are
    /// reinterpreted without an overflow check.
    /// </summary>
    static int Oracle(byte[] bytes) => unchecked((int)System.IO.Hashing.Crc32.HashToUInt32(bytes));

    /// <summary>
    /// Values wrap at 256: index 0 gives 7, 1 gives 38 and 9 gives 286 - 256 = 30. As 31 is odd,
    /// the pattern repeats only after 256 bytes.
    /// </summary>
    static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + 7)).ToArray();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(255)]
    [InlineData(8192)]
    [InlineData(8193)]
    [InlineData(20000)]
    public void Matches_the_framework_crc32_across_block_boundaries(int length)
    {
        var bytes = Pattern(length);
        Assert.Equal(Oracle(bytes), CRC32.GetCrc32(bytes));
    }

    [Fact]
    public void Known_answer_and_the_signed_form_of_the_bits()
    {
        // The top bit of 0xCBF43926 is set, so the signed result is negative, -873187034.
        Assert.Equal(unchecked((int)0xCBF43926), CRC32.GetCrc32(Encoding.ASCII.GetBytes("123456789")));
        Assert.Equal(0, CRC32.GetCrc32(Array.Empty<byte>()));
    }

    [Fact]
    public void Running_value_fed_in_pieces_and_copied_through()
    {
        var bytes = Pattern(10000);
        var crc = new CRC32();
        crc.SlurpBlock(bytes, 0, 3000);
        crc.SlurpBlock(bytes, 3000, 7000);
        Assert.Equal(Oracle(bytes), crc.Crc32Result);
        Assert.Equal(10000, crc.TotalBytesRead);

        var copy = new MemoryStream();
        Assert.Equal(Oracle(bytes), new CRC32().GetCrc32AndCopy(new MemoryStream(bytes), copy));
        Assert.Equal(bytes, copy.ToArray());
    }

    [Fact]
    public void Calculator_stream_stops_at_its_limit_and_sums_what_passes()
    {
        var bytes = Pattern(100);
        // With a limit of 40, a request for 100 bytes returns 40 and the next returns 0. The sum
        // covers just those 40, and Length reports the limit.
        var limited = new CrcCalculatorStream(new MemoryStream(bytes), 40);
        var buffer = new byte[100];

        Assert.Equal(40, limited.Read(buffer, 0, 100));
        Assert.Equal(0, limited.Read(buffer, 0, 100));
        Assert.Equal(Oracle(bytes[..40]), limited.Crc32);
        Assert.Equal(40, limited.Position);
        Assert.Equal(40, limited.Length);

        var sink = new MemoryStream();
        var writer = new CrcCalculatorStream(sink);
        writer.Write(bytes, 0, bytes.Length);
        Assert.Equal(Oracle(bytes), writer.Crc32);
        Assert.Equal(100, writer.TotalBytesSlurped);
        Assert.Equal(bytes, sink.ToArray());
        // Without a limit there is no length to report, and moving the position is refused by
        // exception.
        Assert.Throws<NotImplementedException>(() => writer.Length);
        Assert.Throws<NotImplementedException>(() => writer.Seek(0, SeekOrigin.Begin));
        Assert.Throws<NotImplementedException>(() => writer.Position = 1);
    }
}

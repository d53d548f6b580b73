using VeltraCommon.Net.HttpImpl;

namespace VeltraCommon.Tests.Net.Http;

public class HttpDataPackDefaultTests
{
    private readonly IHttpDataPack _pack = new HttpDataPackDefault();

    [Fact]
    public void Bytes_are_written_as_upper_case_pairs_and_read_back_in_either_case()
    {
        Assert.Equal("00AB7F", _pack.Pack([0x00, 0xAB, 0x7F]));
        Assert.Equal(new byte[] { 0x00, 0xAB, 0x7F }, _pack.UnPack("00ab7f"));
        Assert.Equal(new byte[] { 0x00, 0xAB, 0x7F }, _pack.UnPack("00AB7F"));
        Assert.Equal("", _pack.Pack([]));
    }

    [Theory]
    [InlineData("0A1B2", new byte[] { 0x0A, 0x1B })]          // a final odd character is ignored
    [InlineData("1A2G", new byte[] { 0x1A, 0x2A })]           // G keeps the second nibble of the pair before
    [InlineData("1AG3", new byte[] { 0x1A, 0x13 })]           // ... or the first
    [InlineData("GZ12", new byte[] { 0x00, 0x12 })]           // before the first pair the kept nibbles are 0
    [InlineData("12 G4x", new byte[] { 0x12, 0x12, 0x42 })]   // several bad characters in a row
    [InlineData("", new byte[0])]
    [InlineData(null, new byte[0])]
    public void Unpacking_follows_the_nibble_keeping_rule_for_bad_text(string text, byte[] expected) =>
        Assert.Equal(expected, _pack.UnPack(text));

    [Fact]
    public void Every_byte_survives_a_round_trip()
    {
        var all = Enumerable.Range(0, 256).Select(b => (byte)b).ToArray();
        Assert.Equal(all, _pack.UnPack(_pack.Pack(all)));
        Assert.Equal(Convert.ToHexString(all), _pack.Pack(all));
    }
}

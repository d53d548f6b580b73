/*
 * Tests a scheme that puts the UTF-8 bytes of a file's own name in front of its data and, to read
 * it, skips as many bytes again.
 */
using VeltraBase.AssetLoad;

namespace VeltraBase.Tests.AssetLoad;

public class AssetAesDecTests
{
    /// <summary>
    /// Folders do not count and length is in bytes, not characters: "名前" is two characters of three
    /// bytes each, so 6. Null, empty and a trailing slash give 0.
    /// </summary>
    [Theory]
    [InlineData("bundles/ui/login", 5)]
    [InlineData("game_res_xml.asset", 18)]
    [InlineData("/cache/Brivo_Unt_Res/assembly/aot_meta_assembly.asset", 23)]
    [InlineData("名前", 6)]
    [InlineData("dir/", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void Offset_is_the_utf8_length_of_the_files_own_name(string path, int expected) =>
        Assert.Equal(expected, AssetAesDec.GetAssetOffset(path));

    [Theory]
    [InlineData("login")]
    [InlineData("ünï")]
    [InlineData("")]
    public void Decrypt_undoes_Encrypt(string name)
    {
        var data = new byte[] { 1, 2, 3, 0, 255 };
        var prefixed = AssetAesDec.Encrypt(data, name);

        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(name) + data.Length, prefixed.Length);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(name), prefixed[..^data.Length]);
        Assert.Equal(data, AssetAesDec.Decrypt(prefixed, name));
    }

    /// <summary>
    /// The name needs 8 bytes but only 2 are there, so the result is empty rather than an
    /// exception.
    /// </summary>
    [Fact]
    public void Decrypt_of_data_shorter_than_the_prefix_is_empty() =>
        Assert.Empty(AssetAesDec.Decrypt(new byte[] { 1, 2 }, "longname"));
}

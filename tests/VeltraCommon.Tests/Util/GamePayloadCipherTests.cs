using System.Security.Cryptography;
using System.Text;
using VeltraCommon.Util;

namespace VeltraCommon.Tests.Util;

public sealed class GamePayloadCipherTests : IDisposable
{
    private readonly TempAppFolders _folders = new();

    public void Dispose()
    {
        // The path is static and would outlive this test. Clearing it lets the next test get a
        // default path inside its own folders.
        GameKeyFile.Path = null;
        _folders.Dispose();
    }

    [Fact]
    public void The_default_key_file_is_made_once_in_the_data_folder_for_its_owner_only()
    {
        var expected = _folders.PathOf("data/crypto/game-keys.bin");
        Assert.Equal(expected, GameKeyFile.Path);

        var keys = GameKeyFile.ReadOrCreate(GameKeyFile.Path);
        // The table holds 256 keys of 32 bytes, one for each value of a one-byte key index.
        Assert.Equal(256 * 32, keys.Length);
        Assert.Equal("VELTRAK1", Encoding.ASCII.GetString(File.ReadAllBytes(expected), 0, 8));
        // A second call must read the stored table; making a new one would leave earlier payloads
        // impossible to open.
        Assert.Equal(keys, GameKeyFile.ReadOrCreate(expected));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(expected));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(expected)!));
        }
        // A single entry shows that creation leaves no temporary file beside the key file.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(expected)!));
    }

    [Fact]
    public void Makers_racing_for_a_missing_key_file_all_end_up_with_one_table()
    {
        var path = _folders.PathOf("race/game-keys.bin");
        var tables = new byte[8][];
        // Eight callers may all find the file missing. Whichever file wins, the others must return
        // its table, or they would seal with keys that no later reader has.
        Parallel.For(0, tables.Length, i => tables[i] = GameKeyFile.ReadOrCreate(path));

        Assert.All(tables, table => Assert.Equal(GameKeyFile.ReadOrCreate(path), table));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Theory]
    [InlineData(100, "VELTRAK1", "holds 100 bytes, not 8200")]
    [InlineData(8200, "SOMETHIN", "does not begin with \"VELTRAK1\"")]
    public void A_file_that_is_no_key_file_is_refused_by_name(int length, string magic, string reason)
    {
        var image = new byte[length];
        Encoding.ASCII.GetBytes(magic).CopyTo(image, 0);
        var path = _folders.Write("keys.bin", image);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        var error = Assert.Throws<InvalidDataException>(() => GameKeyFile.ReadOrCreate(path));
        Assert.Equal($"key file '{Path.GetFullPath(path)}' {reason}", error.Message);
        Assert.Equal(image, File.ReadAllBytes(path));
    }

    public enum NotPrivate { LinkElsewhere, Fifo, Device, GroupReadable }

    [SkippableTheory]
    [InlineData(NotPrivate.LinkElsewhere, "is a symbolic link")]
    [InlineData(NotPrivate.Fifo, "is not a regular file")]
    [InlineData(NotPrivate.Device, "is not a regular file")]
    [InlineData(NotPrivate.GroupReadable, "may be used by group or others (mode 640)")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_key_file_that_is_no_private_regular_file_is_refused_at_once_with_the_reason(NotPrivate kind, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "file kinds and modes are Linux's");
        var good = _folders.PathOf("elsewhere/game-keys.bin");
        GameKeyFile.ReadOrCreate(good);
        var path = _folders.PathOf("keys.bin");
        switch (kind)
        {
            case NotPrivate.LinkElsewhere:
                File.CreateSymbolicLink(path, good);
                break;
            case NotPrivate.Fifo:
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", ["-m", "600", path]))
                    mkfifo.WaitForExit();
                break;
            case NotPrivate.Device:
                path = "/dev/zero";
                break;
            case NotPrivate.GroupReadable:
                File.Copy(good, path);
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
                break;
        }

        // A reader that opens a FIFO or reads a device to its end never comes back.
        var reading = Task.Run(() => GameKeyFile.ReadOrCreate(path));
        Assert.True(await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(10))) == reading, "the read did not come back");
        var error = Assert.IsType<InvalidDataException>(reading.Exception?.InnerException);
        Assert.StartsWith($"key file '{path}' {reason}", error.Message);
    }

    [Fact]
    public void A_folder_in_the_way_is_a_clear_error()
    {
        var path = _folders.PathOf("keys.bin");
        Directory.CreateDirectory(path);
        Assert.Contains("is not a regular file", Assert.Throws<InvalidDataException>(() => GameKeyFile.ReadOrCreate(path)).Message);
    }

    [Fact]
    public void Sealed_payloads_open_only_under_their_key_index_and_unchanged()
    {
        var cipher = GamePayloadCipher.FromKeyFile();
        var plain = Encoding.UTF8.GetBytes("spin 20 lines");

        var sealedPayload = cipher.Seal(plain, 200);
        // Sealing adds 28 bytes, so these 13 bytes of text become 41.
        Assert.Equal(plain.Length + 28, sealedPayload.Length);
        // Sealing the same text twice under the same key gives different bytes, so callers cannot
        // compare sealed payloads for equality.
        Assert.NotEqual(sealedPayload, cipher.Seal(plain, 200));
        Assert.Equal(plain, cipher.Open(sealedPayload, 200));
        Assert.Throws<AuthenticationTagMismatchException>(() => cipher.Open(sealedPayload, 201));
        // Flipping one bit of the last byte is enough to make the payload fail.
        sealedPayload[^1] ^= 0x80;
        Assert.Throws<AuthenticationTagMismatchException>(() => cipher.Open(sealedPayload, 200));
        // 27 bytes are less than the fixed overhead of 28; this too is reported as a tag mismatch,
        // not as a range error.
        Assert.Throws<AuthenticationTagMismatchException>(() => cipher.Open(sealedPayload.AsSpan(0, 27), 200));
        Assert.Throws<ArgumentOutOfRangeException>(() => cipher.Seal(plain, 256));
    }

    [Fact]
    public void Envelopes_carry_the_key_index_in_upper_case_digits_and_marked_payloads_name_theirs()
    {
        var cipher = GamePayloadCipher.FromKeyFile();
        var envelope = cipher.MakeEnvelope([1, 2, 3], 0xAB);

        // The eight leading characters are AFC5, the key index AB and 00; the rest is the sealed
        // payload in hex digits.
        Assert.Equal("AFC5AB00", Encoding.ASCII.GetString(envelope, 0, 8));
        Assert.True(Afc5Envelope.IsEnvelope(envelope));
        var sealedPayload = Convert.FromHexString(Encoding.ASCII.GetString(envelope, 8, envelope.Length - 8));
        Assert.Equal([1, 2, 3], cipher.Open(sealedPayload, 0xAB));

        // The marked form carries the same four leading bytes in binary, followed by the raw
        // sealed payload, so OpenMarked needs no index from its caller.
        Assert.Equal([1, 2, 3], cipher.OpenMarked([0xAF, 0xC5, 0xAB, 0x00, .. sealedPayload]));
        Assert.Throws<AuthenticationTagMismatchException>(() => cipher.OpenMarked(sealedPayload));
    }
}

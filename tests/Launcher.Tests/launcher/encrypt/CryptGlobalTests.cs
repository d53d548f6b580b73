/*
 * Checks that CryptGlobal, which calls a native library, and the managed cipher from Server() can
 * read each other's payloads, and how failures come back to the caller. The fixture points
 * GameKeyFile.Path at a file in a temporary folder, and both ciphers take their keys from it.
 * Tests that need the built library skip before their first CryptGlobal call; two others point
 * GameLibrary.Folder at a place without a library or at a small one compiled on the spot. That
 * folder, the key path and CHttpRequest.m_bUseAes are static, so the fixture's Dispose puts them
 * back.
 */
using System.Security.Cryptography;
using System.Text;
using Game_Logic.VeltraBase.Launcher.Encrypt;
using Veltra.Engine.Logging;
using VeltraCommon.Net;

namespace Launcher.Tests.Launcher.Encrypt;

public sealed class CryptGlobalTests : NativeGameFixture
{
    /// <summary>
    /// Byte i is i * 31 + 7 cut to its low eight bits: 7, 38, 69 and so on, repeating after 256
    /// bytes. Equal lengths give equal contents, so a test can call this again instead of keeping
    /// the first array.
    /// </summary>
    private static byte[] Payload(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + 7)).ToArray();

    [SkippableTheory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(10, 1024)]
    [InlineData(255, 65536)]
    public void Payloads_round_trip_through_the_library_under_each_key_index(int keyIndex, int length)
    {
        Skip.IfNot(LibraryBuilt, NotBuiltReason);
        var plain = Payload(length);

        var encrypted = CryptGlobal.EncryptToBytes(plain, keyIndex, insertExInfo: false);
        // The encrypted form is 28 bytes longer than the plain one: 1024 bytes give 1052, and an
        // empty payload still gives 28.
        Assert.Equal(length + 28, encrypted.Length);
        Assert.Equal(plain, CryptGlobal.Decrypt(encrypted, keyIndex));
        Assert.Equal(plain, CryptGlobal.Decrypt(CryptGlobal.Encrypt(plain, keyIndex, insertExInfo: false), keyIndex));
        Assert.Equal(plain, Server().Open(encrypted, keyIndex));
        // With the extra information in front, the same call opens it too.
        Assert.Equal(plain, CryptGlobal.Decrypt(CryptGlobal.EncryptToBytes(plain, keyIndex, insertExInfo: true), keyIndex));
        Assert.Equal(plain, CryptGlobal.Decrypt(CryptGlobal.Encrypt(plain, keyIndex, insertExInfo: true), keyIndex));
    }

    [SkippableFact]
    public void Extra_information_tells_the_server_the_key_index()
    {
        Skip.IfNot(LibraryBuilt, NotBuiltReason);
        var plain = Encoding.UTF8.GetBytes("{\"bet\":100}");

        var text = CryptGlobal.Encrypt(plain, 0x3B, insertExInfo: true);
        // The marker AFC5 is followed by the key index as two hex digits, here 3B, and then 00.
        // OpenMarked gets no index and has to take it from there.
        Assert.StartsWith("AFC53B00", text);
        Assert.Equal(plain, Server().OpenMarked(CryptGlobal.EncryptToBytes(plain, 0x3B, insertExInfo: true)));
    }

    [SkippableFact]
    public void Another_key_index_or_a_changed_byte_is_refused_without_a_log()
    {
        Skip.IfNot(LibraryBuilt, NotBuiltReason);
        var encrypted = CryptGlobal.EncryptToBytes(Payload(100), 4, false);
        using var log = Log.Capture();

        Assert.Null(CryptGlobal.Decrypt(encrypted, 5));
        // One flipped bit in the 128 bytes (100 + 28) is enough for a null result under the right
        // key index.
        encrypted[50] ^= 1;
        Assert.Null(CryptGlobal.Decrypt(encrypted, 4));
        Assert.Null(CryptGlobal.Decrypt(encrypted.AsSpan(0, 27).ToArray(), 4));
        Assert.Empty(log.Entries);
        Assert.Throws<AuthenticationTagMismatchException>(() => Server().Open(CryptGlobal.EncryptToBytes(Payload(10), 4, false), 5));
    }

    [SkippableTheory]
    [InlineData("0a")]
    [InlineData("0A")]
    public void Envelopes_from_the_server_open_with_either_case_of_key_digits(string keyDigits)
    {
        Skip.IfNot(LibraryBuilt, NotBuiltReason);
        var plain = Payload(3000);
        var envelope = Server().MakeEnvelope(plain, 10);
        // Offset 4 is just behind AFC5, where the two digits of key index 10 stand; overwriting
        // them tries both 0a and 0A.
        Encoding.ASCII.GetBytes(keyDigits).CopyTo(envelope, 4);

        Assert.Equal(plain, CryptGlobal.DecryptToBytesSafe(envelope));
    }

    /// <summary>
    /// Three outcomes are told apart: input that is no envelope comes back as the same array, a
    /// readable envelope that fails to open gives null, and one with unreadable characters comes
    /// back as the same array with an error logged.
    /// </summary>
    [SkippableFact]
    public void What_is_no_envelope_passes_untouched_and_a_bad_one_is_logged()
    {
        Skip.IfNot(LibraryBuilt, NotBuiltReason);
        var envelope = Server().MakeEnvelope(Payload(40), 7);
        byte[] Edited(Action<byte[]> edit)
        {
            var copy = (byte[])envelope.Clone();
            edit(copy);
            return copy;
        }
        var exactlyHeader = Encoding.ASCII.GetBytes("AFC50700");
        var plainAnswer = Encoding.ASCII.GetBytes("{\"code\":0}");

        Assert.Same(exactlyHeader, CryptGlobal.DecryptToBytesSafe(exactlyHeader));
        Assert.Same(plainAnswer, CryptGlobal.DecryptToBytesSafe(plainAnswer));
        Assert.Null(CryptGlobal.DecryptToBytesSafe(null));
        // An odd digit count drops the last digit: one digit short loses a byte of the tag.
        Assert.Null(CryptGlobal.DecryptToBytesSafe(envelope[..^1]));
        // The replacement is a hex digit that differs from the one there, so the text still parses
        // and the altered bytes fail to open.
        Assert.Null(CryptGlobal.DecryptToBytesSafe(Edited(e => e[20] = e[20] == (byte)'1' ? (byte)'2' : (byte)'1')));
        foreach (var (bad, at) in new[] { ((byte)'z', 5), ((byte)' ', 4), ((byte)'g', 30), ((byte)0xC3, 9) })
        {
            // A fresh capture per case keeps an earlier case's error from satisfying this one's
            // check.
            using var log = Log.Capture();
            var unreadable = Edited(e => e[at] = bad);
            Assert.Same(unreadable, CryptGlobal.DecryptToBytesSafe(unreadable));
            Assert.True(log.Contains(LogLevel.Error, "CryptGlobal.DecryptWithAFC5 failed: "), $"no log for {(char)bad} at {at}");
        }
    }

    [SkippableFact]
    public void The_safe_encryption_raises_the_query_key_flag_again_after_a_failure()
    {
        Skip.IfNot(LibraryBuilt, NotBuiltReason);
        var plain = Payload(16);
        using var log = Log.Capture();

        // Key index 300 is outside the table: the library gives no text.
        Assert.Same(plain, CryptGlobal.EncryptToBytesSafe(plain, 300, false));
        Assert.False(CHttpRequest.m_bUseAes);
        // The messages run from the inner call outwards: Encrypt finds no pointer, then no text,
        // and the safe variant reports the failure.
        Assert.Equal(
            ["CryptGlobal.Encrypt:ptr is null", "CryptGlobal.Encrypt:hex is null", "CryptGlobal.EncryptToBytesSafe failed: the native library gave no encrypted text"],
            log.Messages(LogLevel.Error));

        // A later success sets the flag back to true without help from the test.
        var encrypted = CryptGlobal.EncryptToBytesSafe(plain, 2, false);
        Assert.True(CHttpRequest.m_bUseAes);
        Assert.Equal(plain, Server().Open(encrypted, 2));
    }

    [Fact]
    public void Without_the_library_the_safe_variants_pass_data_through_and_the_plain_ones_fail()
    {
        GameLibrary.Folder = Folder.Combine("empty");
        var plain = Payload(16);
        // A well-formed header with 80 hex digits behind it gets past the envelope check, so the
        // missing library is what stops the decryption.
        var envelope = Encoding.ASCII.GetBytes("AFC50A00" + Convert.ToHexString(Payload(40)));
        using var log = Log.Capture();

        Assert.Same(plain, CryptGlobal.EncryptToBytesSafe(plain, 1, false));
        Assert.False(CHttpRequest.m_bUseAes);
        Assert.Same(envelope, CryptGlobal.DecryptToBytesSafe(envelope));
        Assert.True(log.Contains(LogLevel.Error, "CryptGlobal.EncryptToBytesSafe failed: the native library \"game\" is not at "));
        Assert.True(log.Contains(LogLevel.Error, "CryptGlobal.DecryptWithAFC5 failed: the native library \"game\" is not at "));

        Assert.Throws<DllNotFoundException>(() => CryptGlobal.Encrypt(plain, 1, false));
        Assert.Throws<DllNotFoundException>(() => CryptGlobal.EncryptToBytes(plain, 1, false));
        Assert.Throws<DllNotFoundException>(() => CryptGlobal.Decrypt(plain, 1));
        Assert.Throws<DllNotFoundException>(() => CryptGlobal.Decrypt("00FF", 1));
    }

    [SkippableFact]
    public void A_length_outside_the_buffer_reported_by_the_library_is_not_trusted()
    {
        // A stand-in library that reports, for key index k, the capacity plus k - 1 bytes; for 3, -1 bytes.
        const string source = """
            int Game_SetKeyFile(const char *path) { return 0; }
            const char *Game_LastError(void) { return ""; }
            int AES_Decrypt(const unsigned char *in, int inLen, unsigned char *out, int *outLen, int key)
            {
                for (int i = 0; i < *outLen; i++) out[i] = 0xAB;
                *outLen = key == 3 ? -1 : *outLen + key - 1;
                return 0;
            }
            """;
        var folder = Folder.Combine("stand-in");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "stand-in.c"), source);
        Skip.IfNot(StandInCompiler.Build(folder, "stand-in.c", "libgame.so"), "no C compiler here");
        GameLibrary.Folder = folder;
        var input = new byte[40];

        // For 40 bytes of input the capacity offered is 72. Index 0 reports 72 + 0 - 1 = 71 and
        // index 1 reports 72, both accepted; index 2 reports 73 and index 3 reports -1, and both
        // give null.
        Assert.Equal(71, CryptGlobal.Decrypt(input, 0).Length);
        Assert.Equal(72, CryptGlobal.Decrypt(input, 1).Length);
        Assert.Null(CryptGlobal.Decrypt(input, 2));
        Assert.Null(CryptGlobal.Decrypt(input, 3));
    }

    [SkippableFact]
    public void The_library_makes_the_missing_key_file_for_its_owner_and_the_server_shares_it()
    {
        Skip.IfNot(LibraryBuilt, NotBuiltReason);
        // The fixture sets only the path, so this first encryption has to create the key file.
        var encrypted = CryptGlobal.EncryptToBytes(Payload(64), 9, false);

        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        Assert.Equal(Payload(64), Server().Open(encrypted, 9));
    }

    [SkippableFact]
    public void A_key_file_the_library_cannot_use_is_a_clear_error()
    {
        Skip.IfNot(LibraryBuilt, NotBuiltReason);
        var plain = Payload(16);
        // A directory stands at the key file's path, so the library finds something there and does
        // not create a file.
        Directory.CreateDirectory(KeyFile);
        using var log = Log.Capture();

        var error = Assert.Throws<CryptographicException>(() => CryptGlobal.Encrypt(plain, 1, false));
        Assert.Contains($"'{KeyFile}' is not a regular file", error.Message);
        Assert.Same(plain, CryptGlobal.EncryptToBytesSafe(plain, 1, false));
        Assert.True(log.Contains(LogLevel.Error, "CryptGlobal.EncryptToBytesSafe failed: the native library \"game\" cannot use its key file"));

        Directory.Delete(KeyFile);
        File.WriteAllBytes(KeyFile, new byte[100]);
        // Owner-only access is what the library gives its own key file, so the size is left as the
        // reason for the refusal.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(KeyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Contains("holds 100 bytes, not 8200", Assert.Throws<CryptographicException>(() => CryptGlobal.Decrypt(plain, 1)).Message);
        File.Delete(KeyFile);
        Assert.Equal(plain, CryptGlobal.Decrypt(CryptGlobal.EncryptToBytes(plain, 1, false), 1));
    }

    [SkippableFact]
    public void Threads_encrypt_and_decrypt_at_once()
    {
        Skip.IfNot(LibraryBuilt, NotBuiltReason);
        // Each worker uses its own key index, and lengths grow with the round: worker 0 stays at
        // 100 bytes, worker 7 reaches 100 + 49 * 7 = 443. A failed assertion on a worker surfaces
        // from Parallel.For as an AggregateException.
        Parallel.For(0, 8, worker =>
        {
            for (var round = 0; round < 50; round++)
            {
                var plain = Payload(100 + round * worker);
                Assert.Equal(plain, CryptGlobal.Decrypt(CryptGlobal.Encrypt(plain, worker, false), worker));
            }
        });
    }
}

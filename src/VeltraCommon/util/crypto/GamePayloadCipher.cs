using System.Security.Cryptography;

namespace VeltraCommon.Util;

/// <summary>
/// The payload cipher of the native library "game" in managed code, for servers: AES-256-GCM
/// under the numbered keys of the <see cref="GameKeyFile"/>. A sealed payload is a random 12-byte
/// nonce, the ciphertext and the 16-byte tag; the key index, as one byte, is the associated data.
/// It opens what the library's "Package_Veltra" sealed and makes "AFC5" envelopes that its
/// "AES_Decrypt" opens. Safe to share between threads.
/// </summary>
public sealed class GamePayloadCipher
{
    public const int NonceSize = 12;
    public const int TagSize = 16;
    public const int Overhead = NonceSize + TagSize;

    private readonly byte[] _keys;

    public GamePayloadCipher(byte[] keyTable)
    {
        ArgumentNullException.ThrowIfNull(keyTable);
        if (keyTable.Length != GameKeyFile.KeyCount * GameKeyFile.KeySize)
            throw new ArgumentException($"a key table holds {GameKeyFile.KeyCount * GameKeyFile.KeySize} bytes, not {keyTable.Length}", nameof(keyTable));
        _keys = keyTable;
    }

    /// <summary>The cipher over the key file at <paramref name="path"/> (<see cref="GameKeyFile.Path"/> when null), made when missing.</summary>
    public static GamePayloadCipher FromKeyFile(string path = null) => new(GameKeyFile.ReadOrCreate(path ?? GameKeyFile.Path));

    public byte[] Seal(ReadOnlySpan<byte> plain, int keyIndex)
    {
        var sealedPayload = new byte[plain.Length + Overhead];
        var nonce = sealedPayload.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = For(keyIndex);
        aes.Encrypt(nonce, plain, sealedPayload.AsSpan(NonceSize, plain.Length), sealedPayload.AsSpan(NonceSize + plain.Length), [(byte)keyIndex]);
        return sealedPayload;
    }

    /// <summary>
    /// The plain bytes of a sealed payload; a tampered or truncated one, or one sealed under another
    /// key index, raises <see cref="AuthenticationTagMismatchException"/>.
    /// </summary>
    public byte[] Open(ReadOnlySpan<byte> sealedPayload, int keyIndex)
    {
        if (sealedPayload.Length < Overhead)
            throw new AuthenticationTagMismatchException($"{sealedPayload.Length} bytes are too few for a sealed payload (at least {Overhead})");
        var plain = new byte[sealedPayload.Length - Overhead];
        using var aes = For(keyIndex);
        aes.Decrypt(sealedPayload[..NonceSize], sealedPayload.Slice(NonceSize, plain.Length), sealedPayload[(NonceSize + plain.Length)..], plain, [(byte)keyIndex]);
        return plain;
    }

    /// <summary>
    /// Opens what "Package_Veltra" sealed with its extra information: the marker AF C5, the key index
    /// as one byte and 00, then the sealed payload. Without that marker the payload is refused.
    /// </summary>
    public byte[] OpenMarked(ReadOnlySpan<byte> payload)
    {
        if (payload.Length < 4 || payload[0] != 0xAF || payload[1] != 0xC5 || payload[3] != 0)
            throw new AuthenticationTagMismatchException("the payload does not begin with the marker AF C5 <key index> 00");
        return Open(payload[4..], payload[2]);
    }

    /// <summary>The "AFC5" envelope of <paramref name="plain"/> sealed under <paramref name="keyIndex"/>.</summary>
    public byte[] MakeEnvelope(ReadOnlySpan<byte> plain, int keyIndex) => Afc5Envelope.Make(keyIndex, Seal(plain, keyIndex));

    private AesGcm For(int keyIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(keyIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(keyIndex, GameKeyFile.KeyCount);
        return new AesGcm(_keys.AsSpan(keyIndex * GameKeyFile.KeySize, GameKeyFile.KeySize), TagSize);
    }
}

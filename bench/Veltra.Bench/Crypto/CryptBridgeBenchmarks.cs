/*
 * Times an encrypt and decrypt round trip through CryptGlobal against AesGcm using a key from the
 * same key file. Setup creates that file in a temporary folder, and GameKeyFile.Path, a static
 * setting, points to it until Cleanup resets it.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Game_Logic.VeltraBase.Launcher.Encrypt;
using VeltraCommon.Util;

namespace Veltra.Bench.Crypto;

/// <summary>
/// A payload encrypted and decrypted again through the native bridge ("Package_Veltra" to hex text to
/// bytes, then "AES_Decrypt"), against managed AES-GCM with the same key, nonce size and tag.
/// </summary>
[Config(typeof(ShortRunConfig))]
public class CryptBridgeBenchmarks
{
    private const int KeyIndex = 7;
    /// <summary>
    /// GCM authenticates these bytes without encrypting them, so Encrypt and Decrypt must receive
    /// the same ones or the tag check throws.
    /// </summary>
    private static readonly byte[] Associated = [KeyIndex];
    private string _folder;
    private byte[] _plain;
    private AesGcm _reference;

    [Params(1024, 65536)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("crypt-bench").FullName;
        GameKeyFile.Path = Path.Combine(_folder, "game-keys.bin");
        var keys = GameKeyFile.ReadOrCreate(GameKeyFile.Path);
        // Keys lie back to back in the file, so key 7 starts at 7 * KeySize.
        _reference = new AesGcm(keys.AsSpan(KeyIndex * GameKeyFile.KeySize, GameKeyFile.KeySize), GamePayloadCipher.TagSize);
        _plain = new byte[Size];
        Random.Shared.NextBytes(_plain);
        // Both round trips run once before timing, so a wrong result fails the setup.
        if (!_plain.AsSpan().SequenceEqual(Bridge()) || !_plain.AsSpan().SequenceEqual(Managed()))
            throw new InvalidOperationException("a round trip lost the payload");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _reference.Dispose();
        GameKeyFile.Path = null;
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public byte[] Managed()
    {
        var nonce = new byte[GamePayloadCipher.NonceSize];
        // A GCM nonce must not repeat under one key, so each call draws a new one, and that cost
        // is part of the timing.
        RandomNumberGenerator.Fill(nonce);
        var cipher = new byte[_plain.Length];
        var tag = new byte[GamePayloadCipher.TagSize];
        _reference.Encrypt(nonce, _plain, cipher, tag, Associated);
        var plain = new byte[cipher.Length];
        _reference.Decrypt(nonce, cipher, tag, plain, Associated);
        return plain;
    }

    [Benchmark]
    public byte[] Bridge() => CryptGlobal.Decrypt(CryptGlobal.EncryptToBytes(_plain, KeyIndex, false), KeyIndex);
}

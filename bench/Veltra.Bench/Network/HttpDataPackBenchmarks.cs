/*
 * Times the hex packer in both directions against Convert's hex methods. Setup prepares one byte
 * array and its hex text for each Size, and the benchmarks only read those fields, so both sides
 * of a pair do the same work.
 */
using BenchmarkDotNet.Attributes;
using VeltraCommon.Net.HttpImpl;

namespace Veltra.Bench.Network;

/// <summary>The hex body packer against the framework's hex conversion of the same bytes.</summary>
[Config(typeof(ShortRunConfig))]
public class HttpDataPackBenchmarks
{
    private readonly HttpDataPackDefault _pack = new();
    private byte[] _bytes;
    private string _text;

    [Params(1024, 64 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Since 31 is odd, any 256 consecutive indices yield all byte values once; i = 9 gives
        // 279, stored as 23.
        _bytes = Enumerable.Range(0, Size).Select(i => (byte)(i * 31)).ToArray();
        _text = Convert.ToHexString(_bytes);
        if (_pack.Pack(_bytes) != _text || !_pack.UnPack(_text).AsSpan().SequenceEqual(_bytes))
            throw new InvalidOperationException("the packer and the framework disagree");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Pack")]
    public string ToHexString() => Convert.ToHexString(_bytes);

    [Benchmark, BenchmarkCategory("Pack")]
    public string Pack() => _pack.Pack(_bytes);

    [Benchmark(Baseline = true), BenchmarkCategory("UnPack")]
    public byte[] FromHexString() => Convert.FromHexString(_text);

    [Benchmark, BenchmarkCategory("UnPack")]
    public byte[] UnPack() => _pack.UnPack(_text);
}

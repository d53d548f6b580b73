/*
 * Measures XConvert's encoding and decoding of one BetRequest against HandWrittenBetRequest, with
 * a separate baseline for each direction. Setup builds the record and its bytes once, and the
 * benchmarks then only read them, so each call sees the same input.
 */
using BenchmarkDotNet.Attributes;
using VeltraCommon.Util;

namespace Veltra.Bench.Codec;

/// <summary>The record codec against hand-written little-endian code for the same record.</summary>
[Config(typeof(ShortRunConfig))]
public class CodecBenchmarks
{
    private BetRequest _request;
    private byte[] _bytes;

    [GlobalSetup]
    public void Setup()
    {
        _request = new BetRequest
        {
            iMsgType = 0x1201, iUserId = 42, lBalance = 9_876_543_210, sSeat = 3, bFlag = 1,
            strNick = "player-one", arrBets = new[] { 10, 20, 30, 40, 50 }, pos = new Position { x = 1.5f, y = -2f },
        };
        _bytes = HandWrittenBetRequest.Encode(_request);
        // The timings compare only if both encoders give identical bytes, so a mismatch stops the
        // run here. Decoding has no such check: both decoders simply start from these shared
        // bytes.
        if (!XConvert.ToByte(_request).AsSpan().SequenceEqual(_bytes))
            throw new InvalidOperationException("the hand-written layout differs from the codec's");
    }

    [BenchmarkCategory("Encode"), Benchmark(Baseline = true)]
    public byte[] EncodeByHand() => HandWrittenBetRequest.Encode(_request);

    [BenchmarkCategory("Encode"), Benchmark]
    public byte[] EncodeWithXConvert() => XConvert.ToByte(_request);

    [BenchmarkCategory("Decode"), Benchmark(Baseline = true)]
    public BetRequest DecodeByHand() => HandWrittenBetRequest.Decode(_bytes);

    [BenchmarkCategory("Decode"), Benchmark]
    public BetRequest DecodeWithXConvert() => XConvert.ToObject<BetRequest>(_bytes);
}

using GameProtocol;

namespace GameRules.Slots;

/// <summary>
/// Five reels of three rows. A spin pays when the middle row starts with three or more equal
/// symbols from the left reel. Outcomes come only from the server's seeded random source.
/// </summary>
public sealed class SlotMachine
{
    public const int SymbolCount = 8;

    /// <summary>Multiplier of the bet by symbol, for runs of 3, 4 and 5.</summary>
    private static readonly int[][] Pays =
    {
        new[] { 2, 5, 10 }, new[] { 2, 5, 10 }, new[] { 3, 8, 15 }, new[] { 3, 8, 15 },
        new[] { 5, 12, 25 }, new[] { 5, 12, 25 }, new[] { 10, 25, 50 }, new[] { 20, 50, 100 },
    };

    /// <summary>The highest multiplier of any run: a bet of at most long.MaxValue / MaxMultiplier always has a win that fits in 64 bits.</summary>
    public static readonly int MaxMultiplier = Pays.Max(p => p.Max());

    private readonly Random _random;
    private readonly object _gate = new();

    public SlotMachine(int seed) => _random = new Random(seed);

    public SpinOutcome Spin(long bet)
    {
        var symbols = new byte[Wire.Reels * Wire.Rows];
        lock (_gate)
        {
            for (int i = 0; i < symbols.Length; i++) symbols[i] = (byte)_random.Next(SymbolCount);
        }
        return new SpinOutcome(symbols, checked(bet * Multiplier(symbols)));
    }

    /// <summary>The bet multiplier of a set of symbols (reel r, row k at r * Rows + k).</summary>
    public static int Multiplier(byte[] symbols)
    {
        const int middle = 1;
        byte first = symbols[middle];
        int run = 1;
        while (run < Wire.Reels && symbols[run * Wire.Rows + middle] == first) run++;
        return run >= 3 ? Pays[first][run - 3] : 0;
    }
}

/// <summary>The symbols a spin shows and what it wins.</summary>
public sealed record SpinOutcome(byte[] Symbols, long Win);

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

    /// <summary>The fewest equal symbols from the left reel that pay.</summary>
    public const int ShortestRun = 3;

    /// <summary>The row the symbols pay on.</summary>
    public const int PayRow = 1;

    /// <summary>The bet multiplier of a set of symbols (reel r, row k at r * Rows + k).</summary>
    public static int Multiplier(byte[] symbols) => WinningRun(symbols) is var run and >= ShortestRun ? PayOf(symbols[PayRow], run) : 0;

    /// <summary>How many reels from the left show the first reel's symbol on the pay row, when that many pay; else 0.</summary>
    public static int WinningRun(byte[] symbols)
    {
        byte first = symbols[PayRow];
        int run = 1;
        while (run < Wire.Reels && symbols[run * Wire.Rows + PayRow] == first) run++;
        return run >= ShortestRun ? run : 0;
    }

    /// <summary>The multiplier of a run of <paramref name="run"/> equal symbols (3 to 5).</summary>
    public static int PayOf(int symbol, int run) => Pays[symbol][run - ShortestRun];
}

/// <summary>The symbols a spin shows and what it wins.</summary>
public sealed record SpinOutcome(byte[] Symbols, long Win);

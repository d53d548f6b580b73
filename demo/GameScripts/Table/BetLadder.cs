namespace GameScripts.Table;

/// <summary>
/// The bets a player steps through with the bet selector: 1, 2, 5, 10, 20, 50 and so on up to the table's
/// limit, with the limit itself as the last step. A step the table or the chips do not allow is refused with
/// the sentence that says why; the bet then stays as it was.
/// </summary>
public sealed class BetLadder
{
    private long[] _steps;

    /// <param name="maxBet">The table's limit (at least 1).</param>
    public BetLadder(long maxBet, long bet)
    {
        _steps = StepsUpTo(maxBet);
        Bet = Nearest(bet);
    }

    public long Bet { get; private set; }

    public long MaxBet => _steps[^1];

    public IReadOnlyList<long> Steps => _steps;

    /// <summary>A new table limit (a join answers it): the bet comes down to it if it was above.</summary>
    public void Limit(long maxBet)
    {
        _steps = StepsUpTo(maxBet);
        Bet = Nearest(Bet);
    }

    /// <summary>The next step up; null when taken, else why not.</summary>
    public string? Raise(long balance)
    {
        var at = Array.IndexOf(_steps, Bet);
        if (at == _steps.Length - 1)
            return AtLimitText(MaxBet);
        if (_steps[at + 1] > balance)
            return MoreThanChipsText(_steps[at + 1], balance);
        Bet = _steps[at + 1];
        return null;
    }

    /// <summary>The next step down; null when taken, else why not.</summary>
    public string? Lower()
    {
        var at = Array.IndexOf(_steps, Bet);
        if (at == 0)
            return LowestBetText;
        Bet = _steps[at - 1];
        return null;
    }

    public const string LowestBetText = "The lowest bet is 1 chip.";

    public static string AtLimitText(long maxBet) => $"The table takes bets of at most {maxBet} chips.";

    public static string MoreThanChipsText(long bet, long balance) => $"A bet of {bet} is more than your {balance} chips.";

    /// <summary>1, 2, 5 times each power of ten below <paramref name="maxBet"/>, then the limit.</summary>
    public static long[] StepsUpTo(long maxBet)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBet, 1);
        var steps = new List<long>();
        for (long power = 1; ; power *= 10)
        {
            foreach (var factor in new long[] { 1, 2, 5 })
            {
                // Compared by division, so that a limit near the top of 64 bits never overflows the next step.
                if (factor > maxBet / power || factor * power == maxBet)
                {
                    steps.Add(maxBet);
                    return steps.ToArray();
                }
                steps.Add(factor * power);
            }
            if (power > maxBet / 10)
            {
                steps.Add(maxBet);
                return steps.ToArray();
            }
        }
    }

    /// <summary>The highest step at or below <paramref name="bet"/>, the lowest if none is.</summary>
    private long Nearest(long bet) => _steps.LastOrDefault(step => step <= bet, _steps[0]);
}

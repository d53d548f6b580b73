using GameScripts.Table;

namespace GameScripts.Tests;

public class BetLadderTests
{
    [Theory]
    [InlineData(1, new long[] { 1 })]
    [InlineData(7, new long[] { 1, 2, 5, 7 })]
    [InlineData(10, new long[] { 1, 2, 5, 10 })]
    [InlineData(30, new long[] { 1, 2, 5, 10, 20, 30 })]
    [InlineData(1000, new long[] { 1, 2, 5, 10, 20, 50, 100, 200, 500, 1000 })]
    public void The_steps_run_one_two_five_up_to_the_table_limit_which_is_the_last(long maxBet, long[] steps) =>
        Assert.Equal(steps, BetLadder.StepsUpTo(maxBet));

    [Fact]
    public void A_limit_near_the_top_of_64_bits_ends_the_steps_without_overflow()
    {
        // The highest limit a table takes: a win of a hundred such bets still fits.
        var limit = long.MaxValue / 100;
        var steps = BetLadder.StepsUpTo(limit);

        Assert.Equal(limit, steps[^1]);
        Assert.True(steps.Zip(steps.Skip(1)).All(pair => pair.First < pair.Second), "the steps rise");
        Assert.Throws<ArgumentOutOfRangeException>(() => BetLadder.StepsUpTo(0));
    }

    [Fact]
    public void A_step_past_the_limit_the_chips_or_the_lowest_bet_is_refused_with_its_reason_and_keeps_the_bet()
    {
        var ladder = new BetLadder(maxBet: 50, bet: 20);

        Assert.Null(ladder.Raise(balance: 1000));
        Assert.Equal(50, ladder.Bet);
        Assert.Equal("The table takes bets of at most 50 chips.", ladder.Raise(balance: 1000));
        Assert.Null(ladder.Lower());
        Assert.Equal(BetLadder.MoreThanChipsText(50, 30), ladder.Raise(balance: 30));
        Assert.Equal(20, ladder.Bet);
        while (ladder.Lower() == null) { }
        Assert.Equal((1L, BetLadder.LowestBetText), (ladder.Bet, ladder.Lower()));

        // A bet between steps, or above a lower limit the table answers later, takes the step below it.
        Assert.Equal(20, new BetLadder(maxBet: 1000, bet: 30).Bet);
        ladder = new BetLadder(maxBet: 1000, bet: 500);
        ladder.Limit(30);
        Assert.Equal((30L, 30L), (ladder.Bet, ladder.MaxBet));
    }

    [Theory]
    // The codes of a bet above the limit, a bet of nothing, a win the balance cannot hold, an id used before.
    [InlineData(7, "The table takes bets of at most 500 chips.")]
    [InlineData(6, BetLadder.LowestBetText)]
    [InlineData(9, TableScreen.BalanceLimitText)]
    [InlineData(8, null)]
    public void A_spin_the_server_refuses_is_explained_in_the_players_words(int result, string text) =>
        Assert.Equal(text, TableScreen.RefusalText(result, maxBet: 500));
}

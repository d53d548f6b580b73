/*
 * Checks the rules of AccountBook for repeated spins, wrong secrets and unused accounts. A first
 * login with a null secret creates the account and hands out its secret; later calls use that
 * account or secret. Where time matters, the book reads a ManualWallClock that the test moves on
 * by hand, so blocks and expiry pass without waiting.
 */
using GameProtocol;
using GameRules.Accounts;
using GameRules.Slots;
using Veltra.TestSupport;

namespace GameRules.Tests;

public sealed class AccountBookTests
{
    [Fact]
    public void A_retry_is_answered_again_while_remembered_and_refused_after_without_being_applied_twice()
    {
        var book = new AccountBook(new SlotMachine(3), 1_000_000);
        var account = book.Login("ann", null).Account!;
        // Ten more than the book remembers, so the lowest ids have been forgotten by the end of
        // the loop.
        const long last = MemoryAccountStore.RememberedRequests + 10;
        GameProtocol.Records.SpinResult latest = null;
        for (long id = 1; id <= last; id++)
            Assert.NotNull(latest = book.Spin(account, id, 1, out _));
        // Taken before the repeats, so that the comparison below shows that none of them changed
        // the balance or counted as a spin.
        var (balance, applied) = (book.BalanceOf(account), book.SpinsApplied);

        // The latest is remembered: answered again. The first is long forgotten, and an id that never came
        // but lies below the last applied one may be a retry just as well: both are refused.
        Assert.Same(latest, book.Spin(account, last, 1, out var again));
        Assert.Equal(ResultCodes.Ok, again);
        foreach (var late in new long[] { 1, 0, -5 })
        {
            Assert.Null(book.Spin(account, late, 1, out var code));
            Assert.Equal(ResultCodes.StaleRequest, code);
        }
        Assert.Equal((balance, applied), (book.BalanceOf(account), book.SpinsApplied));
        // Ids go on from the last one; another player's ids are their own.
        Assert.NotNull(book.Spin(account, last + 1, 1, out _));
        Assert.NotNull(book.Spin(book.Login("bob", null).Account!, 1, 1, out _));
    }

    [Fact]
    public void Wrong_secrets_in_a_row_block_the_name_for_longer_each_time_and_the_right_one_ends_the_row()
    {
        var clock = new ManualWallClock(new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero));
        var book = new AccountBook(new SlotMachine(1), 100, clock: clock);
        var secret = book.Login("ann", null).NewSecret;
        int Try(string guess) => book.Login("ann", guess).Code;

        // Stops one failure short of the block, so the right secret still works. That success must
        // clear the count, or the next loop would be blocked after its first failure.
        for (int i = 1; i < AccountBook.FailuresBeforeBlock; i++)
            Assert.Equal(ResultCodes.BadSecret, Try("wrong"));
        Assert.Equal(ResultCodes.Ok, Try(secret));
        // The failure that fills the row is itself still answered with BadSecret; the block shows
        // from the next try on.
        for (int i = 1; i <= AccountBook.FailuresBeforeBlock; i++)
            Assert.Equal(ResultCodes.BadSecret, Try("wrong"));
        // Blocked: even the right secret waits out the block.
        Assert.Equal(ResultCodes.TooManyTries, Try(secret));
        clock.Now += AccountBook.FirstBlock;
        // Once a block has run out, a single wrong try starts the next one. It still holds after
        // one FirstBlock and is over after two, so it is longer than the first but at most twice
        // as long.
        Assert.Equal(ResultCodes.BadSecret, Try("wrong"));
        clock.Now += AccountBook.FirstBlock;
        Assert.Equal(ResultCodes.TooManyTries, Try(secret));
        clock.Now += AccountBook.FirstBlock;
        Assert.Equal(ResultCodes.Ok, Try(secret));
        Assert.Equal(ResultCodes.BadSecret, Try("wrong"));
    }

    [Fact]
    public void An_account_that_never_played_expires_after_a_day_and_one_that_played_stays()
    {
        var clock = new ManualWallClock(new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero));
        var book = new AccountBook(new SlotMachine(1), 100, clock: clock);
        var idle = book.Login("idle", null).Account!;
        var player = book.Login("player", null).Account!;
        Assert.NotNull(book.Spin(player, 1, 1, out _));

        clock.Now += AccountBook.UnplayedLifetime - TimeSpan.FromMinutes(1);
        // Another name logs in between each move of the clock and the look-up, so the test does
        // not claim that Find drops old accounts by itself.
        book.Login("someone", null);
        Assert.NotNull(book.Find("idle"));
        // Now one minute past the lifetime; the check before was one minute short of it.
        clock.Now += TimeSpan.FromMinutes(2);
        book.Login("someone else", null);

        Assert.Null(book.Find("idle"));
        Assert.Null(book.Find(idle.Id));
        // The caller still holds the old account object, and a spin with it must be refused rather
        // than bring the account back.
        Assert.Null(book.Spin(idle, 1, 1, out var code));
        Assert.Equal(ResultCodes.BadToken, code);
        Assert.NotNull(book.Find("player"));
        // The name is free again: a new account, with a new secret.
        Assert.NotNull(book.Login("idle", null).NewSecret);
    }
}

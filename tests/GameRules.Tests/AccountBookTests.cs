using GameProtocol;
using GameRules.Accounts;
using GameRules.Slots;

namespace GameRules.Tests;

public sealed class AccountBookTests
{
    [Fact]
    public void A_retry_is_answered_again_while_remembered_and_refused_after_without_being_applied_twice()
    {
        var book = new AccountBook(new SlotMachine(3), 1_000_000);
        var account = book.Login("ann");
        const long last = Account.RememberedRequests + 10;
        GameProtocol.Records.SpinResult latest = null;
        for (long id = 1; id <= last; id++)
            Assert.NotNull(latest = book.Spin(account, id, 1, out _));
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
        Assert.NotNull(book.Spin(book.Login("bob"), 1, 1, out _));
    }
}

/*
 * Sends a join and a spin through SingleDispatcher to an InProcessTable and reads the answers from
 * its queue, with no network involved.
 */
using GameProtocol;
using GameProtocol.Records;
using GameRules.Accounts;
using GameRules.Slots;
using GameRules.Table;

namespace GameRules.Tests;

public sealed class InProcessTableTests
{
    [Fact]
    public void The_in_process_table_answers_through_the_in_process_dispatcher_queue()
    {
        var book = new AccountBook(new SlotMachine(1), 50);
        var account = book.Login("offline", null).Account!;
        var dispatcher = new VeltraCommon.Net.SingleDispatcher(new InProcessTable(book));

        dispatcher.SendMsg(new JoinTableRequest { iMsgType = MessageTypes.JoinTable, lUserId = account.Id, strToken = account.Token }, MessageTypes.JoinTable);
        // Carries neither user id nor token, so the table must know the player from the join sent
        // before it.
        dispatcher.SendMsg(new SpinRequest { iMsgType = MessageTypes.Spin, lBet = 5, lRequestId = 1 }, MessageTypes.Spin);

        var joined = dispatcher.GetMsg();
        Assert.Equal(MessageTypes.JoinTableAnswer, joined.iMsgType);
        var spun = dispatcher.GetMsg();
        Assert.Equal(MessageTypes.SpinResult, spun.iMsgType);
        // Both answers were queued in sending order; the balance in the second must match the
        // book's own.
        Assert.Equal(book.BalanceOf(account), Messages.Decode<SpinResult>(spun.pMsg).lBalance);
    }
}

/*
 * Plays against a running table server through raw sockets and compares its answers with the
 * account book held in the same process. In the first test class xUnit starts and disposes a
 * server around each test, and Joined gives a test a client that already sits at the table. The
 * tests then send spins, wrong requests or broken bytes and read the answers in order. The second
 * test class starts a server per case, because starting balance, bet limit and seed must be set
 * beforehand to reach the edges of 64-bit chip counts.
 */
using GameProtocol;
using GameProtocol.Records;
using System.Net.Sockets;
using VeltraCommon.Net.Defaultimpl;

namespace GameServer.Tests;

public sealed class TableServerTests : IAsyncLifetime
{
    private DemoGameServer _server;

    /// <summary>
    /// xUnit makes a new instance of the class for each test and awaits this first, so no balance
    /// or request id carries over from one test to the next.
    /// </summary>
    public async Task InitializeAsync() => _server = await DemoGameServer.StartAsync(new GameServerOptions { StartingBalance = 100 });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Logs in directly through the book to get an id and token, then joins over the socket. The
    /// name must be new to this server, because the balance is expected to be the untouched 100.
    /// The caller disposes the returned client.
    /// </summary>
    private RawTableClient Joined(string name, out GameRules.Accounts.Account account)
    {
        account = _server.Book.Login(name, null).Account!;
        var client = new RawTableClient(_server.Table.Port);
        client.Send(new JoinTableRequest { lUserId = account.Id, strToken = account.Token }, MessageTypes.JoinTable);
        var answer = client.Receive<JoinTableAnswer>(MessageTypes.JoinTableAnswer);
        Assert.Equal(ResultCodes.Ok, answer.iResult);
        Assert.Equal(100, answer.lBalance);
        return client;
    }

    [Fact]
    public void A_spin_changes_the_balance_by_its_win_minus_its_bet()
    {
        using var client = Joined("ann", out var account);
        client.Send(new SpinRequest { lBet = 10, lRequestId = 1 }, MessageTypes.Spin);
        var result = client.Receive<SpinResult>(MessageTypes.SpinResult);

        Assert.Equal(100 - 10 + result.lWin, result.lBalance);
        Assert.Equal(result.lBalance, _server.Book.BalanceOf(account));
        // The win is recomputed from the symbols the client was shown. With a multiplier of 8, a
        // bet of 10 wins 80 and the balance becomes 100 - 10 + 80 = 170.
        Assert.Equal(10 * GameRules.Slots.SlotMachine.Multiplier(result.arrSymbols), result.lWin);
    }

    [Fact]
    public void A_repeated_request_id_answers_the_first_result_and_is_applied_once()
    {
        using var client = Joined("bob", out var account);
        client.Send(new SpinRequest { lBet = 10, lRequestId = 7 }, MessageTypes.Spin);
        var first = client.Receive<SpinResult>(MessageTypes.SpinResult);
        client.Send(new SpinRequest { lBet = 10, lRequestId = 7 }, MessageTypes.Spin);
        var again = client.Receive<SpinResult>(MessageTypes.SpinResult);

        Assert.Equal(first.lBalance, again.lBalance);
        Assert.Equal(first.arrSymbols, again.arrSymbols);
        // Equal balances alone would not prove this, since a second spin that paid exactly its bet
        // would leave the balance unchanged too.
        Assert.Equal(1, _server.Book.SpinsApplied);
        Assert.Equal(first.lBalance, _server.Book.BalanceOf(account));
    }

    /// <summary>
    /// 101 is one chip more than the balance of 100. Zero and -5 are covered by any balance, so
    /// they need a refusal of their own, with a different code.
    /// </summary>
    [Theory]
    [InlineData(101, ResultCodes.NotEnoughChips, "not enough chips")]
    [InlineData(0, ResultCodes.BadBet, "bet refused")]
    [InlineData(-5, ResultCodes.BadBet, "bet refused")]
    public void A_bet_the_balance_does_not_cover_is_refused_with_an_error_answer(int bet, int code, string text)
    {
        using var client = Joined("cy", out var account);
        client.Send(new SpinRequest { lBet = bet, lRequestId = 1 }, MessageTypes.Spin);
        var error = client.Receive<ErrorAnswer>(MessageTypes.Error);

        Assert.Equal((code, MessageTypes.Spin, text), (error.iResult, error.iRequestType, error.strText));
        Assert.Equal(100, _server.Book.BalanceOf(account));
    }

    [Fact]
    public void Spinning_before_joining_or_with_a_wrong_token_is_refused()
    {
        var account = _server.Book.Login("dee", null).Account!;
        using var client = new RawTableClient(_server.Table.Port);
        client.Send(new SpinRequest { lBet = 1, lRequestId = 1 }, MessageTypes.Spin);
        Assert.Equal(ResultCodes.NotJoined, client.Receive<ErrorAnswer>(MessageTypes.Error).iResult);

        // The account id is real, so the token alone causes this refusal. It comes over the same
        // connection as the previous one, which shows that a refused spin does not end the
        // connection.
        client.Send(new JoinTableRequest { lUserId = account.Id, strToken = "0123456789ABCDEF0123456789ABCDEF" }, MessageTypes.JoinTable);
        Assert.Equal(ResultCodes.BadToken, client.Receive<ErrorAnswer>(MessageTypes.Error).iResult);
    }

    [Fact]
    public void An_unknown_type_or_a_short_body_is_answered_with_an_error_and_the_connection_stays()
    {
        using var client = Joined("eve", out _);
        client.Send(new KeepAlive(), 4242);
        Assert.Equal(ResultCodes.UnknownMessageType, client.Receive<ErrorAnswer>(MessageTypes.Error).iResult);
        // The type announces a spin but the body has no bet or request id, so it cannot be read as
        // a SpinRequest.
        client.Send(new TypeOnly(), MessageTypes.Spin);
        Assert.Equal(ResultCodes.MalformedMessage, client.Receive<ErrorAnswer>(MessageTypes.Error).iResult);

        // An answered keep-alive proves that the connection outlived both errors.
        client.Send(new KeepAlive(), MessageTypes.KeepAlive);
        Assert.True(client.Receive<KeepAlive>(MessageTypes.KeepAlive).lTicks > 0);
    }

    [Fact]
    public void A_client_sending_garbage_is_answered_once_and_dropped_without_disturbing_another()
    {
        using var good = Joined("fay", out _);
        using var bad = Joined("gus", out _);

        // These bytes do not form a valid frame, so the server cannot tell where the next one
        // would start. It sends one error and closes, which the client sees as a null body.
        bad.SendRaw(new byte[] { 9, 9, 9, 9, 9, 9 });
        Assert.Equal(ResultCodes.MalformedMessage, bad.Receive<ErrorAnswer>(MessageTypes.Error).iResult);
        Assert.Null(bad.Receive());

        good.Send(new SpinRequest { lBet = 1, lRequestId = 1 }, MessageTypes.Spin);
        Assert.Equal(MessageTypes.SpinResult, Messages.TypeOf(good.Receive()));
    }

    [Fact]
    public async Task A_client_that_never_reads_its_answers_holds_up_neither_another_player_nor_the_servers_stop()
    {
        using var hog = Joined("hal", out _);
        var one = new DataPackDefault().Pack(Messages.Encode(new KeepAlive(), MessageTypes.KeepAlive), false);
        // A thousand frames per send make the answers pile up quickly, as nothing here ever reads
        // them.
        var chunk = Enumerable.Repeat(one, 1000).SelectMany(b => b).ToArray();
        long sent = 0;
        var flood = Task.Run(() =>
        {
            try
            {
                while (true)
                {
                    // This blocks once the buffers are full, and the counter then stops growing.
                    // The counter is read from the test's thread, hence the Interlocked calls.
                    hog.SendRaw(chunk);
                    Interlocked.Add(ref sent, chunk.Length);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        // The flood stalls once the server's answers fill both sides' buffers: the server is stuck sending to it.
        for (long before = -1; before != Interlocked.Read(ref sent); await Task.Delay(500))
            before = Interlocked.Read(ref sent);

        // The wait above ends when two readings half a second apart are equal, so this player
        // joins and spins while the flood is stalled.
        using (var other = Joined("ida", out _))
        {
            other.Send(new SpinRequest { lBet = 1, lRequestId = 1 }, MessageTypes.Spin);
            Assert.Equal(MessageTypes.SpinResult, Messages.TypeOf(other.Receive()));
        }
        // The table is stopped while the hog's socket is still open on this side. The flood can
        // therefore end only because the server closes the connection, which makes the blocked
        // send throw. Both waits are bounded, so a hang fails the test.
        await _server.Table.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5));
        await flood.WaitAsync(TimeSpan.FromSeconds(5));
    }
}

/// <summary>A body that carries nothing but its type.</summary>
public class TypeOnly
{
    public int iMsgType;
}

public sealed class TableChipLimitTests
{
    /// <summary>The first seed whose first spin pays eight times the bet.</summary>
    private static readonly int EightTimesSeed = Enumerable.Range(0, 1_000_000).First(s => new GameRules.Slots.SlotMachine(s).Spin(1).Win == 8);

    /// <summary>
    /// Plays one spin on a server of its own and reduces the outcome to win, balance and code. A
    /// refusal gives a win of 0 and the balance from the book, which shows whether the refused bet
    /// changed anything.
    /// </summary>
    private static async Task<(long Win, long Balance, int Code)> SpinAtTheLimitAsync(long startingBalance, long bet)
    {
        await using var server = await DemoGameServer.StartAsync(
            new GameServerOptions { StartingBalance = startingBalance, MaxBet = int.MaxValue, Seed = EightTimesSeed });
        var account = server.Book.Login("max", null).Account!;
        using var client = new RawTableClient(server.Table.Port);
        client.Send(new JoinTableRequest { lUserId = account.Id, strToken = account.Token }, MessageTypes.JoinTable);
        // Takes the join answer off the stream, so that the next body is the answer to the spin.
        client.Receive<JoinTableAnswer>(MessageTypes.JoinTableAnswer);
        client.Send(new SpinRequest { lBet = bet, lRequestId = 1 }, MessageTypes.Spin);
        var body = client.Receive();
        Assert.NotNull(body);
        if (Messages.TypeOf(body) != MessageTypes.SpinResult)
            return (0, server.Book.BalanceOf(account), Messages.Decode<ErrorAnswer>(body).iResult);
        var result = Messages.Decode<SpinResult>(body);
        return (result.lWin, result.lBalance, ResultCodes.Ok);
    }

    /// <summary>
    /// Every accepted spin here pays eight times the bet, a net gain of seven bets. Starting at
    /// long.MaxValue - 7, a bet of 1 lands exactly on long.MaxValue and is accepted; starting at
    /// long.MaxValue - 1 it would end 6 above that and is refused. The second row bets one chip
    /// more than MaxBet.
    /// </summary>
    [Theory]
    // The largest bet of 32 bits wins eight times itself, not a wrapped-round loss.
    [InlineData(long.MaxValue / 2, int.MaxValue, 8L * int.MaxValue, long.MaxValue / 2 + 7L * int.MaxValue, ResultCodes.Ok)]
    [InlineData(long.MaxValue / 2, int.MaxValue + 1L, 0, long.MaxValue / 2, ResultCodes.BetAboveLimit)]
    // A win that would take the balance past 64 bits is refused and changes nothing.
    [InlineData(long.MaxValue - 1, 1, 0, long.MaxValue - 1, ResultCodes.BalanceLimit)]
    [InlineData(long.MaxValue - 7, 1, 8, long.MaxValue, ResultCodes.Ok)]
    public async Task Chips_count_in_64_bits_up_to_the_table_limit(long startingBalance, long bet, long win, long balance, int code)
    {
        Assert.Equal((win, balance, code), await SpinAtTheLimitAsync(startingBalance, bet));
    }
}

/*
 * Checks which connections the table keeps, by opening real sockets against a server started for
 * each test with small limits. One test fills the caps on connections and waits for a place to
 * come free; the other compares a client that sends stray bytes with one that sends whole frames.
 * Both judge a connection through IsOpen, which needs a keep-alive to come back.
 */
using System.Diagnostics;
using GameProtocol;
using GameProtocol.Records;
using VeltraCommon.Net.Defaultimpl;

namespace GameServer.Tests;

/// <summary>What the table holds: connections up to its caps, and only those that complete frames.</summary>
public sealed class TableCapTests
{
    /// <summary>
    /// A closed connection shows up either as a null body or as a SocketException. Receive also
    /// throws that exception after ten silent seconds, so silence counts as closed.
    /// </summary>
    private static bool IsOpen(RawTableClient client)
    {
        client.Send(new KeepAlive(), MessageTypes.KeepAlive);
        try
        {
            return client.Receive() != null;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    [Fact]
    public async Task Connections_over_the_cap_of_their_address_or_of_the_table_are_closed_and_a_freed_place_is_taken_again()
    {
        await using var server = await DemoGameServer.StartAsync(new GameServerOptions { MaxConnections = 3, MaxConnectionsPerAddress = 2 });
        using var first = new RawTableClient(server.Table.Port);
        using var second = new RawTableClient(server.Table.Port);
        using var third = new RawTableClient(server.Table.Port);
        using var elsewhere = new RawTableClient(server.Table.Port, from: "127.0.0.2");
        using var overTotal = new RawTableClient(server.Table.Port, from: "127.0.0.3");

        Assert.Equal([true, true, false, true, false], new[] { first, second, third, elsewhere, overTotal }.Select(IsOpen));

        first.Dispose();
        var watch = Stopwatch.StartNew();
        // The server notices the close in its own time, so the count is polled until it falls from
        // 3 to 2.
        while (server.Table.ConnectionCount > 2 && watch.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(10);
        using var again = new RawTableClient(server.Table.Port);
        Assert.True(IsOpen(again));
    }

    [Fact]
    public async Task A_byte_now_and_then_does_not_keep_a_connection_that_completes_no_frame_but_whole_frames_do()
    {
        var idle = TimeSpan.FromMilliseconds(600);
        await using var server = await DemoGameServer.StartAsync(new GameServerOptions { IdleTimeout = idle });
        using var trickle = new RawTableClient(server.Table.Port);
        using var talker = new RawTableClient(server.Table.Port);
        var frame = new DataPackDefault().Pack(Messages.Encode(new KeepAlive(), MessageTypes.KeepAlive), false);

        // Each sends well within the idle time, for three idle times; only the whole frames count.
        bool cut = false;
        // Nine rounds of 200 ms make 1.8 s, three times the idle time of 600 ms.
        for (var i = 0; i < 9; i++)
        {
            try
            {
                trickle.SendRaw(frame[(i % frame.Length)..(i % frame.Length + 1)]);
            }
            catch (System.Net.Sockets.SocketException)
            {
                cut = true;
            }
            Assert.True(IsOpen(talker));
            await Task.Delay(idle / 3);
        }

        Assert.True(cut || trickle.Receive() == null);
        Assert.True(IsOpen(talker));
    }
}

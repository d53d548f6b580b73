/*
 * Runs a DownloadScheduler of width two against a test server that holds back one body and answers
 * one request with a 503, and checks that results reach HeadEnded strictly in list order. The
 * handler drives the queue: it either retries the failed head or takes the finished one, and a
 * count of zero ends the run.
 */
using System.Security.Cryptography;
using Veltra.TestSupport;
using VeltraBase.AssetLoad;

namespace VeltraBase.Tests.AssetLoad;

public sealed class DownloadSchedulerTests : DownloadFixture
{
    [Fact]
    public void Bodies_in_memory_are_handed_in_list_order_and_a_failed_head_is_retried_in_place()
    {
        var bodies = Enumerable.Range(0, 6).Select(i => Server.AddFile($"m{i}.bin", Bytes(40_000 + i, 80 + i))).ToArray();
        var release = new TaskCompletionSource();
        Server.Hold("m0.bin", release.Task);
        Server.FailWith("m2.bin", 503, times: 1);
        var scheduler = new DownloadScheduler(2);
        var handed = new List<string>();
        scheduler.HeadEnded += head =>
        {
            handed.Add(Path.GetFileName(head.Url) + (head.Error == null ? "" : " failed"));
            if (head.Error != null)
            {
                scheduler.Retry();
                return;
            }
            // The digit before ".bin" is the index: for "m3.bin", ^5..^4 picks "3", which holds
            // only for one-digit names.
            Assert.Equal(bodies[int.Parse(head.Url[^5..^4])], head.Data);
            Assert.Equal(Convert.ToHexString(MD5.HashData(head.Data)), head.Md5);
            scheduler.Take();
        };
        foreach (var i in Enumerable.Range(0, 6))
            scheduler.Enqueue(new DownloadTransfer(Server.UrlOf($"m{i}.bin"), null, null, null));

        // Two under way at once: behind the held head the others end, done or failed, and wait; no more than two of them.
        Loop.TickUntil(() => Server.RequestsFor("m3.bin").Any(), Limit);
        // The extra 0.2 seconds gives an early HeadEnded or a request for m4 time to show before
        // both are ruled out.
        Loop.RunFor(0.2);
        Assert.Empty(handed);
        Assert.Empty(Server.RequestsFor("m4.bin"));

        release.SetResult();
        Loop.TickUntil(() => scheduler.Count == 0, Limit);

        Assert.Equal(["m0.bin", "m1.bin", "m2.bin failed", "m2.bin", "m3.bin", "m4.bin", "m5.bin"], handed);
    }
}

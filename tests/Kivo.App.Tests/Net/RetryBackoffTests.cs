/*
 * Pins the retry waits, the statuses worth retrying and the scheduling of a retry, giving
 * RetryBackoff a fixed random source so that the jitter is predictable.
 */
using Kivo.App.Net;
using Kivo.App.Tests.Cache;
using Kivo.App.Tests.Model;
using Kivo.Engine.Hosting;
using Kivo.Engine.Logging;

namespace Kivo.App.Tests.Net;

public sealed class RetryBackoffTests
{
    /// <summary>
    /// The rows fit 2^(retry-1) * (0.75 + 0.5 * random): retry 3 gives 4 at random 0.5 and 3 at
    /// 0.0.
    /// </summary>
    [Theory]
    [InlineData(0.5, 1, 1.0f)]
    [InlineData(0.5, 2, 2.0f)]
    [InlineData(0.5, 3, 4.0f)]
    [InlineData(0.0, 3, 3.0f)]
    [InlineData(0.999999, 1, 1.25f)]
    public void Waits_double_per_retry_and_jitter_spreads_them_a_quarter_either_way(double random, int retry, float expected)
    {
        Assert.Equal(expected, new RetryBackoff(() => random).DelayBefore(retry), 3);
    }

    [Fact]
    public void All_waits_of_a_command_fit_in_about_ten_seconds_even_at_the_longest_jitter()
    {
        var backoff = new RetryBackoff(() => 0.999999);
        // With the waits above, only three of them land in the range: 1.25 + 2.5 + 5 = 8.75, while
        // two give 3.75 and four 18.75. Changing MAX_JSON_RETRIES therefore fails here.
        var total = Enumerable.Range(1, RetrievePropertyCommand.MAX_JSON_RETRIES - 1).Sum(backoff.DelayBefore);
        Assert.InRange(total, 5f, 10f);
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(503, true)]
    [InlineData(429, true)]
    [InlineData(404, false)]
    [InlineData(403, false)]
    [InlineData(200, false)]
    public void Server_errors_and_too_many_requests_are_transient(int status, bool transient)
    {
        Assert.Equal(transient, RetryBackoff.IsTransientStatus(status));
    }

    [Fact]
    public void A_scheduled_retry_runs_on_the_frame_clock_not_the_wall_clock()
    {
        using var folder = new CacheTestFolder();
        HeadlessHost host = folder.Host;
        var ran = false;
        new RetryBackoff(() => 0.5).Schedule(host.Runtime, 2, () => ran = true);

        // Retry 2 at random 0.5 waits 2 seconds, which must end after step 110 and by step 130.
        host.Step(110);
        Assert.False(ran);
        host.Step(20);
        Assert.True(ran);
    }
}

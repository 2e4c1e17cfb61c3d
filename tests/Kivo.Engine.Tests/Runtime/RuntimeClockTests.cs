/*
 * Gives a headless host a clock that the test controls and checks that real time comes from that
 * clock alone. The constructor builds the host around the clock, and the test then steps frames
 * and advances the clock separately. Stepping runs the routines, while advancing only changes what
 * they read.
 */
using System.Collections;
using Kivo.Engine.Hosting;
using Kivo.Engine.Runtime;

namespace Kivo.Engine.Tests.Runtime;

/// <summary>The runtime's clock is the one a host is given: real time follows it and waits in real seconds end by it.</summary>
public sealed class RuntimeClockTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly SteppedClock clock = new();
    private readonly HeadlessHost host;

    public RuntimeClockTests()
    {
        host = new HeadlessHost(new HeadlessHostOptions { DataPath = folder.Path, Clock = clock, InMemorySettings = true });
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Real_time_and_real_second_waits_move_only_with_the_clock()
    {
        bool done = false;
        IEnumerator WaitTwoRealSeconds()
        {
            yield return Wait.ForRealSeconds(2);
            done = true;
        }
        host.Runtime.Routines.Start(WaitTwoRealSeconds());

        // The clock stands still for these 300 frames, so a wait that counted frames would end
        // here.
        host.Step(300);
        Assert.False(done);
        Assert.Equal(0.0, host.Runtime.Time.RealtimeSinceStartup);

        clock.Advance(TimeSpan.FromSeconds(2));
        host.Step();
        Assert.True(done);
        Assert.Equal(2.0, host.Runtime.Time.RealtimeSinceStartup, 6);
        Assert.Same(clock, host.Runtime.Clock);
    }
}

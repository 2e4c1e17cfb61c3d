/*
 * Checks the text that the head-direction telemetry writes and the moments at which it sends a
 * record. Each test drives a headless application whose clock counts frames, at sixty to the
 * second, so the half-second limit is reached by stepping and not by waiting. The tests put a
 * direction in `forward`, call SendDirection themselves and then count what the RecordSent event
 * added to `records`. The telemetry reads the camera and the transition flag through delegates
 * over this class's fields, so a change to a field takes effect at the next call.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Kivo.App.Core;
using Kivo.App.Model;
using Kivo.App.Tests.Core;
using Kivo.App.Viewer;
using Kivo.Engine.Scenes;

namespace Kivo.App.Tests.Viewer;

/// <summary>
/// The tests reach the application through the static TestApp.Current, and xUnit does not run tests
/// of one collection in parallel with each other.
/// </summary>
[Collection(Kivo.App.Tests.Core.SerialCollection.Name)]
public sealed class UserFocusAnalyticsTests : IDisposable
{
    private readonly ViewerTestHost host = new();
    private readonly List<string> records = [];
    private Vector3 forward = Vector3.UnitZ;
    private bool transitioning;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Yaw is taken as Atan2(X, Z), so +Z is 0 degrees and +X is 90; pitch is fixed at 0 because
    /// these tests only turn sideways.
    /// </summary>
    private UserFocusAnalytics Telemetry()
    {
        // Nothing listens on this port; the posts fail quietly, as the telemetry expects of a dead service.
        var telemetry = new UserFocusAnalytics(host.App, "http://127.0.0.1:9/", "key")
        {
            Camera = () => (forward, 0f, MathUtil.WrapDegrees(MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI)),
            IsTransitioning = () => transitioning,
            SessionId = () => "session-1",
        };
        telemetry.RecordSent += records.Add;
        return telemetry;
    }

    private static Vector3 Heading(float yaw) => Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, yaw, 0f));

    /// <summary>
    /// A value is rounded to five places first, and the decimals go only if the rounded value is
    /// whole: 359.999996 becomes 360.00000 and is written "360", while 12.5 keeps all five places.
    /// </summary>
    [Theory]
    [InlineData(12.5, "12.50000")]
    [InlineData(12.0, "12")]
    [InlineData(-0.25, "-0.25000")]
    [InlineData(359.999996, "360")]
    [InlineData(0.000004, "0")]
    [InlineData(3.141592653, "3.14159")]
    [InlineData(1.000005, "1.00001")]
    public void Camera_numbers_have_five_decimals_or_none(double value, string expected)
    {
        var b = new StringBuilder();
        UserFocusAnalytics.AppendNumber(b, value);
        Assert.Equal(expected, b.ToString());
    }

    [Fact]
    public void A_record_names_the_session_property_sequence_and_photosphere_in_order()
    {
        var fixture = new ViewerFixture(host);
        // The clock is fixed so that the whole record can be compared as text; its 250 ms appear
        // as ".25", without the trailing zero.
        TestApp.Current.Model.UtcNow = () => new DateTime(2019, 3, 1, 9, 5, 7, 250, DateTimeKind.Utc);
        UserFocusAnalytics telemetry = Telemetry();
        telemetry.IncrementPhotosphereSequence();
        string record = telemetry.BuildRecord(fixture.A1, -0.25f, 12.5f);
        Assert.Equal("{\"t\":\"2019-03-01T09:05:07.25Z\",\"id\":\"session-1\",\"p\":\"fixture-house\",\"s\":\"1\",\"m\":\"a1\",\"cam\":{\"p\":-0.25000,\"y\":12.50000}}", record);

        // Ids from documents are escaped, so they cannot change the record's shape.
        fixture.A1.Photosphere!.Id = "a\"},\"x\":{\"";
        using var parsed = JsonDocument.Parse(telemetry.BuildRecord(fixture.A1, 0f, 0f));
        Assert.Equal("a\"},\"x\":{\"", parsed.RootElement.GetProperty("m").GetString());
        // The six are t, id, p, s, m and cam. An unescaped quote in the id would have closed "m"
        // early and added an "x".
        Assert.Equal(6, parsed.RootElement.EnumerateObject().Count());
    }

    [Fact]
    public void Records_follow_turns_at_most_twice_a_second_and_never_during_a_transition()
    {
        var fixture = new ViewerFixture(host);
        UserFocusAnalytics telemetry = Telemetry();
        // The direction is set before the frame and sent after it, so each call sees the heading
        // of its own frame at a new time.
        void Frames(int n, Func<int, Vector3>? turn = null)
        {
            for (int i = 0; i < n; i++)
            {
                if (turn is not null)
                {
                    forward = turn(i);
                }
                host.Step();
                telemetry.SendDirection(fixture.A1);
            }
        }

        // The run has been going for more than half a second: the first look is recorded at once.
        Frames(40);
        Assert.Single(records);

        // Still, and then a turn too small to count (2 degrees: squared change about 0.0012).
        Frames(60);
        forward = Heading(2f);
        Frames(60);
        Assert.Single(records);

        // Turning continuously for two seconds: at most one record per half second.
        Frames(120, i => Heading(2f + (i * 1.5f)));
        Assert.InRange(records.Count - 1, 3, 4);

        int before = records.Count;
        transitioning = true;
        Frames(60, i => Heading(200f + i));
        Assert.Equal(before, records.Count);
        transitioning = false;
        // The view has stopped at 259 degrees, far from the last recorded heading, and over half a
        // second has passed, so the first frame after the transition records at once.
        Frames(1);
        Assert.Equal(before + 1, records.Count);
    }

    [Fact]
    public void Directions_are_compared_in_the_photosphere_frame()
    {
        var fixture = new ViewerFixture(host);
        UserFocusAnalytics telemetry = Telemetry();
        forward = Heading(90f);
        // Forty frames are about 0.67 s, past the half-second limit, so here and below only the
        // comparison of directions decides.
        host.Step(40);
        telemetry.SendDirection(fixture.A1);
        host.Step(40);
        // a2 is turned by 90 degrees: the same absolute direction is a different one within its photosphere.
        telemetry.SendDirection(fixture.A2);
        Assert.Equal(2, records.Count);
        host.Step(40);
        telemetry.SendDirection(fixture.A2);
        Assert.Equal(2, records.Count);
        Assert.Null(Record(() => telemetry.SendDirection(null)));
    }

    /// <summary>
    /// Returns the newest record if the action added one, otherwise null. Exceptions are not
    /// caught, so a throw from the action fails the test.
    /// </summary>
    private string? Record(Action act)
    {
        int before = records.Count;
        act();
        return records.Count > before ? records[^1] : null;
    }
}

/*
 * Checks the critical dampers and the angle, vector and string helpers against worked numbers. The
 * damper tests follow one order of calls: construct, set a target, then Update with a frame time
 * until IsTargetValue answers true. The helper tests are single calls, where the input rows carry
 * the edge cases: range ends, zero, null and a missing separator. No test shares state with
 * another, so they can run in any order.
 */
using System.Numerics;
using Kivo.App.Common;

namespace Kivo.App.Tests.Common;

public sealed class DampingAndMathTests
{
    [Fact]
    public void Damper_at_rest_reaches_its_target_in_finitely_many_steady_steps_without_overshooting()
    {
        var damper = new FloatCriticalDamper(0f, 1f, isAngular: false);
        damper.SetTargetValue(10f);
        int steps = 0;
        float highest = 0f;
        // The cap of 10,000 steps turns a damper that never settles into a failed assertion
        // instead of an endless loop.
        while (!damper.IsTargetValue() && steps < 10_000)
        {
            damper.Update(1f / 60f);
            highest = Math.Max(highest, damper.GetCurrentValue());
            steps++;
        }
        Assert.True(damper.IsTargetValue());
        // At 1/60 s a step this allows 1 to about 33 seconds, so neither a jump straight to the
        // target nor an endless crawl passes.
        Assert.InRange(steps, 60, 2000);
        // The highest value seen is kept over the whole run, so this one check covers each step;
        // EPSILON leaves room for rounding.
        Assert.True(highest <= 10f + FloatCriticalDamper.EPSILON);
    }

    [Fact]
    public void Angular_damper_takes_the_short_way_round()
    {
        var damper = new FloatCriticalDamper(170f, isAngular: true);
        damper.SetTargetValue(190f);
        // The target 190 is wrapped to -170, and the current value 170 is rewritten as its equal,
        // -190. That leaves 20 degrees to climb instead of 340 to fall.
        Assert.Equal(-170f, damper.GetTargetValue());
        Assert.Equal(-190f, damper.GetCurrentValue());
        float previous = damper.GetCurrentValue();
        for (int i = 0; i < 600; i++)
        {
            damper.Update(1f / 60f);
            Assert.True(damper.GetCurrentValue() >= previous - 1e-4f, "approaches from below");
            previous = damper.GetCurrentValue();
        }
        Assert.True(damper.IsTargetValue());

        // From 10 to 20 is already the short way, so the current value must not be swapped for its
        // equivalent.
        var near = new FloatCriticalDamper(10f, isAngular: true);
        near.SetTargetValue(20f);
        Assert.Equal(10f, near.GetCurrentValue());
    }

    /// <summary>
    /// Stored times stay within 0.001 to 3600: zero and negatives rise to the lower end, a million
    /// drops to the upper end, and 2 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.001f)]
    [InlineData(-5f, 0.001f)]
    [InlineData(2f, 2f)]
    [InlineData(1e6f, 3600f)]
    public void Ease_time_is_clamped(float given, float stored)
    {
        var damper = new FloatCriticalDamper(false);
        damper.SetEaseTime(given);
        Assert.Equal(stored, damper.GetEaseTime());
    }

    [Fact]
    public void Vector_damper_is_at_target_only_when_every_component_is()
    {
        var damper = new Vector3CriticalDamper(Vector3.Zero, 0.5f);
        // No Update runs here, so the answer comes from comparing current and target directly. An
        // offset of 0.002 in one component is too far and 0.0005 is near enough, so the tolerance
        // lies between them.
        damper.SetTargetValue(new Vector3(0f, 0f, 0.002f));
        Assert.False(damper.IsTargetValue());
        damper.SetTargetValue(new Vector3(0.0005f, 0f, 0f));
        Assert.True(damper.IsTargetValue());
        // Reset with a single number fills all three components and leaves the ease time as
        // constructed.
        damper.Reset(3f);
        Assert.Equal(new Vector3(3f), damper.GetCurrentValue());
        Assert.Equal(0.5f, damper.GetEaseTime());
    }

    /// <summary>
    /// One turn is added or taken: 270 - 360 = -90. Both ends belong to the range, so 180 and -180
    /// each keep their sign.
    /// </summary>
    [Theory]
    [InlineData(270f, -90f)]
    [InlineData(-270f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, -180f)]
    [InlineData(359f, -1f)]
    [InlineData(45f, 45f)]
    public void Signed_wrapping(float input, float expected) => Assert.Equal(expected, input.ClampToSigned180DegreeRange(), 4);

    /// <summary>
    /// Positive angles lose 360 and negative ones gain it. Zero has no sign and goes up, to 360.
    /// </summary>
    [Theory]
    [InlineData(0f, 360f)]
    [InlineData(-90f, 270f)]
    [InlineData(90f, -270f)]
    public void Equivalent_angle_with_opposite_sign(float input, float expected) => Assert.Equal(expected, input.GetEquivalentAngleWithOppositeSign(), 4);

    [Fact]
    public void Length_clamps_test_the_minimum_first_and_leave_zero_alone()
    {
        // The minimum 2 is above the maximum 1.5 on purpose: length 1 is raised to 2 and the
        // maximum is not applied afterwards.
        Vector3 v = MathUtils.ClampBetween(new Vector3(1f, 0f, 0f), 2f, 1.5f);
        Assert.Equal(new Vector3(2f, 0f, 0f), v);
        // A zero vector has no direction to stretch along, so it stays zero although it is shorter
        // than the minimum.
        Assert.Equal(Vector3.Zero, MathUtils.ClampBetween(Vector3.Zero, 2f, 100f));
        Assert.Equal(new Vector3(0f, 0f, 100f), MathUtils.ClampToMaximumLength(new Vector3(0f, 0f, 150f), 100f));
        Assert.Equal(new Vector3(0f, 3f, 0f), MathUtils.ClampToMinimumLength(new Vector3(0f, 3f, 0f), 2f));
    }

    /// <summary>
    /// The heading is measured from +z towards +x, as atan2(dx, dz): (1, 0) gives 90 and (0, -1)
    /// gives 180. The height of 7 must not change it.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 45f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(1f, -1f, 135f)]
    [InlineData(-1f, -1f, -135f)]
    [InlineData(0f, -1f, 180f)]
    public void Horizontal_heading_of_a_difference(float dx, float dz, float expected) =>
        Assert.Equal(expected, MathUtils.AngleDifferenceXZ(new Vector3(dx, 7f, dz), Vector3.Zero), 3);

    [Fact]
    public void Angle_between_markers_ignores_their_heights()
    {
        // Seen from the origin in the xz plane, the directions are (0, 5) and (5, 5), which are 45
        // degrees apart.
        float angle = MathUtils.AngleBetweenNavPointsViaOrigin(new Vector3(0f, 10000f, 5f), new Vector3(5f, -1f, 5f));
        Assert.Equal(45f, angle, 3);
    }

    /// <summary>
    /// The separator goes too, but the space before it stays. Without a separator the whole text
    /// comes back.
    /// </summary>
    [Theory]
    [InlineData("Living room - 2", '-', "Living room ")]
    [InlineData("-abc", '-', "")]
    [InlineData("abc", '-', "abc")]
    public void Trim_after_first(string source, char c, string expected) => Assert.Equal(expected, source.TrimAfterFirst(c));

    /// <summary>
    /// A null source answers false instead of throwing, which works because an extension method can
    /// be called on null.
    /// </summary>
    [Theory]
    [InlineData("Kitchen", "kitch", true)]
    [InlineData("", "a", false)]
    [InlineData(null, "a", false)]
    public void Case_insensitive_contains(string? source, string check, bool expected) => Assert.Equal(expected, source.CaseInsensitiveContains(check));

    [Fact]
    public void Clamp_to_180_wraps_one_step()
    {
        // The value is changed in place: 190 - 360 = -170, and -540 + 360 = -180, which is left at
        // that end.
        float a = 190f;
        MathUtils.ClampTo180(ref a);
        Assert.Equal(-170f, a);
        float b = -540f;
        MathUtils.ClampTo180(ref b);
        Assert.Equal(-180f, b);
    }
}

/*
 * Pins the smoothing maths in MathUtil to hand-worked numbers and to its limits: the stop at the
 * target, convergence, vectors and wrapped angles. The velocity goes in by ref and belongs to the
 * caller, who must pass the same variable on every step of one motion.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Engine;

public class SmoothDampTests
{
    // Hand-computed: smoothTime 1 → ω = 2; dt 0.1 → x = 0.2; k = 1/(1 + 0.2 + 0.0192 + 0.00188) = 1/1.22108 = 0.818947
    // from 0 to 10 at rest: c = −10, t = (0 + 2·−10)·0.1 = −2, v = (0 − 2·−2)·k = 3.275789, x = 10 + (−12)·k = 0.1726348
    [Fact]
    public void One_step_matches_the_hand_computed_value()
    {
        float v = 0;
        float r = MathUtil.SmoothDamp(0, 10, ref v, 1f, 0.1f);
        Assert.Equal(0.1726348f, r, 1e-5f);
        Assert.Equal(3.275789f, v, 1e-5f);
    }

    [Fact]
    public void A_step_that_would_pass_the_target_lands_on_it_with_zero_velocity()
    {
        // With the formula above, ω = 6.667 and k ≈ 0.513 give 10 + (−0.1 + 4.933)·0.513 ≈ 12.48,
        // which is past the target, so the result is cut to 10 and the speed cleared.
        float v = 50f; // moving fast toward the target
        float r = MathUtil.SmoothDamp(9.9f, 10, ref v, 0.3f, 0.1f);
        Assert.Equal(10f, r);
        Assert.Equal(0f, v);
    }

    [Fact]
    public void Converges_without_overshoot_over_many_frames()
    {
        float v = 0, x = -3;
        for (int i = 0; i < 600; i++)
        {
            // 600 frames make 10 s, which is 40 smoothing times, so x has settled to four decimals
            // by the end.
            x = MathUtil.SmoothDamp(x, 4, ref v, 0.25f, 1f / 60f);
            Assert.True(x <= 4f);
        }
        Assert.Equal(4f, x, 4);
    }

    [Fact]
    public void Vectors_smooth_per_component()
    {
        var vel = Vector3.Zero;
        var r = MathUtil.SmoothDamp(Vector3.Zero, new Vector3(10, -10, 0), ref vel, 1f, 0.1f);
        Assert.Equal(0.1726348f, r.X, 1e-5f);
        Assert.Equal(-0.1726348f, r.Y, 1e-5f);
        Assert.Equal(0f, r.Z);
        var v2 = Vector2.Zero;
        var r2 = MathUtil.SmoothDamp(Vector2.Zero, new Vector2(10, 0), ref v2, 1f, 0.1f);
        Assert.Equal(r.X, r2.X);
    }

    [Theory]
    [InlineData(350f, 10f, 1f)]    // across 0: goes up through 360, not down through 180
    [InlineData(10f, 350f, -1f)]
    [InlineData(0f, 180f, 1f)]     // exactly half a turn goes the positive way
    public void Angles_take_the_short_way_round(float from, float to, float sign)
    {
        // 350 to 10 is run as 350 to 370, and one step gives about 350.35; the small move from the
        // start keeps the sign of the difference equal to the direction taken.
        float v = 0;
        float r = MathUtil.SmoothDampAngle(from, to, ref v, 0.5f, 0.05f);
        Assert.Equal(sign, MathF.Sign(r - from));
    }
}

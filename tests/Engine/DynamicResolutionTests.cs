using Mirelo.Engine;
using Xunit;

namespace Mirelo.Tests.Engine;

public class DynamicResolutionTests
{
    private const float Target = 1f / 60f;

    /// <summary>Runs frames whose work is cost(scale) seconds (a renderer whose time follows the pixels), for a span of game time.</summary>
    private static (float Scale, int Steps) Run(DynamicResolution d, Func<float, float> cost, float seconds)
    {
        int steps = 0;
        float last = d.Scale;
        for (float t = 0; t < seconds;)
        {
            float work = cost(d.Scale);
            d.Update(work, Target);
            t += MathF.Max(work, Target);
            if (d.Scale != last)
            {
                steps++;
                last = d.Scale;
            }
        }
        return (d.Scale, steps);
    }

    // Half of a frame's cost scales with the pixels drawn, as measured in software GL.
    private static Func<float, float> Machine(float fullCost) => s => fullCost * (0.5f + 0.5f * s * s);

    [Theory]
    [InlineData(0.010f, 1.00f, 1.00f)]   // plenty of room: stays sharp
    [InlineData(0.022f, 0.70f, 0.90f)]   // a third too slow: settles where it fits
    [InlineData(0.060f, 0.50f, 0.50f)]   // hopeless: the floor, never below
    public void Settles_where_the_frame_fits(float fullCost, float low, float high)
    {
        var d = new DynamicResolution();
        var (scale, _) = Run(d, Machine(fullCost), 30f);
        Assert.InRange(scale, low, high);
        if (scale > DynamicResolution.Lowest && scale < DynamicResolution.Highest)
        {
            Assert.True(Machine(fullCost)(scale) <= Target * 1.1f, $"at {scale} a frame takes {Machine(fullCost)(scale) * 1000:0.0} ms");
        }
    }

    [Fact]
    public void Steps_are_slow_and_settle_without_pumping()
    {
        var d = new DynamicResolution();
        var (_, firstSteps) = Run(d, Machine(0.022f), 10f);
        Assert.InRange(firstSteps, 1, 8);
        // Once settled, a minute of the same load moves the scale only by the rare probe up and back.
        var (_, later) = Run(d, Machine(0.022f), 60f);
        Assert.True(later <= 6, $"{later} steps in a settled minute");
    }

    [Fact]
    public void A_single_long_frame_does_not_drop_the_picture()
    {
        var d = new DynamicResolution();
        Run(d, _ => 0.010f, 2f);
        d.Update(0.25f, Target);
        Run(d, _ => 0.010f, 0.1f);
        Assert.Equal(1f, d.Scale);
    }

    [Fact]
    public void Comes_back_up_when_the_load_goes()
    {
        var d = new DynamicResolution();
        Run(d, Machine(0.040f), 10f);
        Assert.True(d.Scale < 0.7f);
        var (scale, _) = Run(d, Machine(0.010f), 30f);
        Assert.Equal(1f, scale);
    }

    [Fact]
    public void With_vsync_it_probes_up_and_backs_off_when_the_probe_fails()
    {
        // Vsync hides headroom: every frame takes the refresh time until the work passes it.
        var d = new DynamicResolution();
        Run(d, Machine(0.040f), 5f);
        float settled = d.Scale;
        Func<float, float> vsync = s => MathF.Max(Target, Machine(0.022f)(s));
        var (_, steps) = Run(d, vsync, 120f);
        Assert.True(d.Scale > settled, "never probed up under vsync");
        Assert.True(steps < 30, $"{steps} steps in two minutes under vsync");
    }

    [Fact]
    public void Reset_starts_sharp_and_garbage_in_is_ignored()
    {
        var d = new DynamicResolution();
        Run(d, Machine(0.060f), 5f);
        d.Update(float.NaN, Target);
        d.Update(0.01f, 0f);
        Assert.Equal(DynamicResolution.Lowest, d.Scale);
        d.Reset();
        Assert.Equal(1f, d.Scale);
    }
}

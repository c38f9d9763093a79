/*
 * Tests a clock timer that finds a digital and an analogue clock below its object and hands them
 * start time, speed and direction. The nested Clocks class builds such an object in an
 * EconomyScene and starts it; a test then steps the host and compares the time shown or the angles
 * of the hands. Settings made before the start reach both clocks, while a later change of speed
 * reaches only the digital one.
 */
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Clock;
using Mirelo.Tests.Economy;

namespace Mirelo.Tests.Missions;

public class ClockTests
{
    /// <summary>A clock object with a digital clock (three displays and points) and an analogue one below it.</summary>
    private sealed class Clocks : IDisposable
    {
        /// <summary>
        /// `set` runs before the timer is added to its object, so the timer has its values by the
        /// time the scene starts. With `withClocks` false, Digital and Analog stay null and `Shown`
        /// must not be used.
        /// </summary>
        public Clocks(Action<ClockTimer> set, bool withClocks = true)
        {
            EconomyScene.ForgetAds();
            Scene = new EconomyScene().With((scene, _) =>
            {
                var o = scene.CreateObject("clock");
                if (withClocks)
                {
                    var face = o.CreateChild("digital");
                    Digital = face.AddComponent<DigitalClock>();
                    Digital.hours = Display(face, "h");
                    Digital.minutes = Display(face, "m");
                    Digital.seconds = Display(face, "s");
                    Digital.points = face.CreateChild("points");
                    var dial = o.CreateChild("dial");
                    Analog = dial.AddComponent<AnalogClock>();
                    Analog.hourHands = [dial.CreateChild("hour").Transform];
                    Analog.minuteHands = [dial.CreateChild("minute").Transform];
                }
                Timer = new ClockTimer();
                set(Timer);
                o.Add(Timer);
            });
            Scene.Start();
        }

        public EconomyScene Scene { get; }

        public DigitalClock Digital { get; private set; } = null!;

        public AnalogClock Analog { get; private set; } = null!;

        public ClockTimer Timer { get; private set; } = null!;

        /// <summary>
        /// Reads the numbers held by the three displays, padded to two digits, and not the meshes
        /// they draw.
        /// </summary>
        public string Shown => $"{Digital.hours!.value:00}:{Digital.minutes!.value:00}:{Digital.seconds!.value:00}";

        public void Dispose() => Scene.Dispose();

        private static ValueDisplay Display(SceneObject face, string name)
        {
            var o = face.CreateChild(name);
            o.AddComponent<MeshRenderer>();
            return o.AddComponent<ValueDisplay>();
        }
    }

    [Fact]
    public void ReverseAtSpeedTwoGivesTheDialMinusTwoAndTheDigitalClockTwoInReverse()
    {
        using var c = new Clocks(t =>
        {
            t.reverse = true;
            t.clockSpeed = 2f;
            t.initialHoursValue = 10;
            t.initialMinutesValue = 0;
            t.initialSecondsValue = 5;
        });
        Assert.Same(c.Digital, c.Timer.digitalClock);
        Assert.Same(c.Analog, c.Timer.analogicClock);
        // The dial gets the direction as the sign of its speed, the digital clock as a separate
        // flag beside a positive speed.
        Assert.Equal(-2f, c.Analog.speed);
        Assert.Equal(2f, c.Digital.speed);
        Assert.True(c.Digital.reverse);
        // Three seconds at speed 2 take away 6 s: 10:00:05 becomes 09:59:59, borrowing through
        // minutes and hours.
        c.Scene.Host.StepSeconds(3f);
        Assert.Equal("09:59:59", c.Shown);
    }

    [Fact]
    public void TheDisplaysShowTheStartTimeAndCountOnFromIt()
    {
        using var c = new Clocks(t => (t.initialHoursValue, t.initialMinutesValue, t.initialSecondsValue) = (23, 59, 58));
        Assert.Equal("23:59:58", c.Shown);
        Assert.NotNull(c.Digital.seconds!.GetComponent<MeshRenderer>()!.Mesh);
        // 23:59:58 plus 3 s carries through all three displays and wraps at midnight.
        c.Scene.Host.StepSeconds(3f);
        Assert.Equal("00:00:01", c.Shown);

        // A value told to a display later is where the clock goes on from.
        c.Digital.minutes!.ShowValue(30);
        c.Scene.Host.StepSeconds(1f);
        Assert.Equal("00:30:02", c.Shown);
    }

    [Fact]
    public void TheDialShowsTheStartTimeAndKeepsTheSpeedItWasGivenWhileTheDigitalClockFollowsChanges()
    {
        using var c = new Clocks(t => (t.initialHoursValue, t.initialMinutesValue) = (3, 0));
        var (hour, minute, _) = c.Analog.Angles();
        // Three of twelve hours are 3 / 12 × 360 = 90 degrees. The hand's up axis then lies along
        // negative X, which also fixes the direction of turning.
        Assert.Equal(90f, hour, 0.05f);
        Assert.Equal(0f, minute, 0.05f);
        var hand = c.Analog.hourHands[0];
        Assert.Equal(-1f, Mathx.Rotate(hand.LocalRotation, System.Numerics.Vector3.UnitY).X, 1e-4f);

        // Changed after the start: the digital clock takes the new speed within a frame, the dial
        // keeps its 1.
        c.Timer.clockSpeed = 60f;
        c.Scene.Host.Step();
        Assert.Equal(60f, c.Digital.speed);
        Assert.Equal(1f, c.Analog.speed);
    }

    [Theory]
    [InlineData(true, 0.25f, true)]
    [InlineData(true, 0.75f, false)]
    [InlineData(false, 0.75f, true)]
    public void ThePointsBlinkEachSecondUnlessFlickerIsOff(bool flicker, float into, bool lit)
    {
        using var c = new Clocks(t => t.pointFlicker = flicker);
        // Sets the start of the blink, so 0.25 s falls in the lit half of the second and 0.75 s in
        // the dark half. Without flicker the points are lit at 0.75 s too.
        c.Digital.phase = 0f;
        c.Scene.Host.StepSeconds(into);
        Assert.Equal(lit, c.Digital.points!.ActiveSelf);
    }

    [Fact]
    public void AClockTimerWithNoClockBelowItDoesNothing()
    {
        using var c = new Clocks(t => t.clockSpeed = 3f, withClocks: false);
        c.Scene.Host.Step(5);
        Assert.Null(c.Timer.digitalClock);
        Assert.Null(c.Timer.analogicClock);
        // Doing nothing also means that the missing clocks raise no error in the host.
        Assert.Empty(c.Scene.Host.Errors());
    }
}

/*
 * Pushes the configured start time, speed and direction into the clock displays found below this
 * object. The set-up runs on each enabling, so hiding and showing the object puts both clocks back
 * to the initial time. Afterwards only the digital clock's speed is refreshed.
 */
using Mirelo.Engine;
using Mirelo.Packages.Clock;

namespace Mirelo.Game;

/// <summary>Sets up the clock display below it: start time, speed, direction and the points' flicker.</summary>
public class ClockTimer : Component
{
    public int initialHoursValue;
    public int initialMinutesValue;
    public int initialSecondsValue;
    public float clockSpeed = 1f;
    public bool pointFlicker = true;
    public bool reverse;
    public DigitalClock? digitalClock;
    public AnalogClock? analogicClock;

    protected override void OnEnabled()
    {
        digitalClock = GetComponentInChildren<DigitalClock>();
        analogicClock = GetComponentInChildren<AnalogClock>();
        if (digitalClock != null)
        {
            digitalClock.SetSpeed(clockSpeed);
            digitalClock.SetReverse(reverse);
            if (!pointFlicker)
            {
                digitalClock.SetPointFlicker(false);
            }
            digitalClock.hours?.ShowValue(initialHoursValue);
            digitalClock.minutes?.ShowValue(initialMinutesValue);
            digitalClock.seconds?.ShowValue(initialSecondsValue);
        }
        if (analogicClock != null)
        {
            // The analog clock takes its direction from the sign of the speed, so 2 in reverse
            // becomes -2.
            analogicClock.SetSpeed(reverse ? -clockSpeed : clockSpeed);
            analogicClock.SetTime(initialHoursValue, initialMinutesValue, initialSecondsValue);
        }
    }

    protected override void OnFrame()
    {
        // Lets a clockSpeed changed during play reach the digital clock.
        digitalClock?.SetSpeed(clockSpeed);
    }
}

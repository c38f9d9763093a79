using Mirelo.Engine;

namespace Mirelo.Packages.Clock;

/// <summary>One number of a clock face (hours, minutes or seconds).</summary>
public sealed class ValueDisplay : Component
{
    public int value;

    public void ShowValue(int v) => value = v;
}

/// <summary>A digital clock: time of day in seconds, advanced by its speed, backwards in reverse mode.</summary>
public sealed class DigitalClock : Component
{
    public float speed = 1f;
    public bool reverse;
    public bool pointFlicker = true;
    public ValueDisplay? hours;
    public ValueDisplay? minutes;
    public ValueDisplay? seconds;
    public double timeOfDay;

    public void SetSpeed(float s) => speed = s;

    public void SetReverse(bool r) => reverse = r;

    public void SetPointFlicker(bool on) => pointFlicker = on;

    protected override void OnFrame()
    {
        timeOfDay += Time.DeltaTime * speed * (reverse ? -1 : 1);
        timeOfDay = ((timeOfDay % 86400) + 86400) % 86400;
        int t = (int)timeOfDay;
        hours?.ShowValue(t / 3600);
        minutes?.ShowValue(t / 60 % 60);
        seconds?.ShowValue(t % 60);
    }
}

/// <summary>An analogue clock: a time and a signed speed.</summary>
public sealed class AnalogClock : Component
{
    public float speed = 1f;
    public double timeOfDay;

    public void SetSpeed(float s) => speed = s;

    public void SetTime(int h, int m, int s) => timeOfDay = h * 3600 + m * 60 + s;

    protected override void OnFrame()
    {
        timeOfDay = (((timeOfDay + Time.DeltaTime * speed) % 86400) + 86400) % 86400;
    }
}

/// <summary>
/// The display options of a clock object. Its clean-up regroups the display's child objects and removes
/// those it no longer needs: here, the hidden ones.
/// </summary>
public sealed class DisplayOptions : Component
{
    public int cleanUps;

    public void CleanUpHierarchy()
    {
        cleanUps++;
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf)
            {
                Destroy(child);
            }
        }
    }
}

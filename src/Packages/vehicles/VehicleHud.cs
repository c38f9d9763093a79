using Mirelo.Engine;

namespace Mirelo.Packages.Vehicles;

/// <summary>
/// The driving interface: the get-in and get-out buttons (they set and clear the process-wide driving
/// flag), and while driving a gauge with the speed and gear, the view button and, in touch mode, the
/// pedals. What belongs to walking (jump, the follow camera's mode button) hides while driving.
/// </summary>
public sealed class VehicleHud : Component
{
    public SceneObject? getOutButton;
    public SceneObject? gauge;
    public TextLabel? speedLabel;
    public TextLabel? gearLabel;
    public SceneObject? viewButton;
    /// <summary>Touch-mode pedals, shown while driving in control mode 2.</summary>
    public ScreenButton? gasPedal;
    public ScreenButton? brakePedal;
    public List<SceneObject> hideWhileDriving = new();

    // Texts made once, so the gauge builds no strings while it counts.
    private static readonly string[] Speeds = MakeSpeeds();
    private static readonly string[] Gears = ["R", "N", "1", "2", "3", "4", "5", "6", "7", "8"];
    private int shownSpeed = -1;
    private int shownGear = -2;
    private bool wasDriving;
    private readonly List<bool> hiddenWere = new();

    /// <summary>Button operation of the get-in button.</summary>
    public void GetIn() => ControlSettings.driving = true;

    /// <summary>Button operation of the get-out button.</summary>
    public void GetOut() => ControlSettings.driving = false;

    /// <summary>The vehicle the player drives now, or null.</summary>
    public ArcadeDrive? Driven { get; private set; }

    protected override void OnFrame()
    {
        var manager = TrafficManager.Active(Runtime);
        var vc = manager?.vehicleCamera;
        ArcadeDrive? drive = null;
        if (vc != null && vc.Enabled && vc.target != null && SceneObject.Alive(vc.target.SceneObject))
        {
            drive = vc.target.SceneObject.GetComponent<ArcadeDrive>();
            var ai = vc.target.SceneObject.GetComponent<AIVehicle>();
            if (ai == null || ai.vehicleStatus != AIVehicle.PlayerDriven)
            {
                drive = null;
            }
        }
        Driven = drive;
        bool driving = drive != null;
        var settings = ControlSettings.Active(Runtime);
        bool touch = settings != null && settings.controlMode == ControlSettings.Touch;
        if (driving != wasDriving)
        {
            Show(getOutButton, driving);
            Show(gauge, driving);
            Show(viewButton, driving);
            for (int i = 0; i < hideWhileDriving.Count; i++)
            {
                var o = hideWhileDriving[i];
                if (o == null)
                {
                    continue;
                }
                if (driving)
                {
                    while (hiddenWere.Count <= i)
                    {
                        hiddenWere.Add(false);
                    }
                    hiddenWere[i] = o.ActiveSelf;
                    o.SetActive(false);
                }
                else if (i < hiddenWere.Count)
                {
                    o.SetActive(hiddenWere[i]);
                }
            }
            wasDriving = driving;
        }
        Show(gasPedal?.SceneObject, driving && touch);
        Show(brakePedal?.SceneObject, driving && touch);
        if (manager != null)
        {
            manager.touchThrottle = driving && touch ? (gasPedal is { HeldDown: true } ? 1f : 0f) - (brakePedal is { HeldDown: true } ? 1f : 0f) : 0f;
        }
        if (!driving)
        {
            return;
        }
        int kmh = Math.Clamp((int)MathF.Round(drive!.Kmh), 0, Speeds.Length - 1);
        if (kmh != shownSpeed && speedLabel != null)
        {
            speedLabel.Text = Speeds[kmh];
            shownSpeed = kmh;
        }
        int gear = Math.Clamp(drive.gear, -1, Gears.Length - 2);
        if (gear != shownGear && gearLabel != null)
        {
            gearLabel.Text = Gears[gear + 1];
            shownGear = gear;
        }
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o != null && o.ActiveSelf != on)
        {
            o.SetActive(on);
        }
    }

    private static string[] MakeSpeeds()
    {
        var s = new string[400];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return s;
    }
}

using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Character;
using Mirelo.Packages.Vehicles;

namespace Mirelo.Game;

/// <summary>The player's own movement parts, switched off while the player is in a vehicle.</summary>
public sealed class CharacterComponents
{
    /// <summary>
    /// Has to be assigned before OnSceneStart, which reads its kinematic setting once. Parts left
    /// null are skipped when movement is switched.
    /// </summary>
    public RigidBody? myRigidbody;
    public Collider? myCollider;
    public NavMeshObstacle? myNavMeshObstacle;
    public ThirdPersonCharacter? myThirdPersonCharacter;
    public ThirdPersonUserControl? myThirdPersonUserControl;
}

/// <summary>
/// Getting the player into and out of cars and bikes: the get-in button at a boarding point, then a
/// sequence run frame by frame (walk to the handle, open the door, sit, drive; and back out), with the
/// vehicle camera in place of the follow camera while seated.
/// </summary>
public sealed class DriveVehicle : Component
{
    /// <summary>
    /// The order is the sequence: steps move on by adding 1, and the same numbers go to the
    /// animator as CarStatus. Renumbering means changing the literals in GetinCar and the
    /// controller too.
    /// </summary>
    public const int Idle = 0, OpenDoor = 1, inCar = 2, RollDoor = 3, Sit = 4, OutCar = 5, CloseDoor = 6;
    /// <summary>
    /// The bike's counter also starts at Idle (0), then runs 1 to 3. In both sequences Idle with
    /// the flag up means walking to the handle.
    /// </summary>
    public const int GettingOn = 1, BikeSit = 2, GettingOff = 3;

    public CharacterComponents characterComponents = new();
    public int playerCarStatus;
    public int playerBikeStatus;
    public bool gettingOnCar;
    public bool gettingOnBike;
    public AnimationController? m_Animator;
    public CarComponents? carComponents;
    public BikeComponents? bikeComponents;
    public AIVehicle? m_AIVehicle;
    public VehicleControl? m_VehicleControl;
    public BikeControl? m_BikeControl;
    public Transform? handleTrigger;
    public Transform? door;
    public Transform? sitPoint;
    public SceneObject? Moneysave;
    /// <summary>
    /// True from Board until the last step of getting out. In touch mode it keeps a request from
    /// being taken a second time.
    /// </summary>
    public bool sitbool;

    /// <summary>The tag of an ordinary vehicle's boarding point, which needs no purchase.</summary>
    public const string Ordinary = "HandleTrigger";

    /// <summary>Close enough to stand on the handle point: floating point never lands exactly on a moving child.</summary>
    public const float HandleReach = 0.001f;
    public const float HandleAngle = 0.1f;

    /// <summary>
    /// Units per second for the walk and for the slides into and out of the seat; the turn speed
    /// below is in degrees per second.
    /// </summary>
    private const float WalkSpeed = 3f;
    private const float TurnSpeed = 250f;

    // The vehicle key must be let go between two requests, or getting out would board again at once.
    private bool keyReleased = true;
    private bool bodyKinematic = true;
    private Component? seatedCamera;
    // A hard crash on a bike throws the rider off; the getting-off step waits for him to get up.
    private readonly RiderThrow thrown = new();

    protected override void OnSceneStart()
    {
        m_Animator = GetComponent<AnimationController>();
        // Remembers the body's own kinematic setting so that getting out restores it instead of
        // forcing it off. Without a body the value stays true and has no use.
        bodyKinematic = characterComponents.myRigidbody?.IsKinematic ?? true;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!Allowed(other.SceneObject.Tag))
        {
            return;
        }
        var settings = ControlSettings.Active(Runtime);
        settings?.getInButton?.SetActive(true);
        if (!Request(settings, gettingIn: true))
        {
            return;
        }
        Board(other.Transform.Root.SceneObject, settings);
    }

    /// <summary>Starts the boarding sequence of the vehicle whose root this is (the request has been taken).</summary>
    public void Board(SceneObject root, ControlSettings? settings)
    {
        keyReleased = false;
        var carParts = root.GetComponent<CarComponents>();
        if (carParts != null)
        {
            carComponents = carParts;
            m_AIVehicle = root.GetComponent<AIVehicle>();
            m_VehicleControl = root.GetComponent<VehicleControl>();
            handleTrigger = carParts.handleTrigger;
            door = carParts.door;
            sitPoint = carParts.sitPoint;
            gettingOnCar = true;
            gettingOnBike = false;
            settings?.getInButton?.SetActive(false);
        }
        var bikeParts = root.GetComponent<BikeComponents>();
        if (bikeParts != null)
        {
            bikeComponents = bikeParts;
            m_AIVehicle = root.GetComponent<AIVehicle>();
            m_BikeControl = root.GetComponent<BikeControl>();
            handleTrigger = bikeParts.handleTrigger;
            sitPoint = bikeParts.sitPoint;
            gettingOnCar = false;
            gettingOnBike = true;
            settings?.getInButton?.SetActive(false);
        }
        sitbool = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var tag = other.SceneObject.Tag;
        if (tag == Ordinary || StationCatalogue.Unlocking(tag) != null)
        {
            ControlSettings.Active(Runtime)?.getInButton?.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        // Runs before the step, so a key let go this frame is already noted when the seated step
        // asks for a request.
        if (!Input.GetAction(GameAction.Vehicle))
        {
            keyReleased = true;
        }
        if (gettingOnCar)
        {
            GetinCar();
        }
        else if (gettingOnBike)
        {
            GetinBike();
        }
    }

    /// <summary>The tag table: ordinary boarding points always, bought vehicles' once their flag is 1.</summary>
    private bool Allowed(string tag) =>
        Boardable(tag, Moneysave != null && SceneObject.Alive(Moneysave) ? Moneysave.GetComponent<MoneySave>() : null);

    /// <summary>Whether a boarding point of this tag lets the player in, by the ledger's purchase flags.</summary>
    public static bool Boardable(string tag, MoneySave? ledger) =>
        tag == Ordinary || ledger != null && StationCatalogue.Unlocked(tag, ledger);

    /// <summary>Get in: F (mode 1), or the button's flag set and no request taken yet (mode 2). Get out: F, or the flag cleared.</summary>
    private bool Request(ControlSettings? settings, bool gettingIn)
    {
        // Missing settings give mode 0, and a mode that is neither Simple nor Touch answers false
        // both ways.
        int mode = settings?.controlMode ?? 0;
        if (mode == ControlSettings.Simple)
        {
            // The action reads true for as long as the key is held, so keyReleased is what turns
            // one long press into a single request.
            return keyReleased && Input.GetAction(GameAction.Vehicle);
        }
        if (mode == ControlSettings.Touch)
        {
            // This driving flag belongs to the on-screen controls and is not the one in the
            // vehicle's parts. Set, it asks to get in; cleared, it asks to get out.
            return gettingIn ? ControlSettings.driving && !sitbool : !ControlSettings.driving;
        }
        return false;
    }

    /// <summary>Switches the player's own movement on or off; on again hands the body back as the motor keeps it.</summary>
    public void ComponentsStatus(bool active)
    {
        var c = characterComponents;
        if (c.myThirdPersonUserControl != null)
        {
            c.myThirdPersonUserControl.Enabled = active;
        }
        if (c.myThirdPersonCharacter != null)
        {
            c.myThirdPersonCharacter.Enabled = active;
        }
        if (c.myNavMeshObstacle != null)
        {
            c.myNavMeshObstacle.Enabled = active;
        }
        if (c.myRigidbody != null)
        {
            // While off, the body is kinematic so that physics does not fight the positions
            // written by the sequence.
            c.myRigidbody.IsKinematic = active ? bodyKinematic : true;
        }
        if (c.myCollider != null)
        {
            c.myCollider.Enabled = active;
        }
    }

    /// <summary>
    /// With no animator each clip counts as finished, so the timed steps pass straight on and the
    /// moves inside their time windows are skipped.
    /// </summary>
    private float NormalizedTime => m_Animator != null ? m_Animator.GetCurrentStateInfo(0).NormalizedTime : 1f;

    private void Advance(string parameter, ref int status)
    {
        // Raised first, so the animator gets the number of the step being entered: leaving
        // OpenDoor (1) sends 2. Without the reset to 0 the next step would read a finished clip
        // and be skipped.
        status++;
        m_Animator?.SetFloat(parameter, status);
        m_Animator?.SetNormalizedTime(0f);
    }

    public void GetinCar()
    {
        var carSeat = sitPoint;
        var handle = handleTrigger;
        if (carSeat == null || handle == null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        float nt = NormalizedTime;
        switch (playerCarStatus)
        {
            case Idle:
                if (Approach(carSeat, handle, "CarStatus", "DriveCar", "Drive Car", dt))
                {
                    m_VehicleControl?.PlayOpenDoor();
                    playerCarStatus++;
                }
                break;
            case OpenDoor:
                if (nt < 1f)
                {
                    if (nt > 0.6f)
                    {
                        TurnDoor(45f, 300f, dt);
                    }
                }
                else
                {
                    Advance("CarStatus", ref playerCarStatus);
                }
                break;
            case inCar:
                if (carComponents != null)
                {
                    carComponents.driving = false;
                }
                if (nt < 1f)
                {
                    if (nt > 0.3f)
                    {
                        MoveToward(carSeat, dt);
                    }
                    else
                    {
                        Transform.LocalRotation = Mathx.RotateTowards(Transform.LocalRotation, Quaternion.Identity, 500f * dt);
                    }
                }
                else
                {
                    Advance("CarStatus", ref playerCarStatus);
                }
                break;
            case RollDoor:
                if (nt < 1f)
                {
                    if (nt > 0.5f)
                    {
                        TurnDoor(0f, TurnSpeed, dt);
                    }
                }
                else
                {
                    m_Animator?.SetFloat("CarStatus", 4f);
                    m_Animator?.SetNormalizedTime(0f);
                    m_VehicleControl?.PlayCloseDoor();
                    playerCarStatus++;
                }
                break;
            case Sit:
                Seated(carComponents?.cameraViewSetting);
                if (nt >= 1f && Request(ControlSettings.Active(Runtime), gettingIn: false))
                {
                    GetUp("CarStatus", OutCar);
                    m_VehicleControl?.PlayOpenDoor();
                    playerCarStatus++;
                }
                break;
            case OutCar:
                if (nt < 1f)
                {
                    if (nt > 0.3f)
                    {
                        MoveToward(handle, dt);
                    }
                    else if (nt > 0.1f)
                    {
                        TurnDoor(45f, TurnSpeed, dt);
                    }
                }
                else
                {
                    Advance("CarStatus", ref playerCarStatus);
                }
                break;
            case CloseDoor:
                Standing();
                if (nt <= 0.5f)
                {
                    if (nt > 0.2f)
                    {
                        door = carComponents?.door ?? door;
                        TurnDoor(0f, TurnSpeed, dt);
                        m_Animator?.SetBool("DriveCar", false);
                    }
                }
                else
                {
                    gettingOnCar = false;
                    StandUp();
                    m_VehicleControl?.PlayCloseDoor();
                    playerCarStatus = Idle;
                }
                sitbool = false;
                break;
        }
    }

    public void GetinBike()
    {
        var seat = sitPoint;
        var handle = handleTrigger;
        if (seat == null || handle == null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        float nt = NormalizedTime;
        switch (playerBikeStatus)
        {
            case Idle:
                if (Approach(seat, handle, "BikeStatus", "DriveBike", "Drive Bike", dt))
                {
                    playerBikeStatus++;
                }
                break;
            case GettingOn:
                if (bikeComponents != null)
                {
                    bikeComponents.driving = false;
                }
                if (nt < 1f)
                {
                    if (nt > 0.4f)
                    {
                        MoveToward(seat, dt);
                    }
                }
                else
                {
                    Advance("BikeStatus", ref playerBikeStatus);
                }
                break;
            case BikeSit:
                Seated(bikeComponents?.cameraViewSetting);
                bool thrownOff = RiderThrow.Throws(m_BikeControl);
                if (thrownOff || nt >= 1f && Request(ControlSettings.Active(Runtime), gettingIn: false))
                {
                    GetUp("BikeStatus", GettingOff);
                    playerBikeStatus++;
                    if (thrownOff)
                    {
                        thrown.Begin(Transform, m_BikeControl!, m_Animator);
                    }
                }
                break;
            case GettingOff:
                Standing();
                if (thrown.Active)
                {
                    thrown.Fly(Transform, Runtime.Physics, characterComponents.myThirdPersonCharacter?.obstacleMask ?? LayerMask.Of(0), dt);
                }
                if (nt <= 0.8f)
                {
                    if (nt > 0.4f && !thrown.Active)
                    {
                        MoveToward(handle, dt);
                        m_Animator?.SetBool("DriveBike", false);
                    }
                }
                else
                {
                    gettingOnBike = false;
                    if (thrown.Active)
                    {
                        thrown.End(m_Animator);
                    }
                    StandUp();
                    playerBikeStatus = Idle;
                }
                sitbool = false;
                break;
        }
    }

    // Both sequences open, seat and let go alike; only the door's steps and the timings between are the car's or the bike's own.

    /// <summary>
    /// The first step of either sequence: seated on the seat's frame, the player's own movement off, the walk
    /// to the handle; once there the boarding state starts (status 1, the drive flag set) and true is returned.
    /// </summary>
    private bool Approach(Transform seat, Transform handle, string status, string drive, string state, float dt)
    {
        Transform.SetParent(seat, true);
        ComponentsStatus(false);
        if (!WalkTo(handle, dt))
        {
            return false;
        }
        m_Animator?.SetNormalizedTime(0f);
        m_Animator?.SetFloat(status, 1f);
        m_Animator?.SetBool(drive, true);
        m_Animator?.Play(state, 0, 0f);
        return true;
    }

    /// <summary>The get-out request taken while seated: the leaving state starts and the vehicle is left empty with its engine on.</summary>
    private void GetUp(string status, int leaving)
    {
        keyReleased = false;
        m_Animator?.SetFloat(status, leaving);
        m_Animator?.SetNormalizedTime(0f);
        SetStatus(AIVehicle.Empty);
    }

    /// <summary>The last step of either sequence: off the seat, the player's own movement back, standing upright.</summary>
    private void StandUp()
    {
        Transform.SetParent(null, true);
        ComponentsStatus(true);
        Upright();
    }

    /// <summary>Walks toward the handle point; true once standing on it (within a millimetre and a tenth of a degree).</summary>
    private bool WalkTo(Transform point, float dt)
    {
        MoveToward(point, dt);
        bool there = Vector3.Distance(Transform.Position, point.Position) <= HandleReach
            && Mathx.Angle(Transform.Rotation, point.Rotation) <= HandleAngle;
        // Walking shows as 3 x 0.75 = 2.25. Position and angle must both fit, so a player who has
        // arrived but is still turning keeps the walking value.
        m_Animator?.SetFloat(Humanoid.SpeedParameter, there ? 0f : WalkSpeed * 0.75f);
        return there;
    }

    private void MoveToward(Transform point, float dt)
    {
        // The target is read in world space each frame, so a moving handle is followed. A frame of
        // 0.02 s allows 0.06 units and 5 degrees, and a long frame stops at the target.
        Transform.Position = Mathx.MoveTowards(Transform.Position, point.Position, WalkSpeed * dt);
        Transform.Rotation = Mathx.RotateTowards(Transform.Rotation, point.Rotation, TurnSpeed * dt);
    }

    private void TurnDoor(float angle, float speed, float dt)
    {
        if (door != null)
        {
            // The angle is an absolute local one, not an amount to add: 0 is shut and 45 open. The
            // door's local X and Z turn to 0 as well, so its closed pose has to be local identity.
            door.LocalRotation = Mathx.RotateTowards(door.LocalRotation, Mathx.Euler(0f, angle, 0f), speed * dt);
        }
    }

    private void SetStatus(int status)
    {
        if (m_AIVehicle != null)
        {
            m_AIVehicle.vehicleStatus = status;
        }
    }

    /// <summary>While seated: the vehicle camera follows the vehicle, every follow camera is off.</summary>
    private void Seated(CameraViewSettings? views)
    {
        var manager = TrafficManager.Active(Runtime);
        if (manager != null)
        {
            // Follow cameras go off before the vehicle camera comes on, so the two do not drive
            // the view together.
            FollowCamerasOff(manager);
            var vc = manager.vehicleCamera;
            if (vc != null)
            {
                if (views != null)
                {
                    vc.Use(views);
                }
                // The root above the seat is the vehicle itself, so the camera follows the whole
                // vehicle, not the seat.
                vc.target = sitPoint?.Root;
                vc.Enabled = true;
            }
        }
        // Set even when there is no traffic manager, since the vehicle's status does not depend on
        // the cameras.
        SetStatus(AIVehicle.PlayerDriven);
    }

    /// <summary>Leaving: the follow camera the mode switch has chosen comes back, the vehicle camera goes off.</summary>
    private void Standing()
    {
        var manager = TrafficManager.Active(Runtime);
        if (manager == null)
        {
            return;
        }
        // Only a fallback: a ChangeCamera on the player camera decides instead. With change set it
        // picks cam2, otherwise cam, and if that one is missing, the player camera.
        var chosen = seatedCamera ?? manager.playerCamera;
        var modes = manager.playerCamera?.GetComponent<ChangeCamera>();
        if (modes != null)
        {
            chosen = modes.change ? modes.cam2 : modes.cam;
            chosen ??= manager.playerCamera;
        }
        if (chosen != null)
        {
            chosen.Enabled = true;
        }
        if (manager.vehicleCamera != null)
        {
            manager.vehicleCamera.Enabled = false;
        }
    }

    private void FollowCamerasOff(TrafficManager manager)
    {
        var pc = manager.playerCamera;
        if (pc == null)
        {
            return;
        }
        var modes = pc.GetComponent<ChangeCamera>();
        if (modes != null)
        {
            if (modes.cam != null)
            {
                modes.cam.Enabled = false;
            }
            if (modes.cam2 != null)
            {
                modes.cam2.Enabled = false;
            }
        }
        // Switched off along with both mode cameras, and remembered for Standing.
        pc.Enabled = false;
        seatedCamera = pc;
    }

    private void Upright()
    {
        // Keeps only the heading, dropping any tilt taken over from the vehicle: (10, 90, 5)
        // becomes (0, 90, 0).
        Transform.Rotation = Mathx.Euler(0f, Transform.EulerAngles.Y, 0f);
    }
}

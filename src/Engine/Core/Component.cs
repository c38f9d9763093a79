using System.Collections;
using System.Numerics;

namespace Mirelo.Engine;

/// <summary>
/// A behaviour attached to a scene object. Override only the hooks you need; the runtime notes once per
/// type which hooks a class overrides and calls only those.
///
/// Order of calls:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the scene is built (after the builder has set every field; every
/// component of the scene is created before any scene-start call) or, for an object that starts hidden,
/// when it is first shown. Components added at run time are created at once.</item>
/// <item><see cref="OnEnabled"/> each time the component becomes enabled on a visible object; <see cref="OnDisabled"/>
/// each time that stops (hidden, disabled or destroyed).</item>
/// <item><see cref="OnSceneStart"/> once, at the start of the first frame in which the component is enabled on a
/// visible object: when its scene starts, or when it is first enabled if it starts hidden or disabled.</item>
/// <item>Each frame runs these steps, in this order (the runtime's comments refer to them by number):
/// <list type="number">
/// <item>Scene loads requested during the last frame, and additive loads that are due, are applied.</item>
/// <item><see cref="OnSceneStart"/> for components that are enabled and have not started.</item>
/// <item>Physics: on every fixed 0.02 s step of scaled time, <see cref="OnPhysicsStep"/>, the bodies move, then
/// trigger contacts (<see cref="OnTriggerEnter"/>, <see cref="OnTriggerStay"/>, <see cref="OnTriggerExit"/>).</item>
/// <item>Operations bound to on-screen buttons pressed since the last frame.</item>
/// <item><see cref="OnFrame"/>, then timed sequences that wait for a frame or for seconds.</item>
/// <item>Animation controllers advance (<see cref="OnAnimationStep"/>).</item>
/// <item><see cref="OnAfterMovement"/> (cameras follow here).</item>
/// <item>Drawing (the desktop's renderer), then <see cref="OnGui"/>.</item>
/// <item>Timed sequences waiting for the end of the frame; delayed destroys that are due.</item>
/// </list></item>
/// <item><see cref="OnDestroyed"/> once, when the component or its object is destroyed.</item>
/// </list>
/// Per-frame, after-movement, physics-step and immediate-mode hooks run only for started components that are
/// enabled on visible objects. Trigger contacts reach every created component of a visible object, enabled or
/// not, as the collider's owner.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private SceneObject? sceneObject;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public Runtime Runtime => SceneObject.Runtime;

    /// <summary>The runtime's clock: frame time, game time, time scale.</summary>
    public GameTime Time => Runtime.Time;

    public Log Log => Runtime.Log;

    public InputState Input => Runtime.Input;

    public bool IsAttached => sceneObject != null;

    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (sceneObject != null && !IsDestroyed)
            {
                Runtime.ActivityChanged(this);
            }
        }
    }

    /// <summary>Enabled, on a visible object, and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && sceneObject != null && !IsDestroyed && sceneObject.ActiveInHierarchy;

    public string Tag => SceneObject.Tag;

    public string Name => SceneObject.Name;

    internal bool IsCreated { get; set; }

    internal bool IsStarted { get; set; }

    /// <summary>Waiting in the runtime's list for its scene start.</summary>
    internal bool InStartList { get; set; }

    /// <summary>Whether OnEnabled was called last and OnDisabled not since.</summary>
    internal bool IsLive { get; set; }

    internal HookSet Hooks { get; set; }

    internal bool PendingCreation { get; set; }

    /// <summary>The runtime's way in to the protected hooks.</summary>
    internal void Invoke(HookSet hook)
    {
        switch (hook)
        {
            case HookSet.Created: OnCreated(); break;
            case HookSet.Enabled: OnEnabled(); break;
            case HookSet.Disabled: OnDisabled(); break;
            case HookSet.SceneStart: OnSceneStart(); break;
            case HookSet.Frame: OnFrame(); break;
            case HookSet.AfterMovement: OnAfterMovement(); break;
            case HookSet.PhysicsStep: OnPhysicsStep(); break;
            case HookSet.Gui: OnGui(); break;
            case HookSet.Animation: OnAnimationStep(); break;
            case HookSet.Destroyed: OnDestroyed(); break;
        }
    }

    internal void InvokeTrigger(ContactPhase phase, Collider other)
    {
        switch (phase)
        {
            case ContactPhase.Enter: OnTriggerEnter(other); break;
            case ContactPhase.Stay: OnTriggerStay(other); break;
            default: OnTriggerExit(other); break;
        }
    }

    internal void AttachTo(SceneObject owner) => sceneObject = owner;

    /// <summary>A copy made by instantiation starts unattached, uncreated and unstarted.</summary>
    internal virtual void ResetForCopy()
    {
        sceneObject = null;
        IsCreated = false;
        IsStarted = false;
        InStartList = false;
        IsLive = false;
        IsDestroyed = false;
        PendingCreation = false;
    }

    /// <summary>True for a live component; false for null or destroyed.</summary>
    public static bool Alive(Component? c) => c is { IsDestroyed: false, IsAttached: true };

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeHidden = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeHidden);

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>Starts a timed sequence; it runs until its first wait right now, and on its own afterwards.</summary>
    public TimedSequence StartSequence(IEnumerator routine) => Runtime.Sequences.Start(this, routine);

    public void Destroy(SceneObject target, float delaySeconds = 0f) => Runtime.Destroy(target, delaySeconds);

    public void Destroy(Component target) => Runtime.Destroy(target);

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation) =>
        Runtime.Instantiate(template, position, rotation);

    public SceneObject Instantiate(SceneObject template) => Runtime.Instantiate(template);

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnSceneStart()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnAfterMovement()
    {
    }

    protected virtual void OnPhysicsStep()
    {
    }

    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    protected virtual void OnTriggerStay(Collider other)
    {
    }

    protected virtual void OnTriggerExit(Collider other)
    {
    }

    protected virtual void OnGui()
    {
    }

    /// <summary>Step 6 of the frame: animation controllers advance here.</summary>
    protected virtual void OnAnimationStep()
    {
    }

    protected virtual void OnDestroyed()
    {
    }
}

using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>One checkpoint volume of a course: reports when the player's "Target" collider passes it.</summary>
public class Checkpoint : Component
{
    public CallbackList CheckpointActivated = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!CompareTag("checkpoint") || !other.SceneObject.CompareTag("Target"))
        {
            return;
        }
        Log.Info("Activate");
        if (CheckpointActivated.Count > 0)
        {
            CheckpointActivated.Invoke();
        }
    }
}

/// <summary>
/// The course sequencer: shows one checkpoint at a time, in list order, and points the arrow at it. Its
/// start step runs once in its lifetime, the first time its object is shown; hiding and showing it again
/// does not restart the course.
/// </summary>
public class CheckpointController : Component
{
    public Checkpoint[] CheckpointsList = [];
    public LookAtTargetController? Arrow;
    public Checkpoint? CurrentCheckpoint;
    public int CheckpointId;

    /// <summary>Plays from the gate just passed: a chime that says it counted.</summary>
    public AudioSource? chime;

    // One delegate for every subscribe and unsubscribe, so passing a checkpoint allocates nothing.
    private Action? handler;

    private Action Handler => handler ??= CheckpointActivated;

    protected override void OnSceneStart()
    {
        if (CheckpointsList.Length == 0)
        {
            return;
        }
        for (int i = 0; i < CheckpointsList.Length; i++)
        {
            CheckpointsList[i]?.SceneObject.SetActive(false);
        }
        CheckpointId = 0;
        SetCurrentCheckpoint(CheckpointsList[0]);
    }

    public void SetCurrentCheckpoint(Checkpoint checkpoint)
    {
        if (CurrentCheckpoint != null)
        {
            CurrentCheckpoint.SceneObject.SetActive(false);
            CurrentCheckpoint.CheckpointActivated.RemoveListener(Handler);
        }
        CurrentCheckpoint = checkpoint;
        checkpoint.CheckpointActivated.AddListener(Handler);
        if (Arrow != null)
        {
            Arrow.Target = checkpoint.Transform;
        }
        checkpoint.SceneObject.SetActive(true);
    }

    /// <summary>Called by the current checkpoint when the player passes it.</summary>
    public void CheckpointActivated()
    {
        if (chime != null && CurrentCheckpoint != null)
        {
            chime.Transform.Position = CurrentCheckpoint.Transform.Position;
            chime.PlayOneShot(chime.Clip!);
        }
        CheckpointId++;
        if (CheckpointId < CheckpointsList.Length)
        {
            SetCurrentCheckpoint(CheckpointsList[CheckpointId]);
            return;
        }
        if (CurrentCheckpoint != null)
        {
            CurrentCheckpoint.SceneObject.SetActive(false);
            CurrentCheckpoint.CheckpointActivated.RemoveListener(Handler);
        }
        Arrow?.SceneObject.SetActive(false);
    }
}

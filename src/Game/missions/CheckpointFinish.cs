using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>The finish volume: its panel shows while the player is inside; the panel's button is <see cref="TakeMoney"/>.</summary>
public class CheckpointFinish : Component
{
    public CallbackList CheckpointActivated = new();
    public SceneObject? panel;

    private bool entered;
    private bool inside;

    /// <summary>
    /// The run's finish is still on: from the last gate until the player first leaves this volume, and again
    /// whenever they come back into it (the HUD keeps the run's layout meanwhile).
    /// </summary>
    public bool Holding => IsActiveAndEnabled && (!entered || inside);

    protected override void OnEnabled() => entered = inside = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Target"))
        {
            entered = inside = true;
        }
        PanelZone.Entered(other, "Target", panel);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Target"))
        {
            inside = false;
        }
        PanelZone.Left(other, "Target", panel);
    }

    /// <summary>Button operation. No money moves here: the board's reward button pays.</summary>
    public void TakeMoney()
    {
        Log.Info("Activate");
        if (CheckpointActivated.Count > 0)
        {
            CheckpointActivated.Invoke();
        }
        panel?.SetActive(false);
    }
}

/// <summary>The reward volume: the reward panel shows while the player is inside, on every entry.</summary>
public class GetReward : Component
{
    public SceneObject? RewardPanel;

    protected override void OnTriggerEnter(Collider other) => PanelZone.Entered(other, "Target", RewardPanel);

    protected override void OnTriggerExit(Collider other) => PanelZone.Left(other, "Target", RewardPanel);
}

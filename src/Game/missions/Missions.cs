/*
 * Runs a mission board from offer to payment, keeping its lasting state in the ledger component on
 * the MoneySave object. Standing in the volume opens the info panel; StartMission then swaps the
 * mission objects for the course's arrow, panel, text and controller. The three reward methods go
 * through Grant, which takes the course down, brings back the other open missions, pays, and sets
 * the mission's flag.
 */
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// A mission board: offers its mission while the player stands at it, starts the course, and pays the
/// reward. Done missions (the ledger's <c>mis1</c>..<c>mis3</c>) stay hidden from the next scene start on.
/// </summary>
public class Missions : Component
{
    public SceneObject? MoneySave;
    public SceneObject? Arrow;
    public SceneObject? InfoPanel;
    public SceneObject? CheckpointPanel;
    public SceneObject? CheckpointText;
    public SceneObject? RewardPanel;
    public SceneObject? CheckpointController;
    public SceneObject? Player;
    public SceneObject? AudioEffect;
    public SceneObject? Mission1;
    public SceneObject? Mission2;
    public SceneObject? Mission3;
    public SceneObject? Sign1;
    public SceneObject? Sign2;
    public SceneObject? Sign3;

    public const int Reward1 = 20000;
    public const int Reward2 = 25000;
    public const int Reward3 = 25000;

    protected override void OnSceneStart()
    {
        // Without a ledger the missions and signs stay as the scene placed them.
        if (Ledger is not { } m)
        {
            return;
        }
        // Only exactly 1 counts as done here; the rewards treat only 0 as open.
        if (m.mis1 == 1)
        {
            Hide(Mission1, Sign1);
        }
        if (m.mis2 == 1)
        {
            Hide(Mission2, Sign2);
        }
        if (m.mis3 == 1)
        {
            Hide(Mission3, Sign3);
        }
    }

    protected override void OnTriggerEnter(Collider other) => PanelZone.Entered(other, "Target", InfoPanel);

    protected override void OnTriggerExit(Collider other) => PanelZone.Left(other, "Target", InfoPanel);

    public void StartMission()
    {
        InfoPanel?.SetActive(false);
        // All three go, whichever was chosen, so no other mission is on offer during the course;
        // Grant shows the open ones again.
        Mission1?.SetActive(false);
        Mission2?.SetActive(false);
        Mission3?.SetActive(false);
        Arrow?.SetActive(true);
        CheckpointPanel?.SetActive(true);
        CheckpointText?.SetActive(true);
        CheckpointController?.SetActive(true);
    }

    public void GetReward1() => Grant(1);

    public void GetReward2() => Grant(2);

    public void GetReward3() => Grant(3);

    /// <summary>
    /// Looked up afresh on each use. The field holds the scene object, while the same name in angle
    /// brackets is the component type.
    /// </summary>
    private MoneySave? Ledger => SceneObject.Alive(MoneySave) ? MoneySave!.GetComponent<MoneySave>() : null;

    /// <summary>The three rewards differ only in the mission's number: its money, flag and sign.</summary>
    private void Grant(int mission)
    {
        var m = Ledger;
        // Leaves before anything changes, so without a ledger the course and reward panel stay up
        // and nothing is paid.
        if (m == null)
        {
            return;
        }
        // The mission being paid is skipped by number because its flag is still unset at this
        // point. For example, paying mission 1 with mis2 at 1 and mis3 at 0 brings back only
        // Mission3.
        if (mission != 1 && m.mis1 == 0)
        {
            Mission1?.SetActive(true);
        }
        if (mission != 2 && m.mis2 == 0)
        {
            Mission2?.SetActive(true);
        }
        if (mission != 3 && m.mis3 == 0)
        {
            Mission3?.SetActive(true);
        }
        if (SceneObject.Alive(AudioEffect))
        {
            AudioEffect!.GetComponent<AudioSource>()?.Play();
        }
        Arrow?.SetActive(false);
        CheckpointPanel?.SetActive(false);
        CheckpointText?.SetActive(false);
        RewardPanel?.SetActive(false);
        CheckpointController?.SetActive(false);
        (mission == 1 ? Sign1 : mission == 2 ? Sign2 : Sign3)?.SetActive(false);
        switch (mission)
        {
            case 1:
                m.pox += Reward1;
                m.mis1 = 1;
                break;
            case 2:
                m.pox += Reward2;
                m.mis2 = 1;
                break;
            // Stands for mission 3, since the callers pass only 1, 2 or 3.
            default:
                m.pox += Reward3;
                m.mis3 = 1;
                break;
        }
        if (SceneObject.Alive(Player) && Player!.GetComponent<Point>() is { } counter)
        {
            // The next course counts from 0 again; Point notices the change and redraws its label
            // in its own frame step.
            counter.point = 0;
        }
    }

    private static void Hide(SceneObject? mission, SceneObject? sign)
    {
        mission?.SetActive(false);
        sign?.SetActive(false);
    }
}

/*
 * Keeps one of two follow cameras on the same object enabled, with one of two scene objects active
 * to match. Scene start sets the default mode; after that the toggle reads the flag and calls the
 * method for the opposite mode.
 */
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>Switches between the default follow camera and the horse one, with the controls of each mode.</summary>
public sealed class ChangeCamera : Component
{
    public PlayerCamera? cam;
    public PlayerCamera1? cam2;
    /// <summary>
    /// True in horse mode; both mode methods set it last, so it matches the cameras.
    /// </summary>
    public bool change;
    public SceneObject? jump;
    public SceneObject? horsepanel;

    protected override void OnSceneStart()
    {
        // The lookup overwrites any camera assigned earlier; one not found stays null and is
        // skipped.
        cam = GetComponent<PlayerCamera>();
        cam2 = GetComponent<PlayerCamera1>();
        if (cam != null)
        {
            cam.Enabled = true;
        }
        if (cam2 != null)
        {
            cam2.Enabled = false;
        }
        change = false;
        jump?.SetActive(true);
        horsepanel?.SetActive(false);
    }

    public void Change()
    {
        if (change)
        {
            Change2();
        }
        else
        {
            Change1();
        }
    }

    /// <summary>Horse mode.</summary>
    public void Change1()
    {
        // Sets states outright instead of flipping them, so calling it twice still leaves horse
        // mode.
        if (cam != null)
        {
            cam.Enabled = false;
        }
        if (cam2 != null)
        {
            cam2.Enabled = true;
        }
        jump?.SetActive(false);
        horsepanel?.SetActive(true);
        change = true;
    }

    /// <summary>Default mode.</summary>
    public void Change2()
    {
        if (cam != null)
        {
            cam.Enabled = true;
        }
        if (cam2 != null)
        {
            cam2.Enabled = false;
        }
        jump?.SetActive(true);
        horsepanel?.SetActive(false);
        change = false;
    }
}

using System.Collections;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>What both kinds of death share: the stop 5 seconds after the loss panel shows.</summary>
public static class GameOver
{
    public const float StopDelay = 5f;

    /// <summary>Waits 5 seconds of game time, then mutes all sound and stops time.</summary>
    public static IEnumerator Stop(Runtime runtime)
    {
        yield return Wait.Seconds(StopDelay);
        runtime.Audio.MasterVolume = 0f;
        runtime.Time.TimeScale = 0f;
    }
}

/*
 * Plays the real scenes through the menu, leaves them by menu, quit or timed save, and checks
 * where the player stands on return. RestartableWorld holds the data folder, so a place saved in
 * one run can be read by the next. Tests enter through PlayFromTheMenu, which waits until AutoSave
 * has finished its check, since the position isn't final before that. The last test calls
 * AutoSave.FindSafe directly with spots nobody could stand on.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Persistence;

/// <summary>Resuming where the player left, on the real scenes: the same spot every time, and a safe one.</summary>
public sealed class ResumeTests : IDisposable
{
    private readonly RestartableWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Read through game on each use, because Restart disposes the old fixture and puts a new one
    /// in its place; a stored reference would point to the closed game.
    /// </summary>
    private WorldFixture world => game.World;

    private HeadlessHost Host => world.Host;

    private Transform Player => world.Player.Transform;

    private SaveSystem Keeper => SaveSystem.instance!;

    /// <summary>Play from the menu, then the frames until the scene stands and the resume's check is done.</summary>
    private void PlayFromTheMenu(string expected)
    {
        if (Host.ActiveScene != MenuScene.Name)
        {
            Host.Start(MenuScene.Name);
        }
        Host.Press(nameof(MenuScript.Play)).Step(2);
        // The pattern also holds the loop while no AutoSave exists yet, not just while one is
        // checking. After 600 frames it gives up, so a scene that never arrives fails the
        // assertion below instead of hanging.
        for (int i = 0; i < 600 && (Host.ActiveScene != expected || Host.Find<AutoSave>() is not { Checking: false }); i++)
        {
            Host.Step();
        }
        Assert.Equal(expected, Host.ActiveScene);
        Host.Step(2);
    }

    /// <summary>
    /// Heading is in degrees about the vertical axis. The 30 frames let the body come to rest, so
    /// callers read Player.Position afterwards and compare with that, not with the spot they asked
    /// for.
    /// </summary>
    private void StandAt(Vector3 at, float heading)
    {
        Player.Position = at;
        Player.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
        Host.Step(30);
    }

    /// <summary>
    /// Flushing at the end makes the pending save reach the disk before a caller looks for the file
    /// or presses Play again.
    /// </summary>
    private void BackToTheMenu()
    {
        Host.Find<PauseScript>()!.Menu();
        Host.Step(2);
        Assert.Equal(MenuScene.Name, Host.ActiveScene);
        Assert.True(Keeper.FlushSaves());
    }

    private static void AssertSameSpot(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 0.02f, $"expected {expected}, stood at {actual}");
    }

    [Fact]
    public void BackToTheMenuAndPlayAgainStandsOnTheSameSpotFacingTheSameWayEveryTime()
    {
        PlayFromTheMenu(IslandScene.Name);
        StandAt(IslandLayout.Spawn + new Vector3(4f, 0.3f, 3f), 75f);
        var stood = Player.Position;
        var facing = Mirelo.Game.Travel.Heading(Player);

        // Three round trips: x must not creep by the 2 units Load adds.
        for (int trip = 0; trip < 3; trip++)
        {
            BackToTheMenu();
            Assert.True(Host.Files.Exists(SaveSystem.FileName));
            PlayFromTheMenu(IslandScene.Name);
            AssertSameSpot(stood, Player.Position);
            // Takes the difference the short way round, as C# keeps the sign of a remainder. From
            // 359 to 1 degrees: -358 + 540 = 182, less 180 gives 2, where plain subtraction would
            // report 358.
            Assert.InRange(MathF.Abs(((Mirelo.Game.Travel.Heading(Player) - facing) % 360f + 540f) % 360f - 180f), 0f, 0.5f);
        }
        Assert.Contains(Host.LogTexts(), t => t.StartsWith("SaveSystem: saved the place", StringComparison.Ordinal));
        Assert.Contains(Host.LogTexts(), t => t.StartsWith("SaveSystem: resumed in ToIsland1 at", StringComparison.Ordinal));
        Assert.Empty(Host.Errors());
    }

    [Fact]
    public void QuittingInTheCityAndStartingAgainResumesThereAfterARestart()
    {
        // With this set to 1 Play leads to the city; the tests that leave it unset arrive on the
        // island.
        Host.Settings.SetInt("ind6", 1);
        PlayFromTheMenu(CityScene.Name);
        var at = CityLayout.HouseDoor + new Vector3(14f, 0f, -6f);
        // Looks for the ground from 5 units above the spot and starts the player 0.05 over it, so
        // the body begins neither inside the street nor in a long fall.
        StandAt(at with { Y = world.SurfaceBelow(at + new Vector3(0, 5, 0), 20f) + 0.05f }, 200f);
        var stood = Player.Position;
        Host.Runtime.AnnounceQuit();
        Assert.Contains(Host.LogTexts(), t => t.StartsWith("SaveSystem: saved the place", StringComparison.Ordinal) && t.EndsWith("(quit)", StringComparison.Ordinal));
        game.Restart();
        PlayFromTheMenu(CityScene.Name);
        AssertSameSpot(stood, Player.Position);
        Assert.Empty(Host.Errors());
    }

    [Fact]
    public void EveryTwoMinutesOfPlayThePlaceIsSavedWithAMarkPausedTimeNotCounted()
    {
        PlayFromTheMenu(IslandScene.Name);
        var save = Host.Find<AutoSave>()!;
        // Played time stops 5 s short of the interval, then 30 s pass paused and 6 s in play. The
        // save falls due in those last seconds only if the pause is left out; counting it would
        // have brought the file early.
        Host.StepSeconds(AutoSave.Interval - 5f);
        Assert.False(Host.Files.Exists(SaveSystem.FileName));
        Host.Find<PauseScript>()!.Pause();
        Host.StepSeconds(30f);
        Host.Find<PauseScript>()!.Continue();
        Assert.False(Host.Files.Exists(SaveSystem.FileName));
        Host.StepSeconds(6f);
        Assert.True(Keeper.FlushSaves());
        Assert.True(Host.Files.Exists(SaveSystem.FileName));
        Assert.True(Keeper.MarkShown);
        Assert.Contains("Saving…", Host.DrawnTexts());
        // The counter starts again at the save, which came about a second before the 6 s ran out.
        Assert.True(save.SinceSave < 2f);
        Host.StepSeconds(SaveSystem.MarkSeconds + 0.1f);
        Assert.DoesNotContain("Saving…", Host.DrawnTexts());
    }

    [Fact]
    public void ASavedPlaceUnderWaterInsideSomethingOrInAGoneVehicleResumesOnTheNearestDryOpenGround()
    {
        PlayFromTheMenu(IslandScene.Name);
        Host.Step(120); // every collider of the island streamed in
        var save = Host.Find<AutoSave>()!;
        foreach (var (what, spot) in new (string, Vector3)[]
        {
            ("in the sea beside the dock", IslandLayout.DockEnd + new Vector3(9f, -2.5f, 0f)),
            ("inside something", HouseCentre()),
            ("a seat of a vehicle no longer there", IslandLayout.Spawn + new Vector3(2f, 1.1f, 0f)),
        })
        {
            Assert.True(save.FindSafe(spot, out var safe), what);
            Assert.NotEqual(spot, safe);
            Assert.True(safe.Y > 0.35f, $"{what}: {spot} -> {safe}");
            // Two probes of 0.3, at 0.65 and 1.4 above the feet, cover the height of a body. The
            // lower one reaches down to 0.35, which keeps the ground itself out of the result.
            Assert.True(world.SolidsAt(safe + new Vector3(0, 0.65f, 0), 0.3f).Count == 0, $"{what}: {spot} -> {safe} {string.Join(",", world.SolidsAt(safe + new Vector3(0, 0.65f, 0), 0.3f).Select(c => c.SceneObject.Name))}");
            Assert.Empty(world.SolidsAt(safe + new Vector3(0, 1.4f, 0), 0.3f));
            // Heights are zeroed so that only the sideways distance counts; a spot under the sea
            // may need a large rise.
            Assert.True(Vector3.Distance(spot with { Y = 0 }, safe with { Y = 0 }) < 12f, $"{what}: {spot} -> {safe}");
            Assert.True(MathF.Abs(safe.Y - world.SurfaceBelow(safe + new Vector3(0, 0.5f, 0), 2f)) < 0.05f, $"{what}: {safe} is not on the ground");
        }
    }

    /// <summary>A spot inside the walls of the first village hut.</summary>
    private static Vector3 HouseCentre() => IslandLayout.Huts[0].Position + new Vector3(0f, 1.4f, 0f);
}

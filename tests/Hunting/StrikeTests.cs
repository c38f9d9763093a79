/*
 * Checks the hero's strike: a press of udar opens a one-second window, har, and an animal that the
 * fist enters within it falls. The kill stops the animal's zone, is noted on the strike and goes
 * to the settings, where a later scene start finds it and leaves the animal out. Tests press
 * through udar or through real input and deliver the contacts by hand. The press has to come
 * before the hit, and a frame passes before the stored value is read.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.Tests.Hunting;

public sealed class StrikeTests
{
    /// <summary>
    /// The same names serve as scene object names and as settings keys, so one loop can seed, find
    /// and check them.
    /// </summary>
    private static readonly string[] Tags = ["boar", "boar2", "bear", "bear2", "wolf", "wolf2", "stag", "stag2"];

    [Fact]
    public void PressesAtZeroAndFourTenthsCloseTheWindowOneSecondAfterTheFirst()
    {
        using var f = new HuntFixture();
        // With 0.2 s frames the presses fall at 0 and 0.4 s and the checks at 0.8 and 1.0 s. A
        // press that restarted the second would hold the window open until 1.4 s.
        f.Host.FrameTime = 0.2f;
        f.Strike.udar();
        f.Host.Step(2);
        f.Strike.udar();
        f.Host.Step(2);
        Assert.True(f.Strike.har, "0.8 s after the first press");
        f.Host.Step();
        Assert.False(f.Strike.har, "1.0 s after the first press, although the second was only 0.6 s ago");
    }

    /// <summary>
    /// dx and dz place the hero relative to the wolf, so the wolf lies toward (-dx, -dz) while the
    /// hero looks along +Z. The first case is 45° off at a distance of 2.1; the third has the same
    /// direction but is 7.1 away.
    /// </summary>
    [Theory]
    [InlineData(true, 1.5f, -1.5f, true)]    // ahead and to the left, in reach: turned to
    [InlineData(true, 0f, 2f, false)]        // behind: the hero is not spun round
    [InlineData(true, 5f, -5f, false)]       // too far to reach
    [InlineData(false, 1.5f, -1.5f, false)]  // the setting off
    public void AimAssistTurnsTheHeroToAnAnimalInFrontAndInReach(bool assist, float dx, float dz, bool turned)
    {
        using var f = new HuntFixture();
        Preferences.Of(f.Runtime).AimAssist = assist;
        f.Hunter.Transform.Position = f.Wolf.Transform.Position + new Vector3(dx, 0f, dz);
        f.Hunter.Transform.Rotation = Quaternion.Identity;
        // No frame is stepped before the check, so the turn has to happen within the press itself.
        f.Strike.udar();
        var to = Vector3.Normalize(new Vector3(-dx, 0f, -dz));
        var facing = f.Hunter.Transform.Forward;
        // The dot product of unit vectors is the cosine of the angle between them: 0.99 allows
        // about 8° off the wolf, 0.999 about 2.6° off the old heading.
        if (turned)
        {
            Assert.True(Vector3.Dot(facing, to) > 0.99f, $"faces {facing}, the wolf is toward {to}");
        }
        else
        {
            Assert.True(Vector3.Dot(facing, Vector3.UnitZ) > 0.999f, $"turned to {facing}");
        }
    }

    [Fact]
    public void AnEntryInsideTheWindowFellsTheAnimalStopsItsZoneAndStoresTheKill()
    {
        using var f = new HuntFixture();
        f.HunterAt(2f);
        // Frames within reach start the countdown, so that the kill has something to stop.
        f.Host.Step(4);
        Assert.True(f.Slider.ActiveSelf);
        f.Strike.udar();
        f.Host.Step();
        f.Hit(f.Wolf);
        Assert.True(f.WolfAnim.GetBool("died"));
        Assert.Equal(0, f.Zone.ind);
        Assert.False(f.Zone.aa);
        Assert.False(f.Slider.ActiveSelf || f.Zone.SceneObject.ActiveSelf);
        Assert.Equal(1, f.Strike.wolf);
        f.Host.Step();
        Assert.Equal(1, f.Host.Settings.GetInt("wolf"));
        Assert.Equal(0, f.Host.Settings.GetInt("wolf2"));
        // The animal stays to play its fall; the game is not lost from here.
        f.Host.StepSeconds(12f);
        // 12 s exceed the full countdown of 9 s, so one that was still running would have lost the
        // game by now.
        Assert.True(SceneObject.Alive(f.Wolf));
        Assert.False(f.LossPanel.ActiveSelf);
    }

    [Fact]
    public void NoKillWithoutAnOpenWindowOrWithAnOverlapThatBeganBeforeTheStrikeOrFromAnotherCollider()
    {
        using var f = new HuntFixture();
        // First a hit without any press, then one 1.25 s after a press, when the one-second window
        // has closed.
        f.Hit(f.Wolf);
        f.Strike.udar();
        f.Host.StepSeconds(1.25f);
        f.Hit(f.Wolf);
        Assert.Equal(0, f.Strike.wolf);

        // Already inside when the window opened: only stays follow, and a stay is not a strike.
        f.Strike.udar();
        f.Runtime.DeliverContact(f.Wolf.GetComponent<Collider>()!, f.Fist, ContactPhase.Stay);
        f.Host.Step();
        // The window is still open and this is an enter, but it comes from the hunter's own
        // collider and not from the fist.
        f.Runtime.DeliverContact(f.Wolf.GetComponent<Collider>()!, f.Hunter.GetComponent<Collider>()!, ContactPhase.Enter);
        Assert.Equal(0, f.Strike.wolf);
        Assert.True(f.Zone.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A stored 1 removes the animal, a stored 2 does not. The 2 is loaded into the strike as it
    /// stands, and a new kill overwrites it with 1.
    /// </summary>
    [Fact]
    public void KilledAnimalsAreGoneAtTheNextSceneStartAndAStoredTwoCountsAsAlive()
    {
        using var f = new HuntFixture(
            stored: s =>
            {
                s.SetInt("bear", 1);
                s.SetInt("stag2", 2);
            },
            more: (s, h) => Pack(s, h));
        Assert.Null(f.Runtime.Find("bear"));
        Assert.NotNull(f.Runtime.Find("stag2"));
        Assert.NotNull(f.Runtime.Find("wolf"));
        Assert.Equal(2, f.Strike.stag2);

        f.Strike.udar();
        f.Hit(f.Runtime.Find("stag2")!);
        f.Host.Step();
        Assert.Equal(1, f.Host.Settings.GetInt("stag2"));
    }

    /// <summary>
    /// Each died refers to all eight animals, so here objects vanish that other died components
    /// still point to.
    /// </summary>
    [Fact]
    public void WithAllEightKilledEverySceneStartRemovesAllEight()
    {
        using var f = new HuntFixture(
            stored: s =>
            {
                foreach (var t in Tags)
                {
                    s.SetInt(t, 1);
                }
            },
            more: (s, h) => Pack(s, h));
        foreach (var t in Tags)
        {
            Assert.Null(f.Runtime.Find(t));
        }
    }

    [Fact]
    public void AnAnimalOfNoKnownKindFallsButKeepsNoFlag()
    {
        using var f = new HuntFixture();
        var fox = f.AddPredator("fox", new Vector3(5f, 0f, 5f));
        f.Host.Step();
        f.Strike.udar();
        f.Hit(fox.kendani!);
        f.Host.Step();
        Assert.True(fox.kendani!.GetComponent<AnimationController>()!.GetCurrentStateInfo().IsName("died"));
        Assert.False(fox.SceneObject.ActiveSelf);
        // The fox falls and its zone stops as for any kill, but none of the eight keys may change
        // on its account.
        foreach (var t in Tags)
        {
            Assert.Equal(0, f.Host.Settings.GetInt(t));
        }
    }

    [Fact]
    public void TheStrikeKeyAndACapturedLeftClickStrikeButAFreePointerDoesNot()
    {
        using var f = new HuntFixture();
        var canvas = f.Runtime.CreateObject("canvas", f.Runtime.Scenes.Active);
        canvas.AddComponent<Canvas>();
        canvas.CreateChild("strike").Add(new ScreenButton { Action = GameAction.Strike }).Bind(f.Strike, nameof(Udar.udar));
        f.Host.Step();
        f.Host.Tap(Key.Q).Step();
        Assert.True(f.Strike.har);
        // Lets the window from the key press close; otherwise har would still be true from Q and
        // the free click could not be judged.
        f.Host.StepSeconds(1.5f);

        Click(f, captured: false);
        Assert.False(f.Strike.har, "a click on a free pointer is for the interface");
        Click(f, captured: true);
        Assert.True(f.Strike.har);
    }

    /// <summary>A frame in which the left button goes down (the host's own step can't press the pointer).</summary>
    private static void Click(HuntFixture f, bool captured)
    {
        var input = f.Runtime.Input;
        // The first frame has the button up, so that the second sees a fresh press even if an
        // earlier call left it down. Capture is set before that second frame runs, because it
        // decides whether the click strikes.
        input.BeginFrame();
        input.SetPointerButton(0, false);
        f.Runtime.Frame(HuntFixture.Frame);
        input.BeginFrame();
        input.PointerCaptured = captured;
        input.SetPointerButton(0, true);
        f.Runtime.Frame(HuntFixture.Frame);
    }

    /// <summary>The other seven animals, each with its zone, and every died holding all eight.</summary>
    private static void Pack(Scene s, HuntFixture h)
    {
        // The wolf and its died come from the fixture and must exist before this runs.
        var all = new Dictionary<string, SceneObject> { ["wolf"] = h.Wolf };
        int k = 0;
        foreach (var t in Tags)
        {
            if (t != "wolf")
            {
                // k goes up only for the added animals, so they stand at x = 30, 40 and so on to
                // 90.
                var a = h.Animal(s, t, new Vector3(30f + 10f * k++, 0f, 0f));
                a.Add(new died { player = h.Hunter, cub = h.ZoneFor(s, a).SceneObject, slider = h.Slider });
                all[t] = a;
            }
        }
        // A second pass, because each died needs all eight references and the later animals do not
        // exist yet while the first are made.
        foreach (var (_, a) in all)
        {
            var d = a.GetComponent<died>()!;
            d.Boar = all["boar"];
            d.Boar2 = all["boar2"];
            d.Bear = all["bear"];
            d.Bear2 = all["bear2"];
            d.Wolf = all["wolf"];
            d.Wolf2 = all["wolf2"];
            d.Stag = all["stag"];
            d.Stag2 = all["stag2"];
        }
    }
}

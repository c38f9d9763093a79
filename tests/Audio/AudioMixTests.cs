/*
 * Checks the mixer by rendering blocks of sound and measuring them. MixScene starts a HeadlessHost
 * on one scene with a camera, and its build callback lets a test place looping tones made by Tone
 * and Source. A test then changes a position, a volume or a flag and calls Levels, which steps the
 * host before rendering, so the change has reached the gains by the time it is measured. Tests
 * that look at first samples, fades or voice counts also render blocks themselves, because Levels
 * moves the sound on.
 */
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Tests.Audio;

/// <summary>A scene with a camera for a listener and sources placed around it; reads what the mixer puts out.</summary>
internal sealed class MixScene : IDisposable
{
    public readonly HeadlessHost Host = new(inMemorySettings: true);
    /// <summary>
    /// Filled in by the scene callback, which has run by the time Start returns, so tests can use
    /// it as soon as they hold a MixScene.
    /// </summary>
    public SceneObject Camera = null!;

    public MixScene(Action<Scene, MixScene>? build = null)
    {
        Host.Register("mix", 0, scene =>
        {
            Camera = scene.CreateObject("camera");
            Camera.AddComponent<Mirelo.Engine.Camera>();
            // Runs after the camera is in place. Locals that a test assigns inside the callback
            // are set once the constructor returns.
            build?.Invoke(scene, this);
        });
        Host.Start("mix");
    }

    public Runtime Runtime => Host.Runtime;

    /// <summary>A steady tone, so levels are easy to read.</summary>
    public static AudioClip Tone(string name = "tone", float seconds = 1f)
    {
        var s = new float[(int)(seconds * AudioMixer.SampleRate)];
        for (int i = 0; i < s.Length; i++)
        {
            // A peak of 0.5 has a root mean square of about 0.35, well above the 0.1 floors in the
            // tests. At 440 Hz a clip of 0.05 s holds 22 whole cycles and one of 1 s holds 440, so
            // a looped tone joins without a jump.
            s[i] = 0.5f * MathF.Sin(MathF.Tau * 440f * i / AudioMixer.SampleRate);
        }
        return new AudioClip(name, s, AudioMixer.SampleRate);
    }

    public static AudioSource Source(Scene scene, Vector3 at, AudioClip clip, float spatial = 1f, AudioCategory category = AudioCategory.Ambience)
    {
        var o = scene.CreateObject("source");
        o.Transform.Position = at;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = true;
        s.PlayOnAwake = true;
        s.SpatialBlend = spatial;
        // The distance test leans on these two: 5 and 25 lie within the range, while 45 is past
        // the limit of 40 and must be silent.
        s.MinDistance = 2f;
        s.MaxDistance = 40f;
        s.Category = category;
        return s;
    }

    /// <summary>Root-mean-square level of each ear over a block, after one block to let gains settle.</summary>
    public (float Left, float Right) Levels()
    {
        // The step carries moved sources and new volumes to the mixer. The first block takes up
        // the change in gain and is overwritten by the second, the only one measured: 4096
        // interleaved values, 2048 for each ear, the left at even indexes.
        Host.Step();
        var block = new float[4096];
        Runtime.Audio.Mixer.Render(block);
        Runtime.Audio.Mixer.Render(block);
        double l = 0;
        double r = 0;
        for (int i = 0; i < block.Length; i += 2)
        {
            l += block[i] * block[i];
            r += block[i + 1] * block[i + 1];
        }
        int n = block.Length / 2;
        return ((float)Math.Sqrt(l / n), (float)Math.Sqrt(r / n));
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Each test that plays sound builds its own MixScene and the class has no fields, so no test hands
/// state to another.
/// </summary>
[SideBySide]
public class AudioMixTests
{
    [Fact]
    public void AClipKeepsItsSamplesToA16BitStepAndClampsWhatLiesBeyondFullScale()
    {
        // Past full scale a sample must clamp, not wrap round into a crack of the opposite sign.
        float[] made = [-2f, -1f, -0.25f, 0f, 1e-6f, 0.5f, 1f, 1.5f];
        // -2 and 1.5 are held at full scale, and 1e-6 reads as 0 because a 16-bit step is about
        // 0.00003.
        float[] heard = [-1f, -1f, -0.25f, 0f, 0f, 0.5f, 1f, 1f];
        var clip = new AudioClip("edges", made, AudioMixer.SampleRate);
        Assert.Equal(made.Length, clip.Samples.Length);
        for (int i = 0; i < made.Length; i++)
        {
            // Samples holds whole steps, so multiplying by Step gives the level back; the
            // tolerance of one Step covers the rounding.
            Assert.Equal(heard[i], clip.Samples[i] * AudioClip.Step, AudioClip.Step);
        }
    }

    [Fact]
    public void APlacedSourceIsHeardFromItsSideAndFadesWithDistance()
    {
        AudioSource s = null!;
        using var m = new MixScene((scene, _) => s = MixScene.Source(scene, new Vector3(10f, 0f, 0f), MixScene.Tone()));

        var right = m.Levels();
        Assert.True(right.Right > right.Left * 1.5f, $"to the right: {right}");

        s.Transform.Position = new Vector3(-10f, 0f, 0f);
        var left = m.Levels();
        Assert.True(left.Left > left.Right * 1.5f, $"to the left: {left}");

        // Straight ahead both ears hear it alike; further away it is quieter; beyond its range, silent.
        s.Transform.Position = new Vector3(0f, 0f, 5f);
        var near = m.Levels();
        Assert.Equal(near.Left, near.Right, 3);
        s.Transform.Position = new Vector3(0f, 0f, 25f);
        var far = m.Levels();
        // The lower bound shows the source is still audible at 25, the upper that it has lost at
        // least 40 percent of its level at 5.
        Assert.InRange(far.Left, 0.01f, near.Left * 0.6f);
        s.Transform.Position = new Vector3(0f, 0f, 45f);
        Assert.Equal(0f, m.Levels().Left);

        // Turning the camera round swaps the ears.
        s.Transform.Position = new Vector3(10f, 0f, 0f);
        // Half a turn about the vertical axis leaves the source where it was but puts it on the
        // camera's left.
        m.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var turned = m.Levels();
        Assert.True(turned.Left > turned.Right * 1.5f, $"turned round: {turned}");
    }

    [Fact]
    public void TheGlobalVolumeSilencesEveryCategoryAndComesBack()
    {
        using var m = new MixScene((scene, _) =>
        {
            MixScene.Source(scene, Vector3.Zero, MixScene.Tone("a"), spatial: 0f, category: AudioCategory.Ambience);
            MixScene.Source(scene, Vector3.Zero, MixScene.Tone("m"), spatial: 0f, category: AudioCategory.Music);
            MixScene.Source(scene, Vector3.Zero, MixScene.Tone("e"), spatial: 0f, category: AudioCategory.Effects);
        });
        var audio = m.Runtime.Audio;
        Assert.True(m.Levels().Left > 0.1f);

        audio.MasterVolume = 0f;
        audio.Cue(InterfaceCue.Press);
        Assert.Equal(0f, m.Levels().Left);
        Assert.Equal(0f, m.Levels().Right);

        audio.MasterVolume = 1f;
        // The sources were only muted, not stopped, so they are heard again without another Play.
        Assert.True(m.Levels().Left > 0.1f);
    }

    [Theory]
    [InlineData(AudioCategory.Master, 0f)]
    [InlineData(AudioCategory.Ambience, 0.5f)]
    [InlineData(AudioCategory.Effects, 0.5f)]
    [InlineData(AudioCategory.Music, 1f)]
    public void ACategoryVolumeScalesOnlyItsOwnSources(AudioCategory turnedDown, float expectedShare)
    {
        // Both sources play the same tone in step, so their amplitudes add and muting one leaves
        // exactly half; out of step the share would differ. No source is in Music, so turning that
        // down leaves the full level, a share of 1.
        using var m = new MixScene((scene, _) =>
        {
            MixScene.Source(scene, Vector3.Zero, MixScene.Tone("a"), spatial: 0f, category: AudioCategory.Ambience);
            MixScene.Source(scene, Vector3.Zero, MixScene.Tone("e"), spatial: 0f, category: AudioCategory.Effects);
        });
        float full = m.Levels().Left;
        m.Runtime.Audio.SetVolume(turnedDown, 0f);
        Assert.Equal(expectedShare, m.Levels().Left / full, 2);
    }

    [Fact]
    public void MonoSoundsTheSameInBothEarsAndAnAdDipsAllButTheInterface()
    {
        using var m = new MixScene((scene, _) => MixScene.Source(scene, new Vector3(10f, 0f, 0f), MixScene.Tone()));
        var audio = m.Runtime.Audio;
        var stereo = m.Levels();
        audio.Mono = true;
        var mono = m.Levels();
        Assert.Equal(mono.Left, mono.Right, 4);
        Assert.Equal((stereo.Left + stereo.Right) / 2f, mono.Left, 1);

        audio.Duck = 0.2f;
        // Compared with the mono level taken before the dip, so the ratio is the Duck value
        // itself.
        Assert.Equal(0.2f, m.Levels().Left / mono.Left, 2);
        // An interface click is not dipped: it is how the player works the ad's own buttons.
        audio.Interface = new InterfaceSounds { Press = MixScene.Tone("click", 0.2f) };
        // Keeps the looping tone out of the peak measured below. Duck is still 0.2, so a dipped
        // click would peak near 0.5 * 0.2 = 0.1; the lower bound of 0.25 rules that out.
        audio.SetVolume(AudioCategory.Ambience, 0f);
        audio.Cue(InterfaceCue.Press);
        var block = new float[512];
        audio.Mixer.Render(block);
        Assert.InRange(block.Max(MathF.Abs), 0.25f, 0.45f);
    }

    [Fact]
    public void AStoppedSourceFadesOutInsteadOfCuttingAndFreesItsVoice()
    {
        AudioSource s = null!;
        using var m = new MixScene((scene, _) =>
        {
            s = MixScene.Source(scene, Vector3.Zero, MixScene.Tone(), spatial: 0f);
            s.FadeOut = 0.5f;
        });
        float playing = m.Levels().Left;

        m.Runtime.Destroy(s.SceneObject);
        var block = new float[2 * 4410];
        m.Runtime.Audio.Mixer.Render(block);
        // A single frame could fall where the sine crosses zero, so three neighbouring frames are
        // added up.
        float early = MathF.Abs(block[2 * 100]) + MathF.Abs(block[2 * 101]) + MathF.Abs(block[2 * 102]);
        Assert.True(early > 0f, "the fade begins where the sound was");
        Assert.True(playing > 0.1f);
        // The block is shorter than the half-second fade, so the voice must still be held although
        // its object is destroyed. The full second stepped below outlasts the fade and must free
        // it.
        Assert.Equal(1, m.Runtime.Audio.Mixer.ActiveVoices);

        m.Host.StepSeconds(1f);
        Assert.Equal(0, m.Runtime.Audio.Mixer.ActiveVoices);
        Assert.Equal(0f, m.Levels().Left);
    }

    [Fact]
    public void ASourceSilencedWhileItsSceneIsBuiltIsNeverHeard()
    {
        // A trigger zone's loop plays on awake and is switched off at scene start; meanwhile the device
        // keeps asking for sound, and a slow build is long enough to hear a burst of every such loop.
        SilenceAtStart probe = null!;
        using var m = new MixScene((scene, _) =>
        {
            var s = MixScene.Source(scene, Vector3.Zero, MixScene.Tone(), spatial: 0f);
            probe = s.SceneObject.Add(new SilenceAtStart());
        });
        Assert.Equal(0f, probe.HeardBeforeStart);
        m.Host.Step();
        Assert.Equal(0, m.Runtime.Audio.Mixer.ActiveVoices);
    }

    [Fact]
    public void APlayedClipIsHeardFromItsStart()
    {
        // Sound for the first frame and a half, then silence: a voice that started a frame late would miss it.
        var samples = new float[AudioMixer.SampleRate];
        // 3/120 of a second is one and a half frames at 60 a second.
        samples.AsSpan(0, AudioMixer.SampleRate * 3 / 120).Fill(0.5f);
        var clip = new AudioClip("onset", samples, AudioMixer.SampleRate);
        AudioSource s = null!;
        using var m = new MixScene((scene, _) =>
        {
            s = MixScene.Source(scene, Vector3.Zero, clip, spatial: 0f);
            s.Loop = false;
        });
        // Rendered straight after the start, without Levels, whose step and first block would run
        // past the onset.
        var block = new float[2 * 64];
        m.Runtime.Audio.Mixer.Render(block);
        Assert.Equal(0.5f, block[0], 0.01f);
    }

    private sealed class SilenceAtStart : Component
    {
        /// <summary>
        /// Starts at -1, a value no peak can have, so reading 0 also proves that OnSceneStart ran.
        /// </summary>
        public float HeardBeforeStart = -1f;

        protected override void OnSceneStart()
        {
            // Plays the part of a device asking for sound during the build. It must render before
            // the source is disabled below, or silence would prove nothing.
            var block = new float[2 * 2048];
            Runtime.Audio.Mixer.Render(block);
            HeardBeforeStart = block.Max(MathF.Abs);
            GetComponent<AudioSource>()!.Enabled = false;
        }
    }

    [Fact]
    public void LoopsWrapWithoutAGapAndOneShotsEndOnTheirOwn()
    {
        var clip = MixScene.Tone("short", 0.05f);
        AudioSource loop = null!;
        using var m = new MixScene((scene, _) => loop = MixScene.Source(scene, Vector3.Zero, clip, spatial: 0f));
        loop.PlayOneShot(clip);
        Assert.Equal(2, m.Runtime.Audio.Mixer.ActiveVoices);

        // Ten times the clip's length: the loop never falls silent for a whole cycle of the tone.
        var block = new float[2 * 22050];
        m.Runtime.Audio.Mixer.Render(block);
        int silentRun = 0;
        int longest = 0;
        for (int i = 0; i < block.Length; i += 2)
        {
            // A sine dips below the threshold only briefly at each crossing, so short runs are
            // normal; five silent frames on end would mean a gap at the wrap.
            silentRun = MathF.Abs(block[i]) < 1e-4f ? silentRun + 1 : 0;
            longest = Math.Max(longest, silentRun);
        }
        Assert.True(longest < 5, $"silent for {longest} frames");
        // The one-shot has run out and given up its voice, which leaves the loop's.
        Assert.Equal(1, m.Runtime.Audio.Mixer.ActiveVoices);
    }

    [Fact]
    public void MoreOneShotsThanVoicesTakeTheQuietestOneShotsAndKeepTheLoops()
    {
        AudioSource bed = null!;
        using var m = new MixScene((scene, _) => bed = MixScene.Source(scene, Vector3.Zero, MixScene.Tone("bed"), spatial: 0f));
        var mixer = m.Runtime.Audio.Mixer;
        // Nothing is rendered between these calls and each hit lasts 2 s, so none ends by itself:
        // once the voices are full, every further hit has to take one over. The hits play at 0.1,
        // and the loop's voice must not be the one taken.
        for (int i = 0; i < mixer.Capacity * 2; i++)
        {
            bed.PlayOneShot(MixScene.Tone("hit", 2f), 0.1f);
        }
        Assert.Equal(mixer.Capacity, mixer.ActiveVoices);
        Assert.True(mixer.IsActive(bed.Voice));
    }
}

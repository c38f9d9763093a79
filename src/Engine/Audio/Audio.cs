using System.Numerics;

namespace Mirelo.Engine;

/// <summary>
/// Sound data: mono or interleaved stereo, made as float samples in -1..1 and kept as 16-bit samples (half
/// the memory: the island's sounds held 20 MiB as floats, for no difference a player can hear).
/// </summary>
public sealed class AudioClip
{
    /// <summary>One step of a kept sample.</summary>
    public const float Step = 1f / 32767f;

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        Name = name;
        Samples = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            Samples[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        }
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>The samples, each a multiple of <see cref="Step"/>.</summary>
    public short[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public float Length => Samples.Length / (float)(SampleRate * Channels);

    /// <summary>What the captions say when it plays ("Wolf snarls"); null for sounds that need no caption.</summary>
    public string? Caption { get; set; }
}

/// <summary>
/// The volume groups the player sets. Master scales every other one; a source belongs to one of
/// Effects, Ambience or Music.
/// </summary>
public enum AudioCategory
{
    Master,
    Effects,
    Ambience,
    Music,
    /// <summary>The interface's own clicks and chimes (<see cref="AudioSystem.Cue"/>).</summary>
    Interface,
}

/// <summary>The interface's own sounds, played by the retained interface (see <see cref="InterfaceSounds"/>).</summary>
public enum InterfaceCue
{
    Hover,
    Press,
    Open,
    Close,
    Refusal,
}

/// <summary>The clips of the interface cues; the world sets them once at start-up. A missing clip stays silent.</summary>
public sealed class InterfaceSounds
{
    public AudioClip? Hover { get; init; }

    public AudioClip? Press { get; init; }

    public AudioClip? Open { get; init; }

    public AudioClip? Close { get; init; }

    public AudioClip? Refusal { get; init; }

    public AudioClip? Of(InterfaceCue cue) => cue switch
    {
        InterfaceCue.Hover => Hover,
        InterfaceCue.Press => Press,
        InterfaceCue.Open => Open,
        InterfaceCue.Close => Close,
        _ => Refusal,
    };
}

/// <summary>
/// Put on an interface panel to give it its own cues when it opens and closes (the not-enough panel
/// refuses instead of opening); a null cue keeps that moment quiet. Without it a panel plays Open and Close.
/// </summary>
public sealed class PanelSound : Component
{
    public InterfaceCue? Open { get; set; } = InterfaceCue.Open;

    public InterfaceCue? Close { get; set; } = InterfaceCue.Close;
}

/// <summary>The sound device. The engine fills a mixer; a device pulls frames from it on its own thread.</summary>
public interface IAudioBackend
{
    /// <summary>Whether a device renders the mix. Without one the engine moves the mixer on by time itself.</summary>
    bool HasDevice { get; }

    /// <summary>Called once, on the main thread, with the mixer the engine steers.</summary>
    void Attach(AudioMixer mixer);

    /// <summary>Main thread, once per frame after the voices were steered.</summary>
    void Update();
}

public sealed class SilentAudio : IAudioBackend
{
    public bool HasDevice => false;

    public void Attach(AudioMixer mixer)
    {
    }

    public void Update()
    {
    }
}

/// <summary>
/// All audio state lives here, whether or not a device plays it, so the game sees the same thing with
/// and without sound: playing flags, play positions, volumes.
///
/// What a voice is heard at: <see cref="MasterVolume"/> (the global volume, which pause and game over set
/// to 0, silencing everything) × the player's Master volume × the source's category volume (Effects,
/// Ambience, Music; see <see cref="SetVolume"/>) × the source's own <see cref="AudioSource.Volume"/> ×
/// its distance falloff. Positional sources (<see cref="AudioSource.SpatialBlend"/> 1) are heard from the
/// listener: <see cref="Listener"/> if set, else the camera the picture is drawn from (the enabled camera
/// with the highest depth); they fade from full at <see cref="AudioSource.MinDistance"/> to silence at
/// <see cref="AudioSource.MaxDistance"/> and pan left or right by their direction from it.
/// The interface plays its cues through <see cref="Cue"/> with the clips of <see cref="Interface"/>.
/// Main thread only; steered once per frame at the end of the frame.
/// </summary>
public sealed class AudioSystem
{
    private const int CategoryCount = 5;
    private readonly List<AudioSource> playing = new();
    private readonly List<OneShot> oneShots = new(64);
    private readonly float[] volumes = [1f, 1f, 1f, 1f, 1f];
    private float duck = 1f;
    private readonly Runtime runtime;
    private float masterVolume = 1f;
    private Vector3 listenerPosition;
    private Vector3 listenerRight = Vector3.UnitX;

    internal AudioSystem(Runtime runtime, IAudioBackend backend)
    {
        this.runtime = runtime;
        Backend = backend;
        backend.Attach(Mixer);
    }

    public IAudioBackend Backend { get; }

    /// <summary>The voices this system steers; a device renders it, tests may render it themselves.</summary>
    public AudioMixer Mixer { get; } = new();

    /// <summary>The global volume, 0..1: pause and game over set it to 0, which silences every category.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The player's volume of a category, 0..1 (Master scales the others). Settings bind their sliders here.</summary>
    public float GetVolume(AudioCategory category) => volumes[(int)category];

    public void SetVolume(AudioCategory category, float volume)
    {
        if ((uint)category < CategoryCount)
        {
            volumes[(int)category] = Math.Clamp(float.IsFinite(volume) ? volume : 1f, 0f, 1f);
        }
    }

    /// <summary>
    /// The game's own sound under something that speaks over it (an ad on screen): 1 is full, lower dips every
    /// category but the interface's. The mixer glides to it over a block, so setting it never clicks.
    /// </summary>
    public float Duck
    {
        get => duck;
        set => duck = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }

    /// <summary>Both ears hear the same mix (for one-sided hearing or a single speaker); direction stays in the captions.</summary>
    public bool Mono
    {
        get => Mixer.Mono;
        set => Mixer.Mono = value;
    }

    /// <summary>The captions of sounds that matter, as they play (shown when the player's setting is on).</summary>
    public CaptionLog Captions { get; } = new();

    /// <summary>The listener's right, as of the last steering.</summary>
    public Vector3 ListenerRight => listenerRight;

    /// <summary>Where positional sound is heard from; null follows the drawn camera.</summary>
    public Transform? Listener { get; set; }

    /// <summary>The listener's place as of the last steering (end of the last frame).</summary>
    public Vector3 ListenerPosition => listenerPosition;

    /// <summary>The interface's clips (hover, press, panel open and close, refusal); set once by the world.</summary>
    public InterfaceSounds Interface { get; set; } = new();

    /// <summary>Everything played since start (tests read it).</summary>
    public int PlayedCount { get; private set; }

    public string LastPlayedClip { get; private set; } = "";

    /// <summary>The last interface cue played, and how many so far (tests read them).</summary>
    public InterfaceCue LastCue { get; private set; }

    public int CueCount { get; private set; }

    /// <summary>An interface sound, heard alike everywhere, in the Interface category.</summary>
    public void Cue(InterfaceCue cue)
    {
        LastCue = cue;
        CueCount++;
        var clip = Interface.Of(cue);
        if (clip == null)
        {
            return;
        }
        float g = masterVolume * volumes[0] * volumes[(int)AudioCategory.Interface] * 0.6f;
        Mixer.Start(clip, false, g, g, 1f, 0f);
    }

    /// <summary>Left and right gains of a source at a place, all volumes included.</summary>
    public void GainsOf(AudioSource s, Vector3 position, float volume, out float left, out float right)
    {
        int category = Math.Clamp((int)s.Category, 0, CategoryCount - 1);
        float g = masterVolume * volumes[0] * (category == 0 ? 1f : volumes[category]) * Math.Max(0f, volume)
            * (category == (int)AudioCategory.Interface ? 1f : duck);
        float blend = Math.Clamp(s.SpatialBlend, 0f, 1f);
        if (blend <= 0f || g <= 0f)
        {
            left = right = g;
            return;
        }
        var to = position - listenerPosition;
        float distance = to.Length();
        float near = Spatial.Attenuation(distance, s.MinDistance, s.MaxDistance, s.Falloff);
        float pan = distance > 1e-4f ? Vector3.Dot(to, listenerRight) / distance : 0f;
        // Close in, a source surrounds the listener rather than sitting in one ear.
        pan *= Math.Clamp(distance / Math.Max(0.5f, s.MinDistance), 0f, 1f);
        Spatial.Pan(pan * blend, out float pl, out float pr);
        float a = 1f - blend + blend * near;
        left = g * a * (1f - blend + blend * pl);
        right = g * a * (1f - blend + blend * pr);
    }

    internal void Started(AudioSource s, AudioClip clip, bool oneShot, float volume, float pitch)
    {
        PlayedCount++;
        LastPlayedClip = clip.Name;
        if (clip.Caption != null && Captions.Enabled)
        {
            Captions.Add(clip.Caption, s.Transform.Position, s.SpatialBlend > 0.5f, runtime.Time.UnscaledTime);
        }
        if (oneShot)
        {
            var at = s.Transform.Position;
            GainsOf(s, at, volume, out float l, out float r);
            int handle = Mixer.Start(clip, false, l, r, pitch, 0f);
            if (oneShots.Count < 64)
            {
                oneShots.Add(new OneShot(s, handle, at, volume, pitch));
            }
            return;
        }
        if (s.Voice >= 0)
        {
            Mixer.Release(s.Voice, 0f);
            s.Voice = -1;
        }
        // The voice itself starts at this frame's audio step: a source played and stopped again while its
        // scene is built (a zone's chase loop, played on awake and silenced at scene start) is never heard.
        if (!playing.Contains(s))
        {
            playing.Add(s);
        }
    }

    internal void Stopped(AudioSource s)
    {
        playing.Remove(s);
        if (s.Voice >= 0)
        {
            Mixer.Release(s.Voice, s.FadeOut);
            s.Voice = -1;
        }
    }

    /// <summary>Advances play positions with real time (sound goes on while game time is stopped) and steers every voice.</summary>
    internal void Update(float unscaledDt)
    {
        FindListener();
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            float l, r;
            if (s.Voice < 0 && s.Clip != null)
            {
                // Played this frame: the voice begins where the clip was asked to, before the frame moves it on.
                GainsOf(s, s.Transform.Position, s.Volume, out l, out r);
                s.Voice = Mixer.Start(s.Clip, s.Loop, l, r, s.Pitch, s.FadeIn, s.PlayPosition);
            }
            if (!s.Advance(unscaledDt))
            {
                playing.RemoveAt(i);
                if (s.Voice >= 0)
                {
                    Mixer.Release(s.Voice, s.FadeOut);
                    s.Voice = -1;
                }
                continue;
            }
            GainsOf(s, s.Transform.Position, s.Volume, out l, out r);
            Mixer.Steer(s.Voice, l, r, s.Pitch);
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var o = oneShots[i];
            if (!Mixer.IsActive(o.Voice))
            {
                oneShots.RemoveAt(i);
                continue;
            }
            // A one-shot follows its source while it lasts, and stays where the source was last seen.
            if (!o.Source.IsDestroyed && o.Source.IsAttached)
            {
                o.At = o.Source.Transform.Position;
                oneShots[i] = o;
            }
            GainsOf(o.Source, o.At, o.Volume, out float l, out float r);
            Mixer.Steer(o.Voice, l, r, o.Pitch);
        }
        if (!Backend.HasDevice)
        {
            Mixer.Advance(unscaledDt);
        }
        Backend.Update();
    }

    private void FindListener()
    {
        var t = Listener;
        if (t != null && t.SceneObject.IsDestroyed)
        {
            Listener = t = null;
        }
        if (t == null)
        {
            // The same choice as the picture's: the enabled camera with the highest depth, the last among equals.
            Camera? best = null;
            var all = runtime.All<Camera>();
            for (int i = 0; i < all.Count; i++)
            {
                var c = (Camera)all[i];
                if (c.IsActiveAndEnabled && (best == null || c.Depth >= best.Depth))
                {
                    best = c;
                }
            }
            t = best?.Transform;
        }
        if (t != null)
        {
            listenerPosition = t.Position;
            var right = t.Right;
            right.Y = 0f;
            listenerRight = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
        }
    }

    private struct OneShot(AudioSource source, int voice, Vector3 at, float volume, float pitch)
    {
        public readonly AudioSource Source = source;
        public readonly int Voice = voice;
        public Vector3 At = at;
        public readonly float Volume = volume;
        public readonly float Pitch = pitch;
    }
}

/// <summary>Distance falloff and stereo panning of positional sound.</summary>
public static class Spatial
{
    /// <summary>
    /// 1 up to near, 0 from far on; between them (1 - t)^falloff with t the share of the way from near to
    /// far (falloff 1 is a straight fade; 2, the default, drops faster close in, like real sound).
    /// </summary>
    public static float Attenuation(float distance, float near, float far, float falloff)
    {
        near = Math.Max(0f, near);
        if (distance <= near)
        {
            return 1f;
        }
        if (far <= near || distance >= far)
        {
            return 0f;
        }
        float t = (distance - near) / (far - near);
        return MathF.Pow(1f - t, Math.Max(0.1f, falloff));
    }

    /// <summary>Constant-power gains for pan -1 (left) .. 1 (right); both are 1 in the middle, so a centred source keeps its level.</summary>
    public static void Pan(float pan, out float left, out float right)
    {
        // At the side the far ear still hears a little: no real source is heard by one ear alone.
        pan = Math.Clamp(pan, -1f, 1f) * 0.85f;
        left = MathF.Min(1f, MathF.Sqrt(1f - pan));
        right = MathF.Min(1f, MathF.Sqrt(1f + pan));
    }
}

/// <summary>
/// A sound on a scene object. <see cref="Play"/> plays <see cref="Clip"/> (looping if <see cref="Loop"/>);
/// <see cref="PlayOneShot"/> plays any clip once alongside. Positional with <see cref="SpatialBlend"/> 1:
/// full volume within <see cref="MinDistance"/>, silent beyond <see cref="MaxDistance"/> (the range), the
/// curve between set by <see cref="Falloff"/>. <see cref="FadeIn"/> and <see cref="FadeOut"/> soften the
/// start and the end (stopping, hiding or destroying the object fades out, so a scene change fades).
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    /// <summary>Playback speed and pitch together, 1 as recorded.</summary>
    public float Pitch { get; set; } = 1f;

    public AudioCategory Category { get; set; } = AudioCategory.Effects;

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>Heard everywhere alike (0) or from its place, by distance and direction (1).</summary>
    public float SpatialBlend { get; set; }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 50f;

    public float Falloff { get; set; } = 2f;

    public float FadeIn { get; set; }

    public float FadeOut { get; set; }

    public bool IsPlaying { get; private set; }

    public float PlayPosition { get; private set; }

    /// <summary>The mixer voice of <see cref="Play"/>, or -1.</summary>
    internal int Voice { get; set; } = -1;

    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled)
        {
            return;
        }
        PlayPosition = 0f;
        IsPlaying = true;
        Runtime.Audio.Started(this, Clip, false, Volume, Pitch);
    }

    /// <summary>Plays a clip once from this source's place, on top of whatever it plays; volume and pitch scale its own.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f, float pitchScale = 1f)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        Runtime.Audio.Started(this, clip, true, Volume * volumeScale, Pitch * pitchScale);
    }

    public void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }
        IsPlaying = false;
        Runtime.Audio.Stopped(this);
    }

    internal bool Advance(float dt)
    {
        if (!IsPlaying || Clip == null)
        {
            return false;
        }
        PlayPosition += dt * Math.Max(0f, Pitch);
        if (PlayPosition >= Clip.Length)
        {
            if (Loop && Clip.Length > 0f)
            {
                PlayPosition %= Clip.Length;
            }
            else
            {
                IsPlaying = false;
                return false;
            }
        }
        return true;
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        IsPlaying = false;
        PlayPosition = 0f;
        Voice = -1;
    }

    protected override void OnEnabled()
    {
        if (PlayOnAwake && !IsPlaying)
        {
            Play();
        }
    }

    protected override void OnDisabled() => Stop();
}

namespace Mirelo.Engine;

/// <summary>Sound data: mono or stereo float samples in -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public float Length => Samples.Length / (float)(SampleRate * Channels);

    /// <summary>Set by the audio back end for its own handle.</summary>
    public object? BackendData { get; set; }
}

/// <summary>The sound device. The desktop plays through it; without a device (or in tests) nothing is heard.</summary>
public interface IAudioBackend
{
    bool HasDevice { get; }

    void Play(AudioSource source, AudioClip clip, bool oneShot);

    void Stop(AudioSource source);

    /// <summary>Called once per frame with each playing source's effective volume (master included).</summary>
    void SetVolume(AudioSource source, float volume);

    void SetMasterVolume(float volume);

    void Update();
}

public sealed class SilentAudio : IAudioBackend
{
    public bool HasDevice => false;

    public int PlayCount { get; private set; }

    public void Play(AudioSource source, AudioClip clip, bool oneShot) => PlayCount++;

    public void Stop(AudioSource source)
    {
    }

    public void SetVolume(AudioSource source, float volume)
    {
    }

    public void SetMasterVolume(float volume)
    {
    }

    public void Update()
    {
    }
}

/// <summary>
/// All audio state lives here, whether or not a device plays it, so that the game sees the same
/// thing with and without sound: playing flags, positions, the global volume.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> playing = new();
    private float masterVolume = 1f;

    internal AudioSystem(IAudioBackend backend)
    {
        Backend = backend;
    }

    public IAudioBackend Backend { get; set; }

    /// <summary>The global volume, 0..1 (pause and game over set it to 0).</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0f, 1f);
            Backend.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>Everything played since start, oldest first (tests read it).</summary>
    public int PlayedCount { get; private set; }

    public string LastPlayedClip { get; private set; } = "";

    internal void Started(AudioSource s, AudioClip clip, bool oneShot)
    {
        PlayedCount++;
        LastPlayedClip = clip.Name;
        if (!oneShot && !playing.Contains(s))
        {
            playing.Add(s);
        }
        Backend.Play(s, clip, oneShot);
    }

    internal void Stopped(AudioSource s)
    {
        playing.Remove(s);
        Backend.Stop(s);
    }

    /// <summary>Advances play positions with real time: sound goes on while game time is stopped.</summary>
    internal void Update(float unscaledDt)
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            if (!s.Advance(unscaledDt))
            {
                playing.RemoveAt(i);
                Backend.Stop(s);
                continue;
            }
            Backend.SetVolume(s, s.Volume * masterVolume);
        }
        Backend.Update();
    }
}

public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>Heard everywhere alike (0) or fading with distance from the listener (1).</summary>
    public float SpatialBlend { get; set; }

    public bool IsPlaying { get; private set; }

    public float PlayPosition { get; private set; }

    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled)
        {
            return;
        }
        PlayPosition = 0f;
        IsPlaying = true;
        Runtime.Audio.Started(this, Clip, false);
    }

    public void PlayOneShot(AudioClip clip)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        Runtime.Audio.Started(this, clip, true);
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
        PlayPosition += dt;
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

    protected override void OnEnabled()
    {
        if (PlayOnAwake && !IsPlaying)
        {
            Play();
        }
    }

    protected override void OnDisabled() => Stop();
}

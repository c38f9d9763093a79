using Mirelo.Engine;
using Raylib_cs;

namespace Mirelo.Desktop.Audio;

/// <summary>
/// The engine's sound through Raylib's audio device. Each clip becomes one Raylib sound; each source
/// plays its own alias of it (so volumes are per source), and one-shots get a short-lived alias each.
/// Without a device, or when muted, every call does nothing: the engine's audio system keeps all the
/// state the game reads, so the game can't tell. Main thread only.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioSource, Voice> voices = new();
    private readonly List<Sound> oneShots = new();
    private readonly List<AudioSource> ended = new();
    private readonly List<AudioClip> loadedClips = new();
    private readonly bool device;
    private float master = 1f;

    private RaylibAudio(bool device)
    {
        this.device = device;
    }

    public bool HasDevice => device;

    /// <summary>Opens the default device; logs one line and stays silent if there is none (or when muted).</summary>
    public static RaylibAudio Open(Log log, bool mute)
    {
        if (mute)
        {
            log.Info("audio: muted (--mute); running silent");
            return new RaylibAudio(false);
        }
        if (!MayHaveDevice())
        {
            log.Info("audio: no sound device; running silent");
            return new RaylibAudio(false);
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("audio: no sound device; running silent");
            return new RaylibAudio(false);
        }
        Raylib.SetMasterVolume(1f);
        return new RaylibAudio(true);
    }

    /// <summary>
    /// On Linux, no sound cards and no sound server socket means there is nothing to open: skip the
    /// attempt (it takes a while and fills stderr with the sound library's complaints).
    /// </summary>
    private static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any())
        {
            return true;
        }
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (!string.IsNullOrEmpty(runtimeDir)
                && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))));
    }

    public void Play(AudioSource source, AudioClip clip, bool oneShot)
    {
        if (!device || !SoundOf(clip, out var sound))
        {
            return;
        }
        if (oneShot)
        {
            var alias = Raylib.LoadSoundAlias(sound);
            Raylib.SetSoundVolume(alias, Math.Clamp(source.Volume * master, 0f, 1f));
            Raylib.PlaySound(alias);
            oneShots.Add(alias);
            return;
        }
        if (voices.TryGetValue(source, out var v))
        {
            Raylib.StopSound(v.Alias);
            if (v.Clip != clip)
            {
                Raylib.UnloadSoundAlias(v.Alias);
                v = new Voice(clip, Raylib.LoadSoundAlias(sound));
            }
        }
        else
        {
            v = new Voice(clip, Raylib.LoadSoundAlias(sound));
        }
        voices[source] = v;
        Raylib.SetSoundVolume(v.Alias, Math.Clamp(source.Volume * master, 0f, 1f));
        Raylib.PlaySound(v.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (device && voices.TryGetValue(source, out var v))
        {
            Raylib.StopSound(v.Alias);
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (device && voices.TryGetValue(source, out var v))
        {
            Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
        }
    }

    /// <summary>The engine folds the master volume into each source's volume; kept here for one-shots.</summary>
    public void SetMasterVolume(float volume) => master = Math.Clamp(volume, 0f, 1f);

    public void Update()
    {
        if (!device)
        {
            return;
        }
        // Raylib sounds don't loop by themselves: start a looping source again when it runs out.
        foreach (var (source, v) in voices)
        {
            if (source.IsDestroyed)
            {
                ended.Add(source);
                continue;
            }
            if (source.IsPlaying && source.Loop && !Raylib.IsSoundPlaying(v.Alias))
            {
                Raylib.PlaySound(v.Alias);
            }
        }
        foreach (var s in ended)
        {
            Raylib.StopSound(voices[s].Alias);
            Raylib.UnloadSoundAlias(voices[s].Alias);
            voices.Remove(s);
        }
        ended.Clear();
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            if (!Raylib.IsSoundPlaying(oneShots[i]))
            {
                Raylib.UnloadSoundAlias(oneShots[i]);
                oneShots.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        if (!device)
        {
            return;
        }
        foreach (var (_, v) in voices)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
        voices.Clear();
        foreach (var s in oneShots)
        {
            Raylib.StopSound(s);
            Raylib.UnloadSoundAlias(s);
        }
        oneShots.Clear();
        foreach (var c in loadedClips)
        {
            if (c.BackendData is ClipSound cs)
            {
                Raylib.UnloadSound(cs.Sound);
            }
            c.BackendData = null;
        }
        loadedClips.Clear();
        Raylib.CloseAudioDevice();
    }

    private bool SoundOf(AudioClip clip, out Sound sound)
    {
        if (clip.BackendData is ClipSound cs)
        {
            sound = cs.Sound;
            return true;
        }
        sound = default;
        if (clip.Samples.Length == 0 || clip.Channels < 1 || clip.SampleRate <= 0)
        {
            return false;
        }
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // Raylib converts the samples into its own buffer; ours may move afterwards.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        clip.BackendData = new ClipSound(sound);
        loadedClips.Add(clip);
        return true;
    }

    private sealed record ClipSound(Sound Sound);

    private readonly record struct Voice(AudioClip Clip, Sound Alias);
}

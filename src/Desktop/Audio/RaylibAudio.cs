using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mirelo.Engine;
using Raylib_cs;

namespace Mirelo.Desktop.Audio;

/// <summary>
/// The engine's mix through Raylib's audio device: one float stereo stream whose callback, on the
/// device's own thread, asks the engine's mixer for each block. Mixing off the main thread means a slow
/// frame or a scene load never starves the device, and nothing here allocates per frame. Without a
/// device, or when muted, the stream is never opened and the engine moves its voices on by time alone.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Frames per device block: about 23 ms, small enough for a click to follow the press.</summary>
    private const int BlockFrames = 1024;

    // The device thread reaches the mixer through a static: the callback is a plain native function.
    private static AudioMixer? live;

    private readonly bool device;
    private AudioStream stream;
    private bool streaming;

    private RaylibAudio(bool device)
    {
        this.device = device;
    }

    public bool HasDevice => device;

    /// <summary>Opens the default device; logs one line and stays silent if there is none (or when muted).</summary>
    public static RaylibAudio Open(Log log, bool mute)
    {
        // The world's clips are made on worker threads while the window and the first scene come up.
        Mirelo.World.Sound.SoundBank.Warm();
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

    public void Attach(AudioMixer mixer)
    {
        if (!device)
        {
            return;
        }
        if (streaming)
        {
            // A game built again on the same window (a replay stepping back) takes the stream over.
            live = mixer;
            return;
        }
        live = mixer;
        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        streaming = true;
    }

    public void Update()
    {
    }

    public void Dispose()
    {
        if (!device)
        {
            return;
        }
        if (streaming)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            streaming = false;
        }
        live = null;
        Raylib.CloseAudioDevice();
    }

    /// <summary>The device thread: one block of interleaved stereo floats.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        var mixer = live;
        if (mixer == null)
        {
            span.Clear();
            return;
        }
        mixer.Render(span);
    }
}

namespace Mirelo.Engine;

/// <summary>
/// Mixes playing clips into interleaved stereo float frames at <see cref="SampleRate"/>. The main thread
/// starts, steers and releases voices (through <see cref="AudioSystem"/>); the sound device's thread calls
/// <see cref="Render"/>. Every call takes one short lock; nothing allocates after construction. Gains glide
/// to their new values over each rendered block and fades run per sample, so changes never click.
/// Without a device nobody renders: <see cref="Advance"/> then moves the voices on by time alone.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;

    private readonly object sync = new();
    private readonly Voice[] voices;
    private int serial;

    public AudioMixer(int capacity = 48)
    {
        // A handle keeps the slot in its low byte.
        capacity = Math.Clamp(capacity, 1, 256);
        voices = new Voice[capacity];
        for (int i = 0; i < capacity; i++)
        {
            voices[i] = new Voice();
        }
    }

    public int Capacity => voices.Length;

    /// <summary>Each frame's two channels are averaged into both (read by the device's thread).</summary>
    public volatile bool Mono;

    /// <summary>Voices sounding or fading out now.</summary>
    public int ActiveVoices
    {
        get
        {
            lock (sync)
            {
                int n = 0;
                foreach (var v in voices)
                {
                    n += v.Active ? 1 : 0;
                }
                return n;
            }
        }
    }

    /// <summary>
    /// Starts a clip with its first gains; returns a handle for <see cref="Steer"/> and <see cref="Release"/>.
    /// With every voice taken, the quietest one-shot (or else the quietest voice) gives way.
    /// </summary>
    public int Start(AudioClip clip, bool loop, float left, float right, float pitch, float fadeIn, float startSeconds = 0f)
    {
        if (clip.Samples.Length < clip.Channels || clip.SampleRate <= 0)
        {
            return -1;
        }
        lock (sync)
        {
            int slot = FreeSlot();
            var v = voices[slot];
            v.Active = true;
            serial = (serial % 0x7FFFFF) + 1;
            v.Serial = serial;
            v.Data = clip.Samples;
            v.Channels = Math.Clamp(clip.Channels, 1, 2);
            v.Frames = clip.Samples.Length / v.Channels;
            v.RateRatio = clip.SampleRate / (double)SampleRate;
            v.Loop = loop;
            v.Position = Math.Clamp(startSeconds * clip.SampleRate, 0.0, Math.Max(0, v.Frames - 1));
            v.Pitch = Math.Clamp(pitch, 0.05f, 8f);
            v.Left = v.TargetLeft = left;
            v.Right = v.TargetRight = right;
            if (fadeIn > 0f)
            {
                v.Fade = 0f;
                v.FadeStep = 1f / (fadeIn * SampleRate);
            }
            else
            {
                v.Fade = 1f;
                v.FadeStep = 0f;
            }
            v.Releasing = false;
            return slot | (v.Serial << 8);
        }
    }

    /// <summary>New gains (0..1 per ear) and pitch for a voice; reached smoothly over the next block.</summary>
    public void Steer(int handle, float left, float right, float pitch)
    {
        lock (sync)
        {
            if (Find(handle) is { } v)
            {
                v.TargetLeft = left;
                v.TargetRight = right;
                v.Pitch = Math.Clamp(pitch, 0.05f, 8f);
            }
        }
    }

    /// <summary>Ends a voice: faded out over fadeOut seconds, or within a few milliseconds to spare the click.</summary>
    public void Release(int handle, float fadeOut)
    {
        lock (sync)
        {
            if (Find(handle) is { } v && !v.Releasing)
            {
                v.Releasing = true;
                v.FadeStep = -1f / (MathF.Max(fadeOut, 0.005f) * SampleRate);
            }
        }
    }

    /// <summary>Whether the handle's voice is still sounding (a one-shot that ran out, or a faded voice, is not).</summary>
    public bool IsActive(int handle)
    {
        lock (sync)
        {
            return Find(handle) != null;
        }
    }

    /// <summary>Stops every voice at once (the device is closing).</summary>
    public void Clear()
    {
        lock (sync)
        {
            foreach (var v in voices)
            {
                v.Active = false;
                v.Data = null;
            }
        }
    }

    /// <summary>Fills interleaved stereo frames (the device's thread). Overwrites what was there.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0)
        {
            return;
        }
        lock (sync)
        {
            foreach (var v in voices)
            {
                if (v.Active)
                {
                    Mix(v, stereo, frames);
                }
            }
        }
        if (Mono)
        {
            for (int i = 0; i + 1 < stereo.Length; i += 2)
            {
                float m = (stereo[i] + stereo[i + 1]) * 0.5f;
                stereo[i] = stereo[i + 1] = m;
            }
        }
        // A gentle limiter would colour the sound; a hard clamp only guards against overs.
        for (int i = 0; i < stereo.Length; i++)
        {
            stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
        }
    }

    /// <summary>Moves the voices on by time without producing sound (no device is pulling frames).</summary>
    public void Advance(float seconds)
    {
        int frames = (int)(Math.Max(0f, seconds) * SampleRate);
        if (frames == 0)
        {
            return;
        }
        lock (sync)
        {
            foreach (var v in voices)
            {
                if (!v.Active)
                {
                    continue;
                }
                v.Left = v.TargetLeft;
                v.Right = v.TargetRight;
                v.Fade += v.FadeStep * frames;
                if (v.Fade >= 1f)
                {
                    v.Fade = 1f;
                    if (!v.Releasing)
                    {
                        v.FadeStep = 0f;
                    }
                }
                if (v.Releasing && v.Fade <= 0f)
                {
                    Free(v);
                    continue;
                }
                v.Position += frames * v.RateRatio * v.Pitch;
                if (v.Position >= v.Frames)
                {
                    if (v.Loop)
                    {
                        v.Position %= v.Frames;
                    }
                    else
                    {
                        Free(v);
                    }
                }
            }
        }
    }

    private static void Mix(Voice v, Span<float> stereo, int frames)
    {
        var data = v.Data!;
        int channels = v.Channels;
        int count = v.Frames;
        double pos = v.Position;
        double step = v.RateRatio * v.Pitch;
        float l = v.Left;
        float r = v.Right;
        float dl = (v.TargetLeft - l) / frames;
        float dr = (v.TargetRight - r) / frames;
        float fade = v.Fade;
        float fadeStep = v.FadeStep;
        bool loop = v.Loop;
        bool ended = false;
        for (int i = 0; i < frames; i++)
        {
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= count)
            {
                i1 = loop ? 0 : i0;
            }
            float a;
            float b;
            if (channels == 1)
            {
                float s = (data[i0] + (data[i1] - data[i0]) * frac) * AudioClip.Step;
                a = s;
                b = s;
            }
            else
            {
                a = (data[i0 * 2] + (data[i1 * 2] - data[i0 * 2]) * frac) * AudioClip.Step;
                b = (data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * frac) * AudioClip.Step;
            }
            l += dl;
            r += dr;
            if (fadeStep != 0f)
            {
                fade += fadeStep;
                if (fade >= 1f)
                {
                    fade = 1f;
                    fadeStep = 0f;
                }
                else if (fade <= 0f)
                {
                    ended = true;
                    break;
                }
            }
            stereo[i * 2] += a * l * fade;
            stereo[i * 2 + 1] += b * r * fade;
            pos += step;
            if (pos >= count)
            {
                if (!loop)
                {
                    ended = true;
                    break;
                }
                pos -= count;
                if (pos >= count)
                {
                    pos %= count;
                }
            }
        }
        if (ended)
        {
            Free(v);
            return;
        }
        v.Position = pos;
        v.Left = v.TargetLeft;
        v.Right = v.TargetRight;
        v.Fade = fade;
        v.FadeStep = v.Releasing ? v.FadeStep : fadeStep;
    }

    private static void Free(Voice v)
    {
        v.Active = false;
        v.Data = null;
    }

    private Voice? Find(int handle)
    {
        if (handle < 0)
        {
            return null;
        }
        var v = voices[handle & 0xFF];
        return v.Active && v.Serial == handle >> 8 ? v : null;
    }

    private int FreeSlot()
    {
        int quietest = 0;
        float quiet = float.MaxValue;
        for (int i = 0; i < voices.Length; i++)
        {
            var v = voices[i];
            if (!v.Active)
            {
                return i;
            }
            // Looping voices are a scene's bed of sound: a one-shot gives way first.
            float level = (v.TargetLeft + v.TargetRight) * v.Fade + (v.Loop ? 4f : 0f);
            if (level < quiet)
            {
                quiet = level;
                quietest = i;
            }
        }
        return quietest;
    }

    private sealed class Voice
    {
        public bool Active;
        public int Serial;
        public short[]? Data;
        public int Channels;
        public int Frames;
        public double RateRatio;
        public double Position;
        public float Pitch;
        public bool Loop;
        public float Left;
        public float Right;
        public float TargetLeft;
        public float TargetRight;
        public float Fade;
        public float FadeStep;
        public bool Releasing;
    }
}

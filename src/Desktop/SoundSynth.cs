using RopeRescue.Engine.Platform;

namespace RopeRescue.Desktop;

/// <summary>
/// Makes the game's sound effects from noise and tones, so the game ships no sound files. Each effect
/// is the same on every run (its noise is seeded by the effect), peaks at 0.9 and starts and ends at
/// silence, so it never clicks.
/// </summary>
public static class SoundSynth
{
    /// <summary>Samples per second of every effect.</summary>
    public const int SampleRate = 22050;

    private const float Tau = MathF.PI * 2f;

    /// <summary>The samples (-1..1, mono) of <paramref name="sound"/>.</summary>
    public static float[] Make(GameSound sound)
    {
        var samples = sound switch
        {
            GameSound.Shot => Shot(),
            GameSound.TurretShot => TurretShot(),
            GameSound.RocketLaunch => RocketLaunch(),
            GameSound.Explosion => Explosion(),
            GameSound.GlassBreak => GlassBreak(),
            GameSound.BotDown => BotDown(),
            GameSound.PrisonerDown => PrisonerDown(),
            GameSound.Saved => Notes(0.5f, (0f, 784f, 0.16f), (0.11f, 1175f, 0.22f)),
            GameSound.Click => Click(),
            GameSound.Win => Notes(1.0f, (0f, 523f, 0.3f), (0.12f, 659f, 0.3f), (0.24f, 784f, 0.3f), (0.36f, 1047f, 0.45f)),
            GameSound.Lose => Notes(1.1f, (0f, 392f, 0.35f), (0.22f, 311f, 0.35f), (0.44f, 262f, 0.6f)),
            _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, "Unknown sound."),
        };
        Finish(samples);
        return samples;
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    private static float T(int i) => i / (float)SampleRate;

    /// <summary>A crack of noise over a low thump.</summary>
    private static float[] Shot()
    {
        var s = Buffer(0.16f);
        var noise = new Noise(11);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            low += 0.45f * (noise.Next() - low);
            s[i] = low * MathF.Exp(-t / 0.028f) + 0.6f * MathF.Sin(Tau * 115f * t) * MathF.Exp(-t / 0.045f);
        }
        return s;
    }

    /// <summary>A short, bright rattle.</summary>
    private static float[] TurretShot()
    {
        var s = Buffer(0.1f);
        var noise = new Noise(23);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float n = noise.Next();
            low += 0.2f * (n - low);
            s[i] = ((n - low) * 0.8f + 0.4f * MathF.Sin(Tau * 240f * t)) * MathF.Exp(-t / 0.018f);
        }
        return s;
    }

    /// <summary>A whoosh that swells and fades, over a falling tone.</summary>
    private static float[] RocketLaunch()
    {
        var s = Buffer(0.6f);
        var noise = new Noise(37);
        float low = 0, phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float cutoff = 0.05f + 0.25f * MathF.Exp(-t / 0.15f);
            low += cutoff * (noise.Next() - low);
            phase += Tau * (90f + 110f * MathF.Exp(-t / 0.2f)) / SampleRate;
            float swell = MathF.Min(1f, t / 0.03f) * MathF.Exp(-t / 0.22f);
            s[i] = (1.6f * low + 0.35f * MathF.Sin(phase)) * swell;
        }
        return s;
    }

    /// <summary>A deep, rolling blast.</summary>
    private static float[] Explosion()
    {
        var s = Buffer(1.4f);
        var noise = new Noise(41);
        float low = 0, lower = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            low += 0.12f * (noise.Next() - low);
            lower += 0.04f * (low - lower);
            float attack = MathF.Min(1f, t / 0.004f);
            s[i] = attack * ((low * 0.7f + lower * 2.5f) * MathF.Exp(-t / 0.35f) + 0.5f * MathF.Sin(Tau * 48f * t) * MathF.Exp(-t / 0.4f));
        }
        return s;
    }

    /// <summary>A crash of high noise with bright shards ringing out after it.</summary>
    private static float[] GlassBreak()
    {
        var s = Buffer(0.75f);
        var noise = new Noise(53);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float n = noise.Next();
            low += 0.3f * (n - low);
            s[i] = 0.7f * (n - low) * MathF.Exp(-t / 0.09f);
        }
        var shards = new Noise(59);
        for (int k = 0; k < 9; k++)
        {
            float onset = 0.02f + 0.3f * (shards.Next() * 0.5f + 0.5f);
            float freq = 2400f + 3600f * (shards.Next() * 0.5f + 0.5f);
            for (int i = (int)(onset * SampleRate); i < s.Length; i++)
            {
                float t = T(i) - onset;
                s[i] += 0.25f * MathF.Sin(Tau * freq * t) * MathF.Exp(-t / 0.05f);
            }
        }
        return s;
    }

    /// <summary>A crunch and a falling buzz.</summary>
    private static float[] BotDown()
    {
        var s = Buffer(0.32f);
        var noise = new Noise(61);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            phase += Tau * (520f * MathF.Exp(-t / 0.12f) + 90f) / SampleRate;
            float buzz = MathF.Sin(phase) >= 0 ? 0.45f : -0.45f;
            s[i] = buzz * MathF.Exp(-t / 0.1f) + 0.6f * noise.Next() * MathF.Exp(-t / 0.025f);
        }
        return s;
    }

    /// <summary>A falling cry with a little vibrato.</summary>
    private static float[] PrisonerDown()
    {
        var s = Buffer(0.5f);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float freq = (260f + 240f * MathF.Exp(-t / 0.18f)) * (1f + 0.03f * MathF.Sin(Tau * 7f * t));
            phase += Tau * freq / SampleRate;
            float env = MathF.Min(1f, t / 0.02f) * MathF.Exp(-t / 0.2f);
            s[i] = env * (MathF.Sin(phase) + 0.35f * MathF.Sin(2f * phase) + 0.15f * MathF.Sin(3f * phase));
        }
        return s;
    }

    /// <summary>A short tick.</summary>
    private static float[] Click()
    {
        var s = Buffer(0.05f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            s[i] = MathF.Sin(Tau * 1500f * t) * MathF.Exp(-t / 0.008f);
        }
        return s;
    }

    /// <summary>Bell-like notes (start in seconds, frequency, decay in seconds) over <paramref name="seconds"/>.</summary>
    private static float[] Notes(float seconds, params (float Start, float Frequency, float Decay)[] notes)
    {
        var s = Buffer(seconds);
        foreach (var (start, frequency, decay) in notes)
            for (int i = (int)(start * SampleRate); i < s.Length; i++)
            {
                float t = T(i) - start;
                float env = MathF.Min(1f, t / 0.005f) * MathF.Exp(-t / decay);
                s[i] += env * (MathF.Sin(Tau * frequency * t) + 0.3f * MathF.Sin(Tau * 2f * frequency * t));
            }
        return s;
    }

    /// <summary>Ramps the first millisecond up and the last five down (no click at either end), then scales the peak to 0.9.</summary>
    private static void Finish(float[] s)
    {
        int rampIn = Math.Min(s.Length / 4, SampleRate / 1000), rampOut = Math.Min(s.Length / 4, SampleRate * 5 / 1000);
        for (int i = 0; i < rampIn; i++) s[i] *= i / (float)rampIn;
        for (int i = 0; i < rampOut; i++) s[s.Length - 1 - i] *= i / (float)rampOut;
        float peak = 0;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        float gain = peak > 0 ? 0.9f / peak : 0f;
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
    }

    /// <summary>White noise in -1..1 from a fixed seed (xorshift).</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed * 2654435761u + 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}

using Raylib_cs;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;

namespace RopeRescue.Desktop;

/// <summary>
/// Plays the game's sound effects in the window. The effects are made when the window opens
/// (<see cref="SoundSynth"/>); each has a few voices, so rapid fire overlaps instead of cutting itself
/// off, and each play varies its pitch a little. Without an audio device the game runs silent.
/// </summary>
internal sealed class SoundBank : IDisposable
{
    private const int VoicesPerSound = 4;
    private const float MasterVolume = 0.6f;

    private readonly Sound[][] _voices = [];
    private readonly int[] _next = [];
    private readonly Random _pitch = new(7);
    private readonly bool _open;

    public SoundBank()
    {
        if (!CanOpenAudio(out var why))
        {
            if (!SoundLayer.Muted) Log.Info($"No audio device ({why}): the game runs without sound.");
            return;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            if (!SoundLayer.Muted) Log.Info("No audio device: the game runs without sound.");
            return;
        }
        _open = true;
        var sounds = Enum.GetValues<GameSound>();
        _voices = new Sound[sounds.Length][];
        _next = new int[sounds.Length];
        foreach (var sound in sounds)
        {
            var voices = new Sound[VoicesPerSound];
            voices[0] = Load(SoundSynth.Make(sound));
            for (int v = 1; v < voices.Length; v++) voices[v] = Raylib.LoadSoundAlias(voices[0]);
            _voices[(int)sound] = voices;
        }
        SoundLayer.Played += OnPlayed;
    }

    /// <summary>
    /// Whether a sound output is reachable. On Linux the audio library tries every back end and prints
    /// pages of errors when there is none at all, so a machine with no sound card, PulseAudio or
    /// PipeWire is told apart first.
    /// </summary>
    public static bool CanOpenAudio(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        }
        catch (UnauthorizedAccessException) { }
        why = "no sound card, PulseAudio or PipeWire";
        return false;
    }

    private static unsafe Sound Load(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = SoundSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // raylib copies the samples into the sound's own buffer.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private void OnPlayed(GameSound sound, float volume)
    {
        var voices = _voices[(int)sound];
        int v = _next[(int)sound];
        _next[(int)sound] = (v + 1) % voices.Length;
        Raylib.SetSoundVolume(voices[v], volume * MasterVolume);
        Raylib.SetSoundPitch(voices[v], 0.94f + 0.12f * (float)_pitch.NextDouble());
        Raylib.PlaySound(voices[v]);
    }

    public void Dispose()
    {
        if (!_open) return;
        SoundLayer.Played -= OnPlayed;
        foreach (var voices in _voices)
        {
            for (int v = 1; v < voices.Length; v++) Raylib.UnloadSoundAlias(voices[v]);
            Raylib.UnloadSound(voices[0]);
        }
        Raylib.CloseAudioDevice();
    }
}

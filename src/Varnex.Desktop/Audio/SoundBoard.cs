using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>
/// The game's haptic feedback as short sounds made in code: a rising chime for success (a purchase completing),
/// a bright tick for a light impact (a coin landing), a soft knock for a medium one (a good landing). Without an
/// audio device the game runs silent, said once in the log and nowhere else: the audio libraries' own complaints
/// are kept off the terminal. Called on the window's thread only (from the tick).
/// </summary>
internal sealed unsafe class SoundBoard : IHaptics, IDisposable
{
    private const int SampleRate = 44100;
    // The same sound restarted faster than this is one sound: a shower of coins is a patter, not a buzz.
    private const double MinimumGap = 0.045;

    private readonly Log _log;
    private readonly Sound[] _sounds = new Sound[3];
    private readonly double[] _lastPlayed = new double[3];
    private bool _ready;

    public SoundBoard(Log log) => _log = log;

    /// <summary>Opens the audio device and makes the sounds; false (and one log line) when there is no device.</summary>
    public bool Open(float volume)
    {
        QuietAlsa();
        // The audio layer's own warning would say what the game's line says, in its words.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            _log.Warning("No audio device: the game runs silent.");
            return false;
        }
        _sounds[(int)HapticKind.Success] = Make([(660f, 0.09f), (880f, 0.09f), (1320f, 0.16f)], 0.35f);
        _sounds[(int)HapticKind.LightImpact] = Make([(1760f, 0.045f)], 0.25f);
        _sounds[(int)HapticKind.MediumImpact] = Make([(220f, 0.08f)], 0.45f);
        _ready = true;
        SetVolume(volume);
        return true;
    }

    public bool IsReady => _ready;

    /// <summary>
    /// ALSA writes every failed probe of a missing card straight to stderr (some thirty lines); a handler that drops
    /// them keeps the terminal for the game's own lines. Systems without ALSA have nothing to quiet.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa)) return;
        // The library stays loaded: the audio layer opens the same one, and the handler lives in it.
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out IntPtr set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&DropAlsaMessage);
    }

    // ALSA's handler is variadic; the fixed arguments come first and the rest is never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DropAlsaMessage(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    /// <summary>The master volume, 0 (silent) to 1.</summary>
    public void SetVolume(float volume)
    {
        if (_ready) Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    public void Play(HapticKind kind)
    {
        int i = (int)kind;
        if (!_ready || i < 0 || i >= _sounds.Length) return;
        double now = Raylib.GetTime();
        if (now - _lastPlayed[i] < MinimumGap) return;
        _lastPlayed[i] = now;
        Raylib.PlaySound(_sounds[i]);
    }

    /// <summary>Notes one after another, each a sine with a quick attack and an exponential fade.</summary>
    private static Sound Make(ReadOnlySpan<(float Hz, float Seconds)> notes, float loudness)
    {
        int total = 0;
        foreach ((_, float seconds) in notes) total += (int)(seconds * SampleRate);
        short* samples = (short*)NativeMemory.Alloc((nuint)total, sizeof(short));
        try
        {
            int at = 0;
            foreach ((float hz, float seconds) in notes)
            {
                int n = (int)(seconds * SampleRate);
                for (int k = 0; k < n; k++)
                {
                    float t = (float)k / SampleRate;
                    float attack = MathF.Min(1f, k / (0.004f * SampleRate));
                    float fade = MathF.Exp(-5f * k / n);
                    float v = MathF.Sin(2f * MathF.PI * hz * t) * attack * fade * loudness;
                    samples[at + k] = (short)(v * short.MaxValue);
                }
                at += n;
            }
            var wave = new Wave
            {
                SampleCount = (uint)total,
                SampleRate = SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            // The sound keeps its own copy of the samples.
            return Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(samples);
        }
    }

    public void Dispose()
    {
        if (!_ready) return;
        _ready = false;
        foreach (Sound sound in _sounds) Raylib.UnloadSound(sound);
        Raylib.CloseAudioDevice();
    }
}

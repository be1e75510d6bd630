using System.Runtime.CompilerServices;
using Paintrail.Engine;

namespace Paintrail.Content.Sound;

/// <summary>The waveforms the game's sounds are made of.</summary>
internal enum Wave { Square, Triangle, Sine, Saw, Noise }

/// <summary>
/// A tiny synthesiser: tones with a pitch slide and a short attack-decay envelope, mixed into a mono buffer.
/// Everything is computed, nothing is recorded, and the same call always gives the same samples.
/// </summary>
internal sealed class Synth
{
    public const int SampleRate = 22050;
    private readonly float[] _buffer;
    private readonly bool _loop;

    /// <summary>A buffer of the given length; a looping one wraps tails past its end round to its start.</summary>
    public Synth(float seconds, bool loop = false)
    {
        _buffer = new float[SampleCount(seconds)];
        _loop = loop;
    }

    /// <summary>How many samples a buffer of that many seconds holds.</summary>
    public static int SampleCount(float seconds) => (int)(seconds * SampleRate);

    public float Seconds => _buffer.Length / (float)SampleRate;

    /// <summary>Adds a tone from <paramref name="start"/> seconds, sliding from one pitch to another.</summary>
    // These loops run hundreds of thousands of times while the game starts: compiled optimised at once rather
    // than first in the quick form that start-up code gets.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Synth Tone(float start, float length, float fromHz, float toHz, Wave wave, float volume,
        float attack = 0.005f, float release = 0.05f, float duty = 0.5f)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        double phase = 0;
        // Exponential slide: the pitch moves evenly in octaves, by the same factor every sample.
        double hz = fromHz;
        double slide = count <= 1 ? 1 : Math.Pow(toHz / (double)fromHz, 1.0 / (count - 1));
        for (int i = 0; i < count; i++, hz *= slide)
        {
            int at = first + i;
            if (_loop) at %= _buffer.Length;
            else if (at >= _buffer.Length) break;
            if (at < 0) continue;
            float t = i / (float)SampleRate;
            phase += hz / SampleRate;
            float env = Math.Min(1f, t / Math.Max(attack, 1e-4f)) * Math.Min(1f, (length - t) / Math.Max(release, 1e-4f));
            _buffer[at] += Sample(wave, phase, at, duty) * volume * Math.Max(0, env);
        }
        return this;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Sample(Wave wave, double phase, int index, float duty)
    {
        double f = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Square => f < duty ? 1f : -1f,
            Wave.Triangle => (float)(f < 0.5 ? 4 * f - 1 : 3 - 4 * f),
            Wave.Sine => (float)Math.Sin(2 * Math.PI * f),
            Wave.Saw => (float)(2 * f - 1),
            // Noise held for a stretch of samples set by the pitch, so that the slide still shapes it.
            _ => Noise((int)(phase * 8)),
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Noise(int n)
    {
        unchecked
        {
            uint h = (uint)n * 2654435761u;
            h ^= h >> 15;
            h *= 2246822519u;
            h ^= h >> 13;
            return (h & 0xffff) / 32767.5f - 1f;
        }
    }

    /// <summary>The mix as a clip, softly limited to [−1, 1].</summary>
    public SoundClip ToClip(string name) => new(name, Mix(), SampleRate);

    /// <summary>The mix, softly limited to [−1, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Mix()
    {
        var s = (float[])_buffer.Clone();
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i]);
        return s;
    }

    /// <summary>The frequency of a note, counted in semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
}

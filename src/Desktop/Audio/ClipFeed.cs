namespace Paintrail.Desktop;

/// <summary>
/// A long clip (a level's music) handed to the sound device a block at a time, as 16-bit samples: the device holds
/// two blocks, not the whole loop in its own format. A loop runs on from its end into its start with no gap; a clip
/// played once ends in silence.
/// </summary>
public sealed class ClipFeed
{
    private readonly float[] _samples;
    private int _next;

    public ClipFeed(float[] samples) => _samples = samples;

    public bool Loop { get; set; }

    /// <summary>A clip played once has been handed over to its last sample.</summary>
    public bool Ended => !Loop && _next >= _samples.Length;

    /// <summary>From the top again.</summary>
    public void Rewind() => _next = 0;

    /// <summary>Fills the block with the next samples: from the top again at the end of a loop, silence after the end of a clip played once.</summary>
    public void Fill(Span<short> block)
    {
        int done = 0;
        while (done < block.Length)
        {
            if (_next >= _samples.Length)
            {
                if (!Loop || _samples.Length == 0)
                {
                    block[done..].Clear();
                    return;
                }
                _next = 0;
            }
            int n = Math.Min(block.Length - done, _samples.Length - _next);
            for (int i = 0; i < n; i++) block[done + i] = Pcm(_samples[_next + i]);
            done += n;
            _next += n;
        }
    }

    /// <summary>A sample in [−1, 1] as the device's 16 bits; anything not a number is silence.</summary>
    public static short Pcm(float sample) => float.IsFinite(sample) ? (short)(Math.Clamp(sample, -1f, 1f) * short.MaxValue) : (short)0;
}

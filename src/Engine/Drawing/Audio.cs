namespace Paintrail.Engine;

/// <summary>A sound made by code: mono samples in [−1, 1].</summary>
public sealed class SoundClip
{
    private readonly Func<float[]>? _make;
    private volatile Lazy<float[]> _samples;

    public SoundClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        _samples = new Lazy<float[]>(samples);
        SampleCount = samples.Length;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip whose samples are made when they are first wanted (a long music loop that the run may never play);
    /// <paramref name="make"/> must give the same <paramref name="sampleCount"/> samples every time.
    /// </summary>
    public SoundClip(string name, int sampleCount, int sampleRate, Func<float[]> make)
    {
        Name = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        _make = () =>
        {
            var made = make();
            if (made.Length != sampleCount)
                throw new InvalidOperationException($"the clip {name} was to have {sampleCount} samples and has {made.Length}");
            return made;
        };
        _samples = Unmade(_make);
    }

    private static Lazy<float[]> Unmade(Func<float[]> make) => new(make, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Lets go of the samples of a clip made on first use (a level's music once another plays); they are made
    /// again, the same, when next wanted. A clip given its samples keeps them.
    /// </summary>
    public void Release()
    {
        if (_make != null && _samples.IsValueCreated) _samples = Unmade(_make);
    }

    public string Name { get; }
    /// <summary>The samples, made now if they are not yet.</summary>
    public float[] Samples => _samples.Value;
    /// <summary>Whether the samples are made, so that reading them costs nothing.</summary>
    public bool IsMade => _samples.IsValueCreated;
    public int SampleCount { get; }
    public int SampleRate { get; }
    public float Length => SampleCount / (float)SampleRate;
    public override string ToString() => Name;
}

/// <summary>Plays a clip from the start. The host plays it, or nothing when there is no audio device.</summary>
public sealed class AudioPlayer : Component
{
    public SoundClip? Clip;
    public float Volume = 1f;
    public bool Loop;
    public bool PlayOnCreated;
    /// <summary>Bumped by every play request; the host starts the clip again when it changes.</summary>
    public int PlayRequests { get; private set; }
    public bool IsPlaying { get; private set; }
    /// <summary>One-shot clips requested since the host last took them.</summary>
    [NotCloned] private List<(SoundClip clip, float volume)> _oneShots = new();

    public void Play()
    {
        PlayRequests++;
        IsPlaying = Clip != null;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Plays a clip over whatever this player plays.</summary>
    public void PlayOneShot(SoundClip clip, float volume = 1f) => _oneShots.Add((clip, volume));

    /// <summary>The host takes the one-shots requested since its last call.</summary>
    public IReadOnlyList<(SoundClip clip, float volume)> TakeOneShots()
    {
        // The host asks every frame; most frames there is nothing, and that costs no new list.
        if (_oneShots.Count == 0) return Array.Empty<(SoundClip, float)>();
        var list = _oneShots;
        _oneShots = new List<(SoundClip, float)>();
        return list;
    }

    public override void OnCreated()
    {
        if (PlayOnCreated) Play();
    }

    protected internal override void OnCloned(Component original) => _oneShots = new();
}

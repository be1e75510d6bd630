using System.Runtime.InteropServices;
using Raylib_cs;
using Paintrail.Engine;

namespace Paintrail.Desktop;

/// <summary>
/// Plays the scene's audio players on the sound device. Without a device it stays silent and does nothing:
/// the game plays the same either way.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    private readonly Dictionary<SoundClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioPlayer, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sound> _oneShots = new();
    // Kept from frame to frame: the sound is looked after every frame, and that should make no garbage.
    private readonly HashSet<AudioPlayer> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioPlayer> _gone = new();
    private readonly HashSet<SoundClip> _making = new(ReferenceEqualityComparer.Instance);
    // Long clips made for a stream; those no player plays are let go when another starts.
    private readonly HashSet<SoundClip> _streamed = new(ReferenceEqualityComparer.Instance);
    // Samples handed to the device at a time: 0.37 s of a 22,050 Hz loop, so that a slow frame does not run it dry.
    private const int StreamBlock = 8192;
    private readonly short[] _block = new short[StreamBlock];

    /// <summary>
    /// Clips longer than this (the music) are streamed to the device; shorter ones (the effects) are loaded whole,
    /// in the device's own format, since they are played again and again, over each other.
    /// </summary>
    public const float StreamedSeconds = 2f;

    private sealed class Voice
    {
        public int PlayRequests;
        public SoundClip? Clip;
        public Sound Sound;
        public bool HasSound;
        public AudioStream Stream;
        public ClipFeed? Feed;
    }

    private AudioOutput(bool ready) => Ready = ready;

    public bool Ready { get; }

    /// <param name="log">Told, in one line, when there is no device, and what the sound system said about it.</param>
    public static AudioOutput Open(Action<string> log)
    {
        // The sound system reports a missing card in dozens of lines on standard error; the log gets the gist.
        var said = NativeLog.Collect(Raylib.InitAudioDevice);
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready) log("no sound device, so the game plays silently" + (said.Count > 0 ? $" ({Gist(said)})" : ""));
        else if (said.Count > 0) log($"sound device opened; it said: {Gist(said)}");
        return new AudioOutput(ready);
    }

    /// <summary>A few distinct messages, without the sound library's file and line prefixes.</summary>
    private static string Gist(IReadOnlyList<string> said)
    {
        // The sound library repeats each failure through its chain of configuration lookups: its first words say it.
        var chain = new[] { "returned error", "error evaluating", "Evaluate error", "Cannot get card index" };
        var distinct = said.Select(line =>
        {
            int cut = line.IndexOf(") ", StringComparison.Ordinal);
            return line.StartsWith("ALSA lib ", StringComparison.Ordinal) && cut > 0 ? "ALSA: " + line[(cut + 2)..] : line;
        }).Where(line => !chain.Any(c => line.Contains(c, StringComparison.Ordinal))).Distinct().ToList();
        const int Shown = 4;
        var text = string.Join("; ", distinct.Take(Shown));
        return distinct.Count > Shown ? text + $"; and {distinct.Count - Shown} more" : text;
    }

    public void Update(Scene scene)
    {
        if (!Ready)
        {
            // Without a device a one-shot is heard by nobody; dropping it keeps the queues from growing all run.
            foreach (var player in scene.ActiveComponents<AudioPlayer>()) player.TakeOneShots();
            return;
        }
        var seen = _seen;
        seen.Clear();
        foreach (var player in scene.ActiveComponents<AudioPlayer>())
        {
            if (!player.Enabled) continue;
            seen.Add(player);
            if (!_voices.TryGetValue(player, out var voice))
            {
                // A player met for the first time with requests already made (play on created) plays them.
                _voices[player] = voice = new Voice();
            }
            Drive(player, voice);
            foreach (var (clip, volume) in player.TakeOneShots())
            {
                var alias = Raylib.LoadSoundAlias(SoundOf(clip));
                Raylib.SetSoundVolume(alias, Math.Clamp(volume * player.Volume, 0, 1));
                Raylib.PlaySound(alias);
                _oneShots.Add(alias);
            }
        }
        foreach (var player in _voices.Keys)
            if (!seen.Contains(player)) _gone.Add(player);
        foreach (var player in _gone)
        {
            // An inactive or destroyed player falls silent.
            Silence(_voices[player]);
            _voices.Remove(player);
        }
        _gone.Clear();
        seen.Clear();
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(_oneShots[i])) continue;
            Raylib.UnloadSoundAlias(_oneShots[i]);
            _oneShots.RemoveAt(i);
        }
    }

    private void Drive(AudioPlayer player, Voice voice)
    {
        // A long loop not made yet is made on a worker, and the player's change waits for it: the frame goes on
        // at once, and the music starts a moment later. The game never sees the device, so nothing else waits.
        if (player.Clip is { IsMade: false } unmade)
        {
            if (_making.Add(unmade)) ThreadPool.QueueUserWorkItem(static c => Make(c), unmade, preferLocal: false);
            return;
        }
        if (!ReferenceEquals(voice.Clip, player.Clip))
        {
            Silence(voice);
            voice.Clip = player.Clip;
            if (player.Clip is { } clip && Streamed(clip)) Stream(voice, clip);
            else if (player.Clip != null)
            {
                // An alias per player: two players of one clip must not cut each other off.
                voice.Sound = Raylib.LoadSoundAlias(SoundOf(player.Clip));
                voice.HasSound = true;
            }
        }
        if (voice.Feed != null)
        {
            DriveStream(player, voice, voice.Feed);
            return;
        }
        if (!voice.HasSound) { voice.PlayRequests = player.PlayRequests; return; }
        Raylib.SetSoundVolume(voice.Sound, Math.Clamp(player.Volume, 0, 1));
        if (voice.PlayRequests != player.PlayRequests)
        {
            voice.PlayRequests = player.PlayRequests;
            Raylib.StopSound(voice.Sound);
            if (player.IsPlaying) Raylib.PlaySound(voice.Sound);
        }
        else if (!player.IsPlaying) Raylib.StopSound(voice.Sound);
        else if (player.Loop && !Raylib.IsSoundPlaying(voice.Sound)) Raylib.PlaySound(voice.Sound);
    }

    private static bool Streamed(SoundClip clip) => clip.Length > StreamedSeconds;

    private void Stream(Voice voice, SoundClip clip)
    {
        // Only what plays, or played last (a level played again), keeps its samples: the rest are made again when wanted.
        foreach (var other in _streamed.ToList())
        {
            if (ReferenceEquals(other, clip) || _voices.Values.Any(v => ReferenceEquals(v.Clip, other))) continue;
            other.Release();
            _streamed.Remove(other);
            _making.Remove(other);
        }
        _streamed.Add(clip);
        Raylib.SetAudioStreamBufferSizeDefault(StreamBlock);
        voice.Stream = Raylib.LoadAudioStream((uint)Math.Max(1, clip.SampleRate), 16, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        voice.Feed = new ClipFeed(clip.Samples);
    }

    private void DriveStream(AudioPlayer player, Voice voice, ClipFeed feed)
    {
        Raylib.SetAudioStreamVolume(voice.Stream, Math.Clamp(player.Volume, 0, 1));
        feed.Loop = player.Loop;
        if (voice.PlayRequests != player.PlayRequests)
        {
            voice.PlayRequests = player.PlayRequests;
            Raylib.StopAudioStream(voice.Stream);
            feed.Rewind();
            if (!player.IsPlaying) return;
            TopUp(voice.Stream, feed);
            Raylib.PlayAudioStream(voice.Stream);
        }
        else if (!player.IsPlaying) Raylib.StopAudioStream(voice.Stream);
        else TopUp(voice.Stream, feed);
    }

    /// <summary>Hands the device the next blocks, as many as it has played (two at the start).</summary>
    private unsafe void TopUp(AudioStream stream, ClipFeed feed)
    {
        while (!feed.Ended && Raylib.IsAudioStreamProcessed(stream))
        {
            feed.Fill(_block);
            fixed (short* block = _block) Raylib.UpdateAudioStream(stream, block, StreamBlock);
        }
    }

    private static void Silence(Voice voice)
    {
        if (voice.HasSound) { Raylib.StopSound(voice.Sound); Raylib.UnloadSoundAlias(voice.Sound); }
        if (voice.Feed != null) { Raylib.StopAudioStream(voice.Stream); Raylib.UnloadAudioStream(voice.Stream); }
        voice.HasSound = false;
        voice.Feed = null;
    }

    private static void Make(SoundClip clip)
    {
        // A clip that cannot be made stays silent rather than taking the game down with the worker.
        try { _ = clip.Samples; }
        catch (Exception) { }
    }

    private unsafe Sound SoundOf(SoundClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound)) return sound;
        var samples = clip.Samples;
        var pcm = new short[Math.Max(1, samples.Length)];
        for (int i = 0; i < samples.Length; i++) pcm[i] = ClipFeed.Pcm(samples[i]);
        var handle = GCHandle.Alloc(pcm, GCHandleType.Pinned);
        try
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 16,
                Channels = 1,
                Data = (void*)handle.AddrOfPinnedObject(),
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        finally { handle.Free(); }
        _clips[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in _voices.Values) Silence(v);
        foreach (var s in _oneShots) Raylib.UnloadSoundAlias(s);
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}

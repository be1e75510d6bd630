using Paintrail.Engine;

namespace Paintrail.Content.Sound;

/// <summary>
/// The character's sound effects and the level music, synthesised once and shared by every scene. The effects are
/// short and made at once; a music loop is made when it is first played.
/// </summary>
public sealed class GameSounds
{
    private static readonly Lazy<GameSounds> Shared = new(() => new GameSounds());

    public static GameSounds Instance => Shared.Value;

    private GameSounds()
    {
        Fire = Make("fire", 0.25f, s => s.Tone(0, 0.22f, 1400, 180, Wave.Square, 0.35f, duty: 0.25f));
        Dead = Make("dead", 0.3f, s => s.Tone(0, 0.28f, 160, 70, Wave.Saw, 0.45f).Tone(0, 0.2f, 900, 300, Wave.Noise, 0.2f));
        Line = Make("line", 0.06f, s => s.Tone(0, 0.05f, 1800, 1800, Wave.Triangle, 0.2f));
        StopTime = Make("stop time", 0.6f, s => s.Tone(0, 0.55f, 900, 110, Wave.Triangle, 0.5f, release: 0.2f)
            .Tone(0.05f, 0.5f, 905, 112, Wave.Sine, 0.3f, release: 0.2f));
        Escape = Make("escape", 0.5f, s => s.Tone(0, 0.45f, 300, 2400, Wave.Noise, 0.35f, attack: 0.1f, release: 0.2f));
        Gold = Make("gold", 0.2f, s => s.Tone(0, 0.07f, Synth.Note(12), Synth.Note(12), Wave.Square, 0.3f)
            .Tone(0.07f, 0.12f, Synth.Note(19), Synth.Note(19), Wave.Square, 0.3f));
        Diamond = Make("diamond", 0.35f, s =>
        {
            int[] notes = { 15, 19, 22, 27 };
            for (int i = 0; i < notes.Length; i++)
                s.Tone(i * 0.06f, 0.14f, Synth.Note(notes[i]), Synth.Note(notes[i]), Wave.Triangle, 0.35f);
        });
        Key = Make("key", 0.3f, s => s.Tone(0, 0.1f, Synth.Note(7), Synth.Note(7), Wave.Square, 0.25f, duty: 0.125f)
            .Tone(0.1f, 0.18f, Synth.Note(14), Synth.Note(14), Wave.Square, 0.25f, duty: 0.125f));
        Gate = Make("gate", 0.8f, s => s.Tone(0, 0.75f, 70, 140, Wave.Saw, 0.35f, attack: 0.05f, release: 0.3f)
            .Tone(0, 0.7f, 400, 200, Wave.Noise, 0.12f, release: 0.3f));
        EndTarget = Make("end target", 0.9f, s =>
        {
            int[] notes = { 3, 7, 10, 15 };
            for (int i = 0; i < notes.Length; i++)
                s.Tone(i * 0.12f, i == notes.Length - 1 ? 0.45f : 0.12f, Synth.Note(notes[i]), Synth.Note(notes[i]), Wave.Square, 0.28f, release: 0.08f);
        });
        Mine = Make("mine", 0.7f, s => s.Tone(0, 0.65f, 1200, 60, Wave.Noise, 0.8f, release: 0.4f)
            .Tone(0, 0.4f, 110, 40, Wave.Sine, 0.6f, release: 0.3f));
        // Two short low buzzes, falling: no.
        Refusal = Make("refusal", 0.24f, s => s.Tone(0, 0.08f, 233, 220, Wave.Square, 0.28f, duty: 0.5f)
            .Tone(0.11f, 0.1f, 175, 165, Wave.Square, 0.28f, duty: 0.5f));
        // A bright run up for a closed loop, a brief fanfare for a level opening, a soft bell for the results' tally.
        Painted = Make("painted", 0.4f, s =>
        {
            int[] notes = { 12, 16, 19, 24 };
            for (int i = 0; i < notes.Length; i++)
                s.Tone(i * 0.05f, 0.16f, Synth.Note(notes[i]), Synth.Note(notes[i]), Wave.Sine, 0.3f, release: 0.1f);
        });
        LevelOpens = Make("level opens", 0.5f, s => s.Tone(0, 0.14f, Synth.Note(3), Synth.Note(3), Wave.Triangle, 0.3f)
            .Tone(0.15f, 0.3f, Synth.Note(10), Synth.Note(10), Wave.Triangle, 0.3f, release: 0.15f));
        Tally = Make("tally", 0.5f, s => s.Tone(0, 0.45f, Synth.Note(19), Synth.Note(19), Wave.Sine, 0.35f, release: 0.35f)
            .Tone(0, 0.45f, Synth.Note(31), Synth.Note(31), Wave.Sine, 0.12f, release: 0.35f));
        EnemyDeath = new Dictionary<string, SoundClip>(StringComparer.Ordinal)
        {
            // A wet pop, a falling squeak, a fading wail.
            ["slime"] = Make("slime death", 0.35f, s => s.Tone(0, 0.3f, 500, 80, Wave.Sine, 0.5f, release: 0.15f)
                .Tone(0, 0.12f, 1500, 400, Wave.Noise, 0.25f)),
            ["bat"] = Make("bat death", 0.3f, s => s.Tone(0, 0.25f, 3200, 900, Wave.Square, 0.25f, duty: 0.125f, release: 0.1f)),
            ["ghost"] = Make("ghost death", 0.7f, s => s.Tone(0, 0.65f, 700, 260, Wave.Triangle, 0.4f, attack: 0.05f, release: 0.35f)
                .Tone(0.02f, 0.6f, 706, 262, Wave.Sine, 0.25f, attack: 0.05f, release: 0.35f)),
        };
        Music = new Dictionary<string, SoundClip>(StringComparer.Ordinal)
        {
            ["meadow"] = Loop("meadow", MeadowBars * 8 * MeadowBeat, Meadow),
            ["cavern"] = Loop("cavern", CavernBars * 8 * CavernBeat, Cavern),
        };
    }

    public SoundClip Fire { get; }
    public SoundClip Dead { get; }
    public SoundClip Line { get; }
    public SoundClip StopTime { get; }
    public SoundClip Escape { get; }
    public SoundClip Gold { get; }
    public SoundClip Diamond { get; }
    public SoundClip Key { get; }
    public SoundClip Gate { get; }
    public SoundClip EndTarget { get; }
    public SoundClip Mine { get; }
    public SoundClip Refusal { get; }
    public SoundClip Painted { get; }
    public SoundClip LevelOpens { get; }
    public SoundClip Tally { get; }
    /// <summary>The death sound of every enemy kind a level file may name.</summary>
    public IReadOnlyDictionary<string, SoundClip> EnemyDeath { get; }
    /// <summary>The music loops by the name a level file gives.</summary>
    public IReadOnlyDictionary<string, SoundClip> Music { get; }

    private static SoundClip Loop(string name, float seconds, Func<Synth> play) =>
        new(name, Synth.SampleCount(seconds), Synth.SampleRate, () => play().Mix());

    private static SoundClip Make(string name, float seconds, Action<Synth> play)
    {
        var s = new Synth(seconds);
        play(s);
        return s.ToClip(name);
    }

    /// <summary>A bright loop in C major: a bouncing bass, a chord pulse and a whistled tune, eight bars long.</summary>
    private const float MeadowBeat = 0.25f; // 120 beats a minute, counted in eighths
    private const int MeadowBars = 8;

    private static Synth Meadow()
    {
        const float beat = MeadowBeat;
        int[] roots = { -9, -4, -7, -2, -9, -4, -2, -9 }; // C F D G C F G C, as semitones from A4
        int[] tune = { 3, 7, 10, 7, 8, 12, 15, 12, 5, 8, 12, 8, 10, 14, 17, 14, 15, 10, 7, 3, 8, 12, 8, 5, 10, 14, 10, 7, 3, 7, 10, 15 };
        var s = new Synth(MeadowBars * 8 * beat, loop: true);
        for (int bar = 0; bar < roots.Length; bar++)
        {
            float t0 = bar * 8 * beat;
            int r = roots[bar];
            for (int e = 0; e < 8; e++)
            {
                int bass = r - 12 + (e % 2 == 0 ? 0 : 7);
                s.Tone(t0 + e * beat, beat * 0.9f, Synth.Note(bass), Synth.Note(bass), Wave.Triangle, 0.35f, release: 0.03f);
                if (e % 2 == 1)
                {
                    s.Tone(t0 + e * beat, beat * 0.5f, Synth.Note(r + 12), Synth.Note(r + 12), Wave.Square, 0.06f, duty: 0.25f);
                    s.Tone(t0 + e * beat, beat * 0.5f, Synth.Note(r + 16), Synth.Note(r + 16), Wave.Square, 0.06f, duty: 0.25f);
                }
            }
            for (int q = 0; q < 4; q++)
            {
                int n = tune[(bar * 4 + q) % tune.Length];
                s.Tone(t0 + q * 2 * beat, beat * 1.8f, Synth.Note(n), Synth.Note(n), Wave.Square, 0.12f, attack: 0.01f, release: 0.1f, duty: 0.5f);
            }
        }
        return s;
    }

    /// <summary>A slower, darker loop in A minor with an echoing lead.</summary>
    private const float CavernBeat = 0.3f;
    private const int CavernBars = 8;

    private static Synth Cavern()
    {
        const float beat = CavernBeat;
        int[] roots = { -12, -12, -16, -14, -12, -12, -17, -16 }; // A A F G A A E F
        int[] tune = { 0, 3, 7, 5, 3, 0, -2, 0, 3, 7, 8, 7, 5, 3, 2, -2 };
        var s = new Synth(CavernBars * 8 * beat, loop: true);
        for (int bar = 0; bar < roots.Length; bar++)
        {
            float t0 = bar * 8 * beat;
            int r = roots[bar];
            for (int e = 0; e < 8; e += 2)
                s.Tone(t0 + e * beat, beat * 1.9f, Synth.Note(r - 12), Synth.Note(r - 12), Wave.Sine, 0.5f, attack: 0.02f, release: 0.2f);
            s.Tone(t0, 8 * beat, Synth.Note(r), Synth.Note(r), Wave.Triangle, 0.08f, attack: 0.4f, release: 0.6f);
            for (int h = 0; h < 2; h++)
            {
                int n = tune[(bar * 2 + h) % tune.Length];
                float at = t0 + h * 4 * beat;
                s.Tone(at, beat * 3, Synth.Note(n), Synth.Note(n), Wave.Triangle, 0.22f, attack: 0.02f, release: 0.3f);
                // The echo of the cave: the same note, softer, a beat and a half later.
                s.Tone(at + beat * 1.5f, beat * 3, Synth.Note(n), Synth.Note(n), Wave.Triangle, 0.08f, attack: 0.02f, release: 0.3f);
            }
        }
        return s;
    }
}

namespace Paintrail.Desktop;

/// <summary>Who plays a run: the player at the controls, or one of the game's own drivers in their place.</summary>
public enum Hands { Player, Autopilot, Monkey }

/// <summary>
/// The kind of run the command line makes, worked out once from its options: who plays, whether a script plays
/// in, whether what is played is written down, and whether the run stops after a count of frames. Whatever the
/// host does differently for one kind of run is read from here, never from the options themselves.
/// </summary>
/// <param name="Hands">The monkey when one is asked for, else the autopilot when asked for, else the player.</param>
/// <param name="Scripted">An input script plays in (--input).</param>
/// <param name="Recorded">What is played is written down as a script (--record; the monkey's always is).</param>
/// <param name="Counted">The run stops after a count of frames (--frames).</param>
/// <param name="Watching">A run's file plays in the run player in place of a game (--watch).</param>
public readonly record struct RunMode(Hands Hands, bool Scripted, bool Recorded, bool Counted, bool Watching = false)
{
    public static RunMode Of(HostOptions options) => new(
        options.Monkey != null ? Hands.Monkey : options.Autopilot ? Hands.Autopilot : Hands.Player,
        Scripted: options.InputScript != null,
        Recorded: options.Record != null,
        Counted: options.Frames != null,
        Watching: options.Watch != null);

    /// <summary>
    /// The player's own game, nothing else: it opens at the size the window was left at and leaves its size for
    /// the next start. Every other run keeps the standard size, so that its screenshots compare, and leaves the
    /// player's size alone.
    /// </summary>
    public bool Live => Hands == Hands.Player && !Scripted && !Recorded && !Counted && !Watching;

    /// <summary>A counted run is for a machine and goes as fast as it can; every other run keeps the display's pace.</summary>
    public bool Unpaced => Counted;

    /// <summary>
    /// Every frame lasts 1/60 s whatever the wall clock says: in a counted run; in a recorded one, as its replay
    /// will; under a driver, so that a seed repeats its game. A script keeps to it while it plays in any run, and
    /// so does a game whose runs go to a board (which replays them on it): the host decides those as they come.
    /// </summary>
    public bool FixedClock => Counted || Recorded || Hands != Hands.Player;

    /// <summary>
    /// Left alone on the opening panel, the game may play a demo of itself: only with the player at the controls
    /// and no script playing in or recording, since a recorded run must play back the same with or without anybody
    /// at the controls.
    /// </summary>
    public bool MayAttract => Hands == Hands.Player && !Scripted && !Recorded && !Watching;
}

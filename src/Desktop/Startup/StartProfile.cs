using System.Runtime;
using System.Runtime.CompilerServices;

namespace Paintrail.Desktop;

/// <summary>
/// Much of what runs on the way to the first frame is compiled on the spot even in a precompiled build: the runtime's
/// collections and queries made over the game's own types, which no precompiled image can hold. The runtime notes
/// what it compiled during a start in a file beside the game; the next start reads it and compiles the same methods
/// on a spare core while the window opens, so that the main thread finds them ready. A first start, or one where the
/// game's folder cannot be written, runs as it would without. A list that cannot be read is passed over.
/// </summary>
public static class StartProfile
{
    private const string File = "start.jitprofile";
    private static Task? _begun;

    /// <summary>Plays last start's list and records this one's, on a worker; call first thing.</summary>
    public static void Begin()
    {
        // Compiled ahead of time, nothing is left to compile.
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        _begun = Task.Run(() =>
        {
            ProfileOptimization.SetProfileRoot(AppContext.BaseDirectory);
            ProfileOptimization.StartProfile(File);
        });
    }

    /// <summary>
    /// Stops recording once the first frame is shown and writes the list, on a worker: only the start goes into it.
    /// </summary>
    public static void FirstFrameShown()
    {
        var begun = Interlocked.Exchange(ref _begun, null);
        begun?.ContinueWith(static _ => ProfileOptimization.StartProfile(null), TaskScheduler.Default);
    }
}

using System.Runtime;
using System.Runtime.CompilerServices;
using Paintrail.Platform;

namespace Paintrail.Desktop;

/// <summary>
/// Much of what runs on the way to the first frame is compiled on the spot even in a precompiled build: the runtime's
/// collections and queries made over the game's own types, which no precompiled image can hold. The runtime notes
/// what it compiled during a start in a file of the data folder (never inside the game's own folder, which a signed
/// app or a system install must find unchanged); the next start reads it and compiles the same methods on a spare
/// core while the window opens, so that the main thread finds them ready. A first start, or one where the data
/// folder cannot be written, runs as it would without. A list that cannot be read is passed over.
/// </summary>
public static class StartProfile
{
    private const string File = "start.jitprofile";
    private static Task? _begun;

    /// <summary>
    /// Plays last start's list and records this one's, on a worker; call as soon as the command line is read.
    /// <paramref name="dataDir"/> is the folder the command line gave, if any.
    /// </summary>
    public static void Begin(string? dataDir)
    {
        // Compiled ahead of time, nothing is left to compile.
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        _begun = Task.Run(() =>
        {
            // The folder is created by the start meanwhile; the list is written only once the start is over.
            string folder;
            try { folder = DataFolder.Locate(dataDir); }
            catch (StoreException) { return; }
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(File);
        });
    }

    /// <summary>
    /// Stops recording once the start is over and writes the list, on a worker: only the start goes into it, its
    /// first frames with it.
    /// </summary>
    public static void StartIsOver()
    {
        var begun = Interlocked.Exchange(ref _begun, null);
        begun?.ContinueWith(static _ => ProfileOptimization.StartProfile(null), TaskScheduler.Default);
    }
}

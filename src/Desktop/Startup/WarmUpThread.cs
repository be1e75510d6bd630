using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Paintrail.Desktop;

/// <summary>
/// Runs a warm-up (<see cref="Content.Autopilot.PlayWarmUp"/>) on a thread of its own that the system schedules
/// after everything else of the game, so that on a busy machine it takes a core from no frame and no worker of the
/// start. Compiled ahead of time, the bundle has nothing to warm up and runs none.
/// </summary>
internal static unsafe class WarmUpThread
{
    // The niceness a warm-up thread asks for: the least a thread may be given but one.
    private const int Niceness = 18;

    private static readonly delegate* unmanaged[Cdecl]<int, int, int, int> SetPriority;
    private static readonly delegate* unmanaged[Cdecl]<int> GetTid;

    static WarmUpThread()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (NativeLibrary.TryGetExport(libc, "setpriority", out var set) && NativeLibrary.TryGetExport(libc, "gettid", out var tid))
        {
            SetPriority = (delegate* unmanaged[Cdecl]<int, int, int, int>)set;
            GetTid = (delegate* unmanaged[Cdecl]<int>)tid;
        }
    }

    /// <summary>Starts <paramref name="warmUp"/>. It never fails: whatever goes wrong only leaves more to compile later.</summary>
    public static void Start(Action warmUp)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        new Thread(() =>
        {
            // On Linux a thread's own niceness is set through its thread id (PRIO_PROCESS, 0).
            if (SetPriority != null) SetPriority(0, GetTid(), Niceness);
            try { warmUp(); }
            catch (Exception) { /* nothing is lost but time */ }
            // The warm-up's scene is garbage now, in the oldest generation, which a frame's small garbage would not
            // have collected for a long while; the heap it leaves, and the compiler's scratch memory of this
            // thread, go back (a pause of a millisecond or two in one frame).
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            NativeHeap.Trim();
        })
        { IsBackground = true, Name = "warm-up", Priority = ThreadPriority.Lowest }.Start();
    }
}

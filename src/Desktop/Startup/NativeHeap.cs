using System.Runtime.InteropServices;

namespace Paintrail.Desktop;

/// <summary>
/// Gives the system back the native heap's free pages once the start is over. Opening the window, rasterising
/// the text face, reading the levels and compiling the renderer's first programs allocate on many threads, and
/// the system's allocator keeps what they freed, page after page of it, for allocations that never come.
/// </summary>
internal static unsafe class NativeHeap
{
    private static readonly delegate* unmanaged[Cdecl]<nuint, int> MallocTrim;

    static NativeHeap()
    {
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim))
            MallocTrim = (delegate* unmanaged[Cdecl]<nuint, int>)trim;
    }

    /// <summary>
    /// Trims the heap on a worker (it walks every thread's arena, a few milliseconds, which no frame should wait
    /// for). Nothing where the system's allocator cannot be asked.
    /// </summary>
    public static void TrimSoon()
    {
        if (MallocTrim == null) return;
        ThreadPool.QueueUserWorkItem<object?>(static _ => MallocTrim(0), null, preferLocal: false);
    }

    /// <summary>Trims the heap on the calling thread, which must be a worker.</summary>
    public static void Trim()
    {
        if (MallocTrim != null) MallocTrim(0);
    }
}

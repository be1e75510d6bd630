using System.Runtime.InteropServices;
using System.Text;

namespace Paintrail.Engine;

/// <summary>A file the game refused to read or write; the message names it and says why.</summary>
public sealed class FileRefusedException(string path, string reason) : IOException($"{path} {reason}")
{
    public string FilePath { get; } = path;
    /// <summary>Why, without the name: "is larger than 64 KB…".</summary>
    public string Reason { get; } = reason;
}

/// <summary>What a path names, as far as reading and writing the game's files is concerned.</summary>
public enum FileKind { Missing, Regular, Directory, SymbolicLink, Other }

/// <summary>
/// The rules for the files the game touches: every file it reads has a size limit, so that a huge file, or one that
/// never ends (a link to a device), is refused with a message instead of filling the memory; every file it writes
/// (a report, a screenshot) is written beside its place and moved over it in one step, and only ever onto a plain file.
/// </summary>
public static class FileLimits
{
    public const int LevelFile = 64 * 1024;
    public const int SettingsFile = 64 * 1024;
    public const int KeysFile = 64 * 1024;
    public const int InputScript = 16 * 1024 * 1024;

    private static int _scratchFiles;

    /// <summary>"64 KB", "16 MB".</summary>
    public static string Size(long bytes) => bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB" : $"{bytes >> 10} KB";

    /// <summary>
    /// The text of a plain file (see <see cref="OpenPlain"/>) of at most <paramref name="limit"/> bytes, read without
    /// trusting the size the file claims. Throws <see cref="FileRefusedException"/> past the limit, and the usual
    /// IO errors when the file cannot be read.
    /// </summary>
    public static string ReadText(string path, int limit) => Text(ReadBytes(path, limit));

    /// <summary>The text of a file's bytes, read as UTF-8.</summary>
    public static string Text(ReadOnlySpan<byte> bytes)
    {
        // A byte order mark that an editor put first is not part of the text.
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The bytes of a plain file of at most <paramref name="limit"/> bytes; see <see cref="ReadText"/>.</summary>
    public static byte[] ReadBytes(string path, int limit)
    {
        using var stream = OpenPlain(path);
        using var bytes = new MemoryStream();
        var buffer = new byte[Math.Min(limit + 1L, 64 * 1024)];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            bytes.Write(buffer, 0, read);
            if (bytes.Length > limit) throw new FileRefusedException(path, $"is larger than {Size(limit)}, the most the game reads of such a file");
        }
        return bytes.ToArray();
    }

    public const string NotPlain = "is not a plain file (a folder, a pipe or a device); the game reads only plain files";

    /// <summary>
    /// Opens a file for reading only when it is a plain one (through links); anything else is refused with
    /// <see cref="FileRefusedException"/>. A named pipe is never waited on: opening one for reading would wait for a
    /// writer for ever, so it is opened without waiting and looked at before anything is read.
    /// </summary>
    public static FileStream OpenPlain(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            const int ReadOnly = 0, NoWait = 0x800, NoTerminal = 0x100, CloseOnExec = 0x80000;
            int fd = Open(path, ReadOnly | NoWait | NoTerminal | CloseOnExec);
            if (fd >= 0)
            {
                var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
                const int AtEmptyPath = 0x1000, StatxType = 0x1;
                var buffer = new byte[256];
                if (Statx(fd, "", AtEmptyPath, StatxType, buffer) != 0 || (BitConverter.ToUInt16(buffer, 28) & 0xF000) != RegularType)
                {
                    handle.Dispose();
                    throw new FileRefusedException(path, NotPlain);
                }
                return new FileStream(handle, FileAccess.Read, 1);
            }
            // Not opened (missing, not allowed): the runtime's own opening says why, in its usual words.
        }
        else if (Directory.Exists(path)) throw new FileRefusedException(path, NotPlain);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
    }

    /// <summary>Whether <paramref name="path"/>, through links, is missing or a plain file (never opening it).</summary>
    public static bool PlainOrMissing(string path)
    {
        if (!OperatingSystem.IsLinux()) return !Directory.Exists(path);
        var buffer = new byte[256];
        const int AtFdCwd = -100, StatxType = 0x1;
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return !Directory.Exists(path);
        }
        return (BitConverter.ToUInt16(buffer, 28) & 0xF000) == RegularType;
    }

    // The engine's only calls into the system, both on Linux: a file's kind, which the runtime does not tell, and a
    // non-blocking open, so that a level, script or settings file that is a pipe is refused instead of waited on.
    // The content's level loader and the engine's script player read through here, and neither sees the platform.
#pragma warning disable RS0030
    [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
#pragma warning restore RS0030

    /// <summary>
    /// Writes a file through <paramref name="write"/>, which is given a scratch path beside the target ending in the
    /// target's extension; the scratch file then replaces the target in one move, so no reader sees half a file. A
    /// target that is a folder, a symbolic link or a device is refused, and nothing is touched.
    /// </summary>
    public static void WriteReplacing(string path, Action<string> write)
    {
        var full = Path.GetFullPath(path);
        switch (Kind(full))
        {
            case FileKind.Directory: throw new FileRefusedException(full, "is a folder");
            case FileKind.SymbolicLink: throw new FileRefusedException(full, "is a symbolic link; the game writes only plain files");
            case FileKind.Other: throw new FileRefusedException(full, "is a device or other special file; the game writes only plain files");
        }
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        // The process and a count make the name its own: no other writer picks it while this one runs.
        var scratch = Path.Combine(dir, $".{Path.GetFileNameWithoutExtension(full)}.{Environment.ProcessId}-{Interlocked.Increment(ref _scratchFiles)}.part{Path.GetExtension(full)}");
        try
        {
            write(scratch);
            if (!File.Exists(scratch)) throw new IOException($"could not write {full}");
            File.Move(scratch, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(scratch)) File.Delete(scratch);
        }
    }

    /// <summary>The kind of thing at <paramref name="path"/>; links are not followed.</summary>
    public static FileKind Kind(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return FileKind.SymbolicLink;
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!info.Exists) return FileKind.Missing;
        return OperatingSystem.IsLinux() && UnixType(path) is { } type && type != RegularType ? FileKind.Other : FileKind.Regular;
    }

    private const int RegularType = 0x8000;

    /// <summary>The file type bits of the mode (S_IFMT), from statx, whose layout is the same on every Linux.</summary>
    private static int? UnixType(string path)
    {
        var buffer = new byte[256];
        const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, StatxType = 0x1;
        try
        {
            if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        // struct statx: stx_mask, stx_blksize (4 each), stx_attributes (8), stx_nlink, stx_uid, stx_gid (4 each), stx_mode.
        return BitConverter.ToUInt16(buffer, 28) & 0xF000;
    }

#pragma warning disable RS0030 // see Open
    [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
#pragma warning restore RS0030
}

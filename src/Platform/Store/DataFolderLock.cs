namespace Paintrail.Platform;

/// <summary>
/// The running game's hold on its data folder: an exclusive lock on a file in it, which the system lets go of when
/// the process ends, however it ends, so a game killed mid-run never leaves the folder locked. Two games on one
/// folder would each keep the wallet and progress from the other's sight between their writes.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "paintrail.lock";

    private readonly FileStream _held;

    private DataFolderLock(FileStream held) => _held = held;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/>, or throws <see cref="StoreException"/> with one line for the
    /// player: another game holds it, or the file cannot be made. Where the system cannot lock at all (some network
    /// folders) it is taken without a hold; the store's own transactions keep the data whole there.
    /// </summary>
    public static DataFolderLock Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            // Shared with nobody: on Linux and macOS the runtime holds this as an advisory lock on the whole file,
            // on Windows as the file's sharing mode. Nothing is written to it; it stays behind, empty, for the next start.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1));
        }
        catch (IOException e) when (IsHeld(e))
        {
            throw new StoreException($"The game is already running with the data folder {folder}; close it first, or give another folder with --data-dir.", e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new StoreException($"The data folder {folder} cannot be written, so nothing the game saves would be kept ({e.Message}). {DataFolder.Remedy}", e);
        }
        catch (IOException e)
        {
            throw new StoreException($"The data folder {folder} cannot be locked for this game ({e.Message}). {DataFolder.Remedy}", e);
        }
    }

    /// <summary>
    /// Held by another process: on Windows a sharing or lock violation (32, 33); elsewhere the runtime hands on the
    /// lock's own error number, "would block" (11 on Linux, 35 on macOS).
    /// </summary>
    private static bool IsHeld(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public void Dispose() => _held.Dispose();
}

using Paintrail.Engine;

namespace Paintrail.Desktop;

/// <summary>
/// The diagnostic log's lines in paintrail.log of the data folder, and on the terminal only when asked (--verbose):
/// a player starting the game sees nothing there unless something stops it.
/// </summary>
public sealed class LogFile : IDisposable
{
    private const long MaxBytes = 1 << 20;
    private readonly StreamWriter? _file;
    private readonly TextWriter? _echo;

    /// <param name="echo">Where every line goes as well (the terminal with --verbose), or null.</param>
    /// <param name="warn">Told when the file cannot be written, which the player should hear of.</param>
    public LogFile(string dataFolder, TextWriter? echo = null, TextWriter? warn = null)
    {
        _echo = echo;
        Path = System.IO.Path.Combine(dataFolder, "paintrail.log");
        try
        {
            // One older log is kept beside the current one, so the file does not grow run after run.
            // A pipe in its place would hold the start until something read it.
            if (!FileLimits.PlainOrMissing(Path)) throw new IOException("it is not a plain file");
            var existing = new FileInfo(Path);
            if (existing.Exists && existing.Length > MaxBytes) File.Move(Path, Path + ".1", overwrite: true);
            _file = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log that cannot be written must not keep the game from starting.
            (warn ?? echo)?.WriteLine($"paintrail: cannot write the log file {Path}: {e.Message}");
        }
    }

    public string Path { get; }

    /// <summary>One line; control characters that came from a file are written out, so a line stays one line.</summary>
    public void Write(string line)
    {
        line = Printable.Escape(line);
        // The window library may speak from its sound thread while the game writes.
        lock (_gate)
        {
            _echo?.WriteLine(line);
            try { _file?.WriteLine(line); }
            catch (IOException) { }
        }
    }

    private readonly object _gate = new();

    public void Dispose() => _file?.Dispose();
}

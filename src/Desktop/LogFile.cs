namespace Paintrail.Desktop;

/// <summary>The diagnostic log's lines on standard error and in paintrail.log of the data folder.</summary>
public sealed class LogFile : IDisposable
{
    private const long MaxBytes = 1 << 20;
    private readonly StreamWriter? _file;

    public LogFile(string dataFolder)
    {
        Path = System.IO.Path.Combine(dataFolder, "paintrail.log");
        try
        {
            // One older log is kept beside the current one, so the file does not grow run after run.
            var existing = new FileInfo(Path);
            if (existing.Exists && existing.Length > MaxBytes) File.Move(Path, Path + ".1", overwrite: true);
            _file = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log that cannot be written must not keep the game from starting.
            Console.Error.WriteLine($"paintrail: cannot write the log file {Path}: {e.Message}");
        }
    }

    public string Path { get; }

    public void Write(string line)
    {
        Console.Error.WriteLine(line);
        try { _file?.WriteLine(line); }
        catch (IOException) { }
    }

    public void Dispose() => _file?.Dispose();
}

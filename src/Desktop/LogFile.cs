namespace Paintrail.Desktop;

/// <summary>The diagnostic log's lines on standard error and in paintrail.log of the data folder.</summary>
public sealed class LogFile : IDisposable
{
    private readonly StreamWriter? _file;

    public LogFile(string dataFolder)
    {
        Path = System.IO.Path.Combine(dataFolder, "paintrail.log");
        try
        {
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

namespace Paintrail.Engine;

/// <summary>Free-text lines without levels. Faults in callbacks land here too, and are counted.</summary>
public sealed class DiagnosticLog
{
    private readonly List<string> _lines = new();

    /// <summary>How many lines are kept in memory; older ones are dropped (the sink still saw them).</summary>
    public int Capacity { get; set; } = 2000;
    public int FaultCount { get; private set; }
    public IReadOnlyList<string> Lines => _lines;
    /// <summary>Every line also goes here (the host writes them to standard error or a file).</summary>
    public Action<string>? Sink { get; set; }

    public void Write(string line)
    {
        _lines.Add(line);
        if (_lines.Count > Capacity) _lines.RemoveRange(0, _lines.Count - Capacity);
        Sink?.Invoke(line);
    }

    public void Write(object? value) => Write(value?.ToString() ?? "Null");

    internal void Fault(Component c, string where, Exception e)
    {
        FaultCount++;
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        var site = inner.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
        Write($"fault in {c.GetType().Name} on '{(c.IsAttached ? c.Object.Name : "?")}' ({where}): {inner.GetType().Name}: {inner.Message} {site}");
    }

    public IEnumerable<string> Last(int n) => _lines.Skip(Math.Max(0, _lines.Count - n));
}

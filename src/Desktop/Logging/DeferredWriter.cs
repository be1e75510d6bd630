using System.Text;

namespace Paintrail.Desktop;

/// <summary>
/// A writer for the terminal that is made on its first use. A start that writes nothing to the terminal, which is
/// every start without a problem or --verbose, never sets up the console's writers and their encodings.
/// </summary>
public sealed class DeferredWriter : TextWriter
{
    private readonly Func<TextWriter> _make;
    private TextWriter? _writer;

    public DeferredWriter(Func<TextWriter> make) => _make = make;

    // The console hands every caller the same synchronised writer: two threads that both make it get that one.
    private TextWriter Writer => _writer ??= _make();

    public override Encoding Encoding => Writer.Encoding;
    public override void Write(char value) => Writer.Write(value);
    public override void Write(char[] buffer, int index, int count) => Writer.Write(buffer, index, count);
    public override void Write(string? value) => Writer.Write(value);
    public override void WriteLine(string? value) => Writer.WriteLine(value);
    public override void Flush() => _writer?.Flush();
}

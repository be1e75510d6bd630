using System.Globalization;
using System.Numerics;

namespace Paintrail.Engine;

public enum ScriptVerb { Wait, KeyDown, KeyUp, Hold, Stick, Pointer, MouseDown, MouseUp, Click, Widget, Shot, Seed, Screen, KeyHeld }

/// <summary>One line of an input script, read and checked.</summary>
public sealed record ScriptCommand(int Line, ScriptVerb Verb)
{
    public int Frames { get; init; }
    public Key Key { get; init; }
    public Vector2 Point { get; init; }
    public string Name { get; init; } = "";
    public WidgetAction Action { get; init; }
}

/// <summary>A script line that cannot be played; the run stops before its first frame.</summary>
public sealed class InputScriptException : Exception
{
    /// <param name="line">Counted from 1; 0 when the file as a whole is at fault.</param>
    public InputScriptException(string file, int line, string reason) : base(line > 0 ? $"{file}:{line}: {reason}" : $"{file}: {reason}")
    {
        File = file;
        LineNumber = line;
        Reason = reason;
    }

    public string File { get; }
    public int LineNumber { get; }
    public string Reason { get; }
}

/// <summary>
/// An input script: one command a line, '#' starts a comment. Commands act at the current frame; wait and hold
/// move time on. The whole file is checked before anything plays, so a typo on the last line costs no run.
/// </summary>
public static class InputScript
{
    public static IReadOnlyList<ScriptCommand> Load(string path)
    {
        string text;
        try { text = FileLimits.ReadText(path, FileLimits.InputScript); }
        catch (FileRefusedException e) { throw new InputScriptException(path, 0, e.Reason); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException(path, 0, "cannot read the script: " + e.Message);
        }
        return Parse(text, path);
    }

    public static IReadOnlyList<ScriptCommand> Parse(string text, string file)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int n = i + 1;
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            commands.Add(ParseLine(words, line.Trim(), file, n));
        }
        return commands;
    }

    private static ScriptCommand ParseLine(string[] w, string line, string file, int n)
    {
        InputScriptException Bad(string reason) => new(file, n, reason);

        void Count(int expected, string usage)
        {
            if (w.Length != expected) throw Bad($"'{w[0]}' takes the form '{usage}'");
        }

        int Frames(string s)
        {
            if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v))
                throw Bad($"'{s}' is not a whole number of frames");
            return v;
        }

        float Number(string s)
        {
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw Bad($"'{s}' is not a number");
            return v;
        }

        Key KeyName(string s) => TryKey(s, out var k) ? k : throw Bad($"'{s}' is not a key name");

        switch (w[0])
        {
            case "wait":
                Count(2, "wait N");
                return new ScriptCommand(n, ScriptVerb.Wait) { Frames = Frames(w[1]) };
            case "key":
                Count(3, "key NAME down|up|held");
                var key = KeyName(w[1]);
                return w[2] switch
                {
                    "down" => new ScriptCommand(n, ScriptVerb.KeyDown) { Key = key },
                    "up" => new ScriptCommand(n, ScriptVerb.KeyUp) { Key = key },
                    // held already when the script begins: no press in this frame
                    "held" => new ScriptCommand(n, ScriptVerb.KeyHeld) { Key = key },
                    _ => throw Bad($"a key goes 'down' or 'up', or is 'held', not '{w[2]}'"),
                };
            case "hold":
                Count(3, "hold NAME N");
                return new ScriptCommand(n, ScriptVerb.Hold) { Key = KeyName(w[1]), Frames = Frames(w[2]) };
            case "stick":
                Count(3, "stick X Y");
                var stick = new Vector2(Number(w[1]), Number(w[2]));
                if (MathF.Abs(stick.X) > 1 || MathF.Abs(stick.Y) > 1) throw Bad("stick values lie between -1 and 1");
                return new ScriptCommand(n, ScriptVerb.Stick) { Point = stick };
            case "pointer":
                Count(3, "pointer X Y");
                return new ScriptCommand(n, ScriptVerb.Pointer) { Point = new Vector2(Number(w[1]), Number(w[2])) };
            case "screen":
            {
                // The window's size from here on, in pixels: where the pointer's positions lie.
                Count(3, "screen WIDTH HEIGHT");
                var size = new Vector2(Number(w[1]), Number(w[2]));
                if (size.X < 1 || size.Y < 1 || size.X > 16384 || size.Y > 16384) throw Bad("a screen is 1 to 16384 pixels each way");
                return new ScriptCommand(n, ScriptVerb.Screen) { Point = size };
            }
            case "mouse":
                Count(2, "mouse down|up");
                return w[1] switch
                {
                    "down" => new ScriptCommand(n, ScriptVerb.MouseDown),
                    "up" => new ScriptCommand(n, ScriptVerb.MouseUp),
                    _ => throw Bad($"the mouse goes 'down' or 'up', not '{w[1]}'"),
                };
            case "click":
                Count(1, "click");
                return new ScriptCommand(n, ScriptVerb.Click);
            case "widget":
            {
                if (w.Length < 3) throw Bad("'widget' takes the form 'widget NAME down|up|click'");
                var action = w[^1] switch
                {
                    "down" => WidgetAction.Down,
                    "up" => WidgetAction.Up,
                    "click" => WidgetAction.Click,
                    _ => throw Bad($"a widget takes 'down', 'up' or 'click', not '{w[^1]}'"),
                };
                // Object names may hold spaces ("Play Button"): the name is everything between the verb and the action.
                var name = line["widget".Length..line.LastIndexOf(w[^1], StringComparison.Ordinal)].Trim();
                return new ScriptCommand(n, ScriptVerb.Widget) { Name = name, Action = action };
            }
            case "seed":
            {
                // The seed a recorded run was played with, so that its replay meets the same chances.
                Count(2, "seed N");
                if (!int.TryParse(w[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    throw Bad($"'{w[1]}' is not a whole number from {int.MinValue} to {int.MaxValue}");
                return new ScriptCommand(n, ScriptVerb.Seed) { Frames = seed };
            }
            case "shot":
            {
                if (w.Length < 2) throw Bad("'shot' takes the form 'shot FILE'");
                return new ScriptCommand(n, ScriptVerb.Shot) { Name = line["shot".Length..].Trim() };
            }
            default:
                throw Bad($"unknown command '{w[0]}'");
        }
    }

    /// <summary>The seed the script asks for with a "seed N" line, or null.</summary>
    public static int? SeedOf(IReadOnlyList<ScriptCommand> commands) =>
        commands.FirstOrDefault(c => c.Verb == ScriptVerb.Seed) is { } c ? c.Frames : null;

    /// <summary>A key by the name the host gives it: Left, A, Space, F1, Enter; a digit is "0" or "D0".</summary>
    public static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) name = "D" + name;
        // Enum parsing would also take "7" or "1,2" as values: only letters and digits name a key.
        if (name.Length == 0 || !char.IsAsciiLetter(name[0]) || !name.All(char.IsAsciiLetterOrDigit)) return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None;
    }
}

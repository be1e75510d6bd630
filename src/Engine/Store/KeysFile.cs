namespace Paintrail.Engine;

/// <summary>
/// The player's key bindings, "keys.ini" in the data folder: one "action = KEY, KEY" a line, "#" or ";" starts a
/// comment line, key names as an input script writes them (Left, Space, A, F5, GamepadA). An action left out keeps its
/// default keys; one given with nothing after "=" is unbound. A mistake stops the start with the file and line,
/// rather than leaving the player with a control that silently does nothing.
/// </summary>
public static class KeysFile
{
    public const string FileName = "keys.ini";

    /// <summary>Rebinds <paramref name="map"/> from keys.ini in <paramref name="folder"/>; no file changes nothing.</summary>
    public static void Apply(InputMap map, string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (Directory.Exists(path)) throw new SettingsException(path, 0, "is a folder, not a key bindings file");
        if (!File.Exists(path)) return;
        string text;
        try { text = FileLimits.ReadText(path, FileLimits.KeysFile); }
        catch (FileRefusedException e) { throw new SettingsException(path, 0, e.Reason, e); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException(path, 0, $"cannot be read: {e.Message}", e);
        }
        Apply(map, path, text);
    }

    /// <summary>Rebinds from the text of a keys file (<paramref name="path"/> names it in errors).</summary>
    public static void Apply(InputMap map, string path, string text)
    {
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        var seenAt = new Dictionary<string, int>(StringComparer.Ordinal);
        var bindings = new List<(string Action, List<Key> Keys)>();
        for (int i = 0; i < lines.Length; i++)
        {
            int number = i + 1;
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] is '#' or ';') continue;
            int eq = line.IndexOf('=');
            if (eq < 0) throw new SettingsException(path, number, $"expected \"action = KEY, KEY\", found \"{line}\"");
            var action = line[..eq].Trim();
            if (!map.Has(action))
                throw new SettingsException(path, number, $"unknown action \"{action}\"; the actions are {string.Join(", ", map.Actions)}");
            if (seenAt.TryGetValue(action, out var first))
                throw new SettingsException(path, number, $"\"{action}\" is bound again (first on line {first})");
            seenAt[action] = number;
            var keys = new List<Key>();
            foreach (var name in line[(eq + 1)..].Split(',', StringSplitOptions.TrimEntries))
            {
                if (name.Length == 0) continue;
                if (!InputScript.TryKey(name, out var key))
                    throw new SettingsException(path, number, $"\"{name}\" is not a key name (keys: Left, Right, Up, Down, A to Z, 0 to 9, Space, Escape, Enter, Backspace, Tab, F1 to F12, GamepadA, GamepadB, GamepadX, GamepadY, GamepadLeftShoulder, GamepadRightShoulder, GamepadBack, GamepadStart, DpadUp, DpadDown, DpadLeft, DpadRight)");
                keys.Add(key);
            }
            bindings.Add((action, keys));
        }
        // Only a file that is right throughout changes anything.
        foreach (var (action, keys) in bindings) map.Bind(action, keys);
    }

    /// <summary>
    /// The bindings of <paramref name="map"/> that differ from <paramref name="defaults"/>, as the lines of a keys
    /// file that <see cref="Apply(InputMap, string, string)"/> reads back; null when there are none.
    /// </summary>
    public static string? Differences(InputMap map, InputMap defaults)
    {
        var lines = new System.Text.StringBuilder();
        foreach (var action in map.Actions)
        {
            var keys = map.KeysOf(action);
            if (defaults.Has(action) && keys.SequenceEqual(defaults.KeysOf(action))) continue;
            lines.Append(action).Append(" =");
            for (int i = 0; i < keys.Count; i++) lines.Append(i == 0 ? " " : ", ").Append(keys[i]);
            lines.Append('\n');
        }
        return lines.Length == 0 ? null : lines.ToString();
    }
}

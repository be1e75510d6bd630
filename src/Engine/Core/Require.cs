using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Paintrail.Engine;

/// <summary>
/// What a component cannot go on without: a field that the content sets, an object that the scene must hold, a
/// component that an object must carry. Each hands back what it was given or found, or fails with one line that
/// says what is missing; the scene writes that line to the log as the callback's fault, and the frame goes on.
/// </summary>
/// <remarks>
/// A message is put together only when something is missing, so a check on every step costs no allocation. The
/// helpers stay out of the fault's stack trace: the log names the component's own line, as a throw there would.
/// </remarks>
public static class Require
{
    /// <summary>A field the content sets, or anything else a component was handed, with the whole message.</summary>
    [StackTraceHidden]
    public static T Field<T>([NotNull] T? value, string message) where T : class =>
        value ?? throw Missing(message);

    /// <summary>The same, with a message built from the interpolation only when the value is missing.</summary>
    [StackTraceHidden]
    public static T Field<T>([NotNull] T? value, [InterpolatedStringHandlerArgument(nameof(value))] ref MissingMessage message)
        where T : class =>
        value ?? throw Missing(message.ToStringAndClear());

    /// <summary>The active object of this name: "no object named "Canvas"" when there is none.</summary>
    [StackTraceHidden]
    public static SceneObject Object(Scene scene, string name) =>
        scene.Find(name) ?? throw Missing($"no object named \"{name}\"");

    /// <summary>The component on the active object of this name: "no object named "Canvas" with a UI" when either is missing.</summary>
    [StackTraceHidden]
    public static T Object<T>(Scene scene, string name) where T : class =>
        scene.Find(name)?.GetComponent<T>() ?? throw Missing($"no object named \"{name}\" with a {KindName(typeof(T))}");

    /// <summary>The component on the object: ""Canvas" has no UI" when it carries none.</summary>
    [StackTraceHidden]
    public static T Component<T>(SceneObject o) where T : class =>
        o.GetComponent<T>() ?? throw Missing($"\"{o.Name}\" has no {KindName(typeof(T))}");

    /// <summary>The component on the object, with a message of its own.</summary>
    [StackTraceHidden]
    public static T Component<T>(SceneObject o, string message) where T : class =>
        o.GetComponent<T>() ?? throw Missing(message);

    /// <summary>The same, with a message built from the interpolation only when the component is missing.</summary>
    [StackTraceHidden]
    public static T Component<T>(SceneObject o, [InterpolatedStringHandlerArgument(nameof(o))] ref ComponentMessage<T> message)
        where T : class =>
        message.Found ?? throw Missing(message.ToStringAndClear());

    /// <summary>
    /// How a message names a kind of component: the engine's own in words ("text label", "box collider"), the
    /// game's by the name of its class ("UI", "Tile_Changer").
    /// </summary>
    private static string KindName(Type kind)
    {
        if (kind.Assembly != typeof(Component).Assembly) return kind.Name;
        var words = new System.Text.StringBuilder();
        char last = ' ';
        foreach (char c in kind.Name)
        {
            if (char.IsUpper(c) && char.IsLower(last)) words.Append(' ');
            words.Append(char.ToLowerInvariant(c));
            last = c;
        }
        return words.ToString();
    }

    private static InvalidOperationException Missing(string message) => new(message);

    /// <summary>A message that is formatted only when the value it speaks of is missing.</summary>
    [InterpolatedStringHandler]
    public ref struct MissingMessage
    {
        private DefaultInterpolatedStringHandler _text;

        public MissingMessage(int literalLength, int formattedCount, object? value, out bool missing)
        {
            missing = value is null;
            _text = missing ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
        }

        public void AppendLiteral(string s) => _text.AppendLiteral(s);
        public void AppendFormatted<TValue>(TValue value) => _text.AppendFormatted(value);
        public string ToStringAndClear() => _text.ToStringAndClear();
    }

    /// <summary>The component looked up once, and a message formatted only when it is not there.</summary>
    [InterpolatedStringHandler]
    public ref struct ComponentMessage<T> where T : class
    {
        private DefaultInterpolatedStringHandler _text;

        public ComponentMessage(int literalLength, int formattedCount, SceneObject o, out bool missing)
        {
            Found = o.GetComponent<T>();
            missing = Found is null;
            _text = missing ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
        }

        public T? Found { get; }
        public void AppendLiteral(string s) => _text.AppendLiteral(s);
        public void AppendFormatted<TValue>(TValue value) => _text.AppendFormatted(value);
        public string ToStringAndClear() => _text.ToStringAndClear();
    }
}

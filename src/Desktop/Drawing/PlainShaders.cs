using Raylib_cs;

namespace Paintrail.Desktop;

/// <summary>
/// Fragment shaders that do less than the library's own, which multiplies every texel by a diffuse colour that 2D
/// drawing always leaves white and by the vertex colour: one keeps the vertex colour (the tint), one only copies
/// the texel, for opaque tiles drawn untinted, and one only gives the vertex colour, for shapes, whose texture is a
/// single white texel that need not be read. Under software drawing the work per pixel is most of a frame, and the
/// pixels come out the same: a factor of exactly one changes nothing.
/// Where a shader cannot be built the library's own is used.
/// </summary>
public sealed class PlainShaders : IDisposable
{
    private const string Header = "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\n";

    private PlainShaders(Shader? tinted, Shader? copy, Shader? flat)
    {
        Tinted = tinted;
        Copy = copy;
        Flat = flat;
    }

    /// <summary>The texel times the vertex colour.</summary>
    public Shader? Tinted { get; }

    /// <summary>The texel as it is.</summary>
    public Shader? Copy { get; }

    /// <summary>The vertex colour alone.</summary>
    public Shader? Flat { get; }

    /// <summary>Builds the shaders; call with the window open.</summary>
    public static PlainShaders Load() =>
        new(Build("void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }\n"),
            Build("void main() { finalColor = texture(texture0, fragTexCoord); }\n"),
            Build("void main() { finalColor = fragColor; }\n"));

    private static Shader? Build(string body)
    {
        var shader = Raylib.LoadShaderFromMemory(null, Header + body);
        // A shader that does not compile comes back as the library's own.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        return shader;
    }

    /// <summary>From here on, drawing is tinted by the vertex colour alone.</summary>
    public void Tint() => Use(Tinted);

    /// <summary>From here on, texels are copied as they are: for untinted drawing only.</summary>
    public void CopyTexels() => Use(Copy ?? Tinted);

    /// <summary>From here on, the vertex colour is drawn as it is: for shapes only, drawn with the white texel.</summary>
    public void Shapes() => Use(Flat ?? Tinted);

    /// <summary>Back to the library's own shader.</summary>
    public static void Reset() => Raylib.EndShaderMode();

    private static void Use(Shader? shader)
    {
        if (shader is { } s) Raylib.BeginShaderMode(s);
        else Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (Tinted is { } tinted) Raylib.UnloadShader(tinted);
        if (Copy is { } copy) Raylib.UnloadShader(copy);
        if (Flat is { } flat) Raylib.UnloadShader(flat);
    }
}

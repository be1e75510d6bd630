using System.Text.Json;

namespace Paintrail.Game.Tests;

/// <summary>
/// The engine wraps its physics and store libraries: the projects above it get them at run time but cannot compile
/// against them, so a game file that names one of their types does not build.
/// </summary>
public class LayerTests
{
    [Theory]
    [InlineData("src/Game")]
    [InlineData("src/Content")]
    public void The_engines_libraries_reach_the_projects_above_it_without_their_types(string project)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Paintrail.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        // What the restore worked out for the project: each package with the files it compiles against.
        var assets = Path.Combine(root!.FullName, project, "obj", "project.assets.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(assets));
        var target = doc.RootElement.GetProperty("targets").EnumerateObject().First().Value;

        var wrapped = target.EnumerateObject().Where(p => p.Name.StartsWith("Aether.Physics2D/", StringComparison.Ordinal)).ToList();
        Assert.Contains(wrapped, p => p.Name.StartsWith("Aether.Physics2D/", StringComparison.Ordinal));
        // The store lives in the platform beside the engine: no SQLite library reaches the game at all.
        Assert.DoesNotContain(target.EnumerateObject(), p => p.Name.StartsWith("SQLitePCLRaw.", StringComparison.Ordinal) || p.Name.StartsWith("Microsoft.Data.Sqlite", StringComparison.Ordinal));
        foreach (var package in wrapped)
        {
            var compiled = package.Value.TryGetProperty("compile", out var c) ? c.EnumerateObject().Select(f => f.Name).ToList() : new List<string>();
            // "_._" stands for nothing: the package is there, its types are not.
            Assert.True(compiled.All(f => f.EndsWith("/_._", StringComparison.Ordinal)), $"{project} compiles against {package.Name}: {string.Join(", ", compiled)}");
        }
    }
}

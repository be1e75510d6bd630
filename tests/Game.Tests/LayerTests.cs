using System.Reflection;
using System.Text.Json;
using Paintrail.Engine;

namespace Paintrail.Game.Tests;

/// <summary>
/// The layers as the compiler keeps them. The engine wraps its physics library: the projects above it get it at run
/// time but cannot compile against it, so a game file that names one of its types does not build. What touches the
/// system (the store on SQLite, the board's client, the process's readings) is the platform's, beside the engine:
/// neither the engine nor the game above it restores, references or calls any of it.
/// </summary>
public class LayerTests
{
    private static readonly string[] PlatformPackages = ["SQLitePCLRaw.", "Microsoft.Data.Sqlite", "Npgsql"];

    [Theory]
    [InlineData("src/Game")]
    [InlineData("src/Content")]
    public void The_engines_libraries_reach_the_projects_above_it_without_their_types(string project)
    {
        var target = RestoredFor(project);
        var wrapped = target.EnumerateObject().Where(p => p.Name.StartsWith("Aether.Physics2D/", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(wrapped);
        // The store lives in the platform beside the engine: no SQLite library reaches the game at all.
        Assert.DoesNotContain(target.EnumerateObject(), p => PlatformPackages.Any(n => p.Name.StartsWith(n, StringComparison.Ordinal)));
        foreach (var package in wrapped)
        {
            var compiled = package.Value.TryGetProperty("compile", out var c) ? c.EnumerateObject().Select(f => f.Name).ToList() : new List<string>();
            // "_._" stands for nothing: the package is there, its types are not.
            Assert.True(compiled.All(f => f.EndsWith("/_._", StringComparison.Ordinal)), $"{project} compiles against {package.Name}: {string.Join(", ", compiled)}");
        }
    }

    [Fact]
    public void The_engine_compiles_against_no_network_sqlite_or_system_code()
    {
        // Restored: the physics library alone, no store, database or network package.
        var packages = RestoredFor("src/Engine").EnumerateObject().Select(p => p.Name).ToList();
        Assert.Contains(packages, p => p.StartsWith("Aether.Physics2D/", StringComparison.Ordinal));
        Assert.DoesNotContain(packages, p => PlatformPackages.Any(n => p.StartsWith(n, StringComparison.Ordinal)));

        // Built: the assembly names neither the network's, the process's nor SQLite's libraries, nor the platform.
        var engine = typeof(Scene).Assembly;
        var references = engine.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.Contains("Aether.Physics2D", references);
        Assert.DoesNotContain(references, r => r.StartsWith("System.Net.", StringComparison.Ordinal) || r == "System.Diagnostics.Process"
            || r.StartsWith("SQLitePCLRaw", StringComparison.Ordinal) || r.StartsWith("Microsoft.Data", StringComparison.Ordinal)
            || r.StartsWith("Paintrail.Platform", StringComparison.Ordinal) || r.StartsWith("Paintrail.Protocol", StringComparison.Ordinal));

        // Its only calls into the system: the file guard's two, which say there why they cannot be the platform's.
        const BindingFlags all = BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var calls = engine.GetTypes().SelectMany(t => t.GetMethods(all))
            .Where(m => m.Attributes.HasFlag(MethodAttributes.PinvokeImpl))
            .Select(m => $"{m.DeclaringType!.Name}.{m.Name}").Order(StringComparer.Ordinal);
        Assert.Equal(["FileLimits.Open", "FileLimits.Statx"], calls);
    }

    /// <summary>What the restore worked out for a project: each package with the files it compiles against.</summary>
    private static JsonElement RestoredFor(string project)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Paintrail.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root!.FullName, project, "obj", "project.assets.json")));
        return doc.RootElement.GetProperty("targets").EnumerateObject().First().Value.Clone();
    }
}

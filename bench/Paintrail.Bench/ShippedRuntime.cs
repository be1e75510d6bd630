using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Paintrail.Bench;

/// <summary>
/// The runtime settings the game ships with (src/Desktop/Paintrail.Desktop.csproj): no profile-guided
/// recompilation, no background collector, and the youngest generation's budget of 1 MB. A benchmark of the game's
/// frames runs under them, not under the runtime's defaults, under which the same frames ran faster than
/// a player sees them. They are laid over whatever job runs (the default, or one named on the command line). The
/// benchmark's own process carries them too (its project file), for the modes that time frames in it.
/// </summary>
public sealed class ShippedRuntime : ManualConfig
{
    public ShippedRuntime() =>
        AddJob(Job.Default.WithGcConcurrent(false).WithEnvironmentVariables(
            new EnvironmentVariable("DOTNET_TieredPGO", "0"),
            new EnvironmentVariable("DOTNET_gcConcurrent", "0"),
            // The budget in hexadecimal, as the runtime reads it from the environment: 0x100000 is 1 MB.
            new EnvironmentVariable("DOTNET_GCgen0MaxBudget", "100000")).AsMutator());
}

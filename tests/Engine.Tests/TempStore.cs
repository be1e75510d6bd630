using Paintrail.Platform;

namespace Paintrail.Engine.Tests;

/// <summary>The player's real store, on a file in a folder of its own that goes when the test is done.</summary>
internal sealed class TempStore : IDisposable
{
    private readonly TempPlayer _player = TempPlayer.Open();

    public SqlitePreferenceStore Store => _player.Files.Prefs;

    public void Dispose() => _player.Dispose();
}

using System.Security.Cryptography;
using Paintrail.Engine;

namespace Paintrail.Platform;

/// <summary>
/// The player's own key for an online board: an ECDSA P-256 pair made on first use and kept in the data folder,
/// readable by the player alone. A board ties a name to the first key that posts under it, so the key is who the
/// player is there; a copy of the folder takes the name along, and a lost key loses it.
/// </summary>
public sealed class BoardKey : IDisposable
{
    public const string FileName = "board-key.pem";

    private readonly ECDsa _key;

    private BoardKey(ECDsa key) => _key = key;

    /// <summary>The key in <paramref name="folder"/>, made there when the folder has none.</summary>
    public static BoardKey Open(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var key = ECDsa.Create();
        try
        {
            if (File.Exists(path))
            {
                try { key.ImportFromPem(FileLimits.ReadText(path, FileLimits.KeysFile)); }
                catch (Exception e) when (e is ArgumentException or CryptographicException)
                {
                    throw new StoreException($"The board key {path} cannot be read ({e.Message}); move it aside to make a new one (the board will then see a new player).", e);
                }
                if (key.KeySize != 256) throw new StoreException($"The board key {path} is not a P-256 key.");
            }
            else
            {
                key.GenerateKey(ECCurve.NamedCurves.nistP256);
                FileLimits.WriteReplacing(path, scratch =>
                {
                    var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                    if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                    using var file = new StreamWriter(scratch, options);
                    file.Write(key.ExportPkcs8PrivateKeyPem());
                });
            }
            return new BoardKey(key);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The public half as the board reads it: SubjectPublicKeyInfo in base64.</summary>
    public string PublicKey => Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());

    /// <summary>The signature of <paramref name="body"/> (SHA-256, IEEE P1363 form) in base64.</summary>
    public string Sign(byte[] body) => Convert.ToBase64String(_key.SignData(body, HashAlgorithmName.SHA256));

    public void Dispose() => _key.Dispose();
}

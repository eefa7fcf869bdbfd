namespace CardTable.App;

/// <summary>
/// Keeps one app instance per data folder: an exclusive lock on a file in it, held while the app runs and
/// released by the system when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    // "Would block" on Unix (flock), a sharing or lock violation on Windows.
    static readonly int[] InUse = { 11, unchecked((int)0x80070020), unchecked((int)0x80070021) };

    readonly FileStream _file;

    DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the folder's lock, creating the folder; null when another instance holds it.</summary>
    public static DataFolderLock? TryTake(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        try
        {
            return new DataFolderLock(new FileStream(Path.Combine(dataDir, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (Array.IndexOf(InUse, e.HResult) >= 0)
        {
            return null;
        }
    }

    public static string InUseMessage(string dataDir) =>
        "the data folder " + dataDir + " is in use by another CardTable window; one data folder serves one window.\n" +
        "For two windows on one machine, run a server and give each window its own profile (README, \"Two players on one machine\"):\n" +
        "  dotnet run --project src/Server -- --urls http://127.0.0.1:5080 --data /tmp/cardtable-server\n" +
        "  dotnet run --project src/App -- --server http://127.0.0.1:5080 --profile alice\n" +
        "  dotnet run --project src/App -- --server http://127.0.0.1:5080 --profile bob";

    public void Dispose() => _file.Dispose();
}

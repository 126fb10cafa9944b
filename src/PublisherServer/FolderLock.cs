namespace PawsAndArrows.PublisherServer;

/// <summary>
/// The data folder belongs to one server at a time: two would hand out the same message ids over one database. The
/// lock is an open file under an exclusive lock, which the system lets go of however the process ends.
/// </summary>
internal sealed class FolderLock : IDisposable
{
    public const string FileName = "server.lock";

    private readonly FileStream file;

    private FolderLock(FileStream file) => this.file = file;

    /// <summary>Takes the folder; an <see cref="IOException"/> with one line for the operator when another server has it.</summary>
    public static FolderLock Take(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix, a sharing lock on Windows; a second open fails.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            stream.Flush();
            return new FolderLock(stream);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new IOException($"another publisher server is already using the data folder {Path.GetFullPath(folder)}; stop it first, or give this one another --data");
        }
    }

    // EWOULDBLOCK from the lock on Unix (11 on Linux, 35 on macOS), a sharing violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;

    public void Dispose()
    {
        try { file.Dispose(); }
        catch (IOException) { }
    }
}

using System.Text;
using Zelbrik.Engine.Core;

namespace Zelbrik.Services;

/// <summary>
/// Holds a data folder for one running copy of the game: an exclusive OS lock on a file in it, which the OS
/// releases when the process ends, however it ends. A second copy on the same folder cannot take it.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "zelbrik.lock";

    private FileStream _stream;

    private DataFolderLock(FileStream stream, string path)
    {
        _stream = stream;
        Path = path;
    }

    public string Path { get; }

    /// <summary>False when another running copy holds the folder. A folder where no lock file can be made at all
    /// (read-only) is not held by anyone: then <paramref name="held"/> is null and the game runs without a lock.</summary>
    public static bool TryAcquire(string dataDir, out DataFolderLock held)
    {
        held = null;
        string path = System.IO.Path.Combine(dataDir, FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Data folder {dataDir} cannot be made ({e.Message}); running without a lock on it");
            return true;
        }

        FileStream stream;
        try
        {
            // unbuffered: a full disk fails the write below, never a later flush
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (UnauthorizedAccessException)
        {
            // a read-only folder or lock file: the lock can still be taken on a file opened for reading
            try
            {
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, bufferSize: 0);
            }
            catch (Exception e) when (e is FileNotFoundException or UnauthorizedAccessException)
            {
                Log.Warning($"No lock can be taken in {dataDir} ({e.Message}); running without one");
                return true;
            }
            catch (IOException)
            {
                return false;
            }
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && IsHeld(e))
        {
            return false;
        }
        catch (IOException e)
        {
            Log.Warning($"No lock can be taken in {dataDir} ({e.Message}); running without one");
            return true;
        }

        held = new DataFolderLock(stream, path);
        if (stream.CanWrite)
        {
            try
            {
                // who holds it, for a person looking at the folder
                byte[] text = Encoding.UTF8.GetBytes(Environment.ProcessId + "\n");
                stream.SetLength(0);
                stream.Write(text);
            }
            catch (IOException) { }     // a full disk: the lock holds all the same
        }
        return true;
    }

    // A lock held elsewhere shows as a sharing violation; anything else (a full disk, a bad name) is not a holder.
    // (the raw error: EWOULDBLOCK on Linux and macOS, a sharing or lock violation on Windows)
    private static bool IsHeld(IOException e) =>
        (e.HResult & 0xFFFF) is 11 or 35 or 32 or 33 || e.Message.Contains("being used by another process", StringComparison.OrdinalIgnoreCase);

    public void Dispose()
    {
        try { _stream?.Dispose(); }
        catch (IOException) { }
        _stream = null;
    }
}

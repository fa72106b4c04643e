using Zelbrik.Engine.Core;

namespace Zelbrik.Tournament.Online;

/// <summary>The remembered server address, in server/address.txt of the data folder.</summary>
public static class ServerSetting
{
    static string PathOf(string dataDir) => Path.Combine(dataDir, "server", "address.txt");

    /// <summary>
    /// The address to use: the one given (and remembered from now on), none after "off" (forgotten), or the
    /// remembered one when none is given.
    /// </summary>
    public static string Resolve(string dataDir, string given)
    {
        string path = PathOf(dataDir);
        try
        {
            if (given == "off")
            {
                File.Delete(path);
                return null;
            }
            if (given != null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path + ".tmp", given + "\n");
                File.Move(path + ".tmp", path, overwrite: true);
                return given;
            }
            if (!File.Exists(path))
                return null;
            string remembered = File.ReadAllText(path).Trim();
            if (Uri.TryCreate(remembered, UriKind.Absolute, out var uri) && (uri.Scheme == "http" || uri.Scheme == "https"))
                return remembered;
            Log.Warning($"Server: the remembered address '{remembered}' is not an http address; playing local tournaments");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Server: the server setting cannot be kept ({e.Message})");
            return given == "off" ? null : given;
        }
    }
}

using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zelbrik.Engine.Core;
using Zelbrik.Server.Security;

namespace Zelbrik.Tournament.Online;

/// <summary>
/// The player's id and private key on one server, kept in the data folder: server/ID.json (server, player, name)
/// and server/ID.key (the key in base64 PKCS#8, readable by the user only; the server holds only its public half). ID is a hash of the server's address, so each server
/// has its own player.
/// </summary>
public sealed class ServerIdentity
{
    public ServerIdentity(string player, byte[] key, string name)
    {
        Player = player;
        Key = key;
        Name = name;
    }

    public string Player { get; }
    public byte[] Key { get; }
    public string Name { get; }

    static string Stem(string dataDir, string server)
    {
        string id = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(server.TrimEnd('/'))))[..16];
        return Path.Combine(dataDir, "server", id);
    }

    /// <summary>The stored identity for the server, or null when there is none or it is broken (with a log line).</summary>
    public static ServerIdentity Load(string dataDir, string server)
    {
        string stem = Stem(dataDir, server);
        if (!File.Exists(stem + ".json") || !File.Exists(stem + ".key"))
            return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(stem + ".json"));
            string player = doc.RootElement.GetProperty("player").GetString();
            string name = doc.RootElement.TryGetProperty("name", out var n) ? n.GetString() : "";
            byte[] key = Convert.FromBase64String(File.ReadAllText(stem + ".key").Trim());
            if (!Guid.TryParse(player, out _))
                throw new FormatException("not a player id");
            // A key of the older kind (32 bytes of shared secret) no longer signs: the player registers anew.
            if (!RequestSignature.IsPrivateKey(key))
                throw new FormatException("the key is not a P-256 private key");
            return new ServerIdentity(player, key, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException
                                      or KeyNotFoundException or InvalidOperationException)
        {
            Log.Warning($"Server: the stored player for {server} cannot be read ({e.Message}); registering anew");
            return null;
        }
    }

    /// <summary>Writes the identity: the key file is created readable and writable by the user only.</summary>
    public void Save(string dataDir, string server)
    {
        string stem = Stem(dataDir, server);
        Directory.CreateDirectory(Path.GetDirectoryName(stem)!);
        WriteAtomic(stem + ".key", Encoding.ASCII.GetBytes(Convert.ToBase64String(Key)), secret: true);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("server", server);
            w.WriteString("player", Player);
            w.WriteString("name", Name ?? "");
            w.WriteEndObject();
        }
        WriteAtomic(stem + ".json", buffer.ToArray(), secret: false);
    }

    static void WriteAtomic(string path, byte[] bytes, bool secret)
    {
        string tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (secret && !OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(tmp, options))
        {
            stream.Write(bytes);
            stream.Flush(true);
        }
        if (secret && !OperatingSystem.IsWindows())
            File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
    }
}

using System.Security.Cryptography;
using System.Text;

namespace Ludo.Server.Hosting;

/// <summary>
/// The data folder holds the database, the SMS outbox (which carries codes), the logs and the server's own secret:
/// on Unix it is made readable by the server's user only (0700, files 0600). Problems with it at start become
/// <see cref="ServerConfigurationException"/>s with a one-line reason.
/// </summary>
public static class DataFolder
{
    public const string SecretFileName = "server.secret";

    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder (or tightens an existing one) and checks that the server can write in it.</summary>
    public static void Prepare(string directory)
    {
        if (File.Exists(directory))
        {
            throw new ServerConfigurationException($"The data folder \"{directory}\" is a file. Give a folder with --data DIR.");
        }
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(directory);
            }
            else
            {
                Directory.CreateDirectory(directory, FolderMode);
                File.SetUnixFileMode(directory, FolderMode);
            }
            var probe = Path.Combine(directory, $".write-check-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerConfigurationException($"The data folder \"{directory}\" cannot be written: {OneLine(e.Message)} Give another folder with --data DIR.");
        }
    }

    /// <summary>Makes an existing file readable by the server's user only (nothing on Windows or when not the owner).</summary>
    public static void Restrict(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
        {
            return;
        }
        try
        {
            File.SetUnixFileMode(path, FileMode600);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Opens a file for appending, created readable by the server's user only.</summary>
    public static FileStream OpenAppend(string path, bool asynchronous = false)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.Append,
            Access = FileAccess.Write,
            Share = FileShare.ReadWrite,
            Options = asynchronous ? FileOptions.Asynchronous : FileOptions.None,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode600;
        }
        var stream = new FileStream(path, options);
        Restrict(path);
        return stream;
    }

    /// <summary>Creates the database file empty and 0600 before SQLite first opens it: SQLite gives its journal
    /// files the database file's mode. An existing database and its journals are tightened.</summary>
    public static void PrepareDatabase(string path)
    {
        if (Directory.Exists(path))
        {
            throw new ServerConfigurationException($"The database path \"{path}\" is a folder. Move it away or give another folder with --data DIR.");
        }
        try
        {
            OpenAppend(path).Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerConfigurationException($"The database \"{path}\" cannot be opened: {OneLine(e.Message)}");
        }
        foreach (var journal in new[] { "-wal", "-shm", "-journal" })
        {
            Restrict(path + journal);
        }
    }

    /// <summary>The server's own 32-byte secret (keys the hashes of device ids), made on first start.</summary>
    public static byte[] LoadOrCreateSecret(string directory)
    {
        var path = Path.Combine(directory, SecretFileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                var bytes = Convert.FromHexString(text);
                if (bytes.Length >= 32)
                {
                    Restrict(path);
                    return bytes;
                }
                throw new ServerConfigurationException($"\"{path}\" is not a server secret. Move it away to make a new one (remembered sign-ins will end).");
            }
            var secret = RandomNumberGenerator.GetBytes(32);
            var temporary = path + ".tmp";
            using (var stream = OpenAppend(temporary))
            {
                stream.SetLength(0);
                stream.Write(Encoding.ASCII.GetBytes(Convert.ToHexString(secret)));
            }
            File.Move(temporary, path, overwrite: false);
            return secret;
        }
        catch (FormatException)
        {
            throw new ServerConfigurationException($"\"{path}\" is not a server secret. Move it away to make a new one (remembered sign-ins will end).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerConfigurationException($"The server secret \"{path}\" cannot be read or made: {OneLine(e.Message)}");
        }
    }

    public static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}

/// <summary>Device ids are stored as keyed hashes (HMAC-SHA256 with the server's secret): the database alone does
/// not give anyone a device id to announce a user with.</summary>
public sealed class DeviceIds(byte[] key)
{
    public const string Prefix = "d1:";

    public string Hash(string deviceId) => Prefix + Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(deviceId)));

    /// <summary>A key of its own for <paramref name="purpose"/>, made from the server secret (never the secret itself).
    /// HKDF keeps it apart from <see cref="Hash"/>: no device id a client sends can hash to it.</summary>
    public byte[] DeriveKey(string purpose) => HKDF.DeriveKey(HashAlgorithmName.SHA256, key, 32, info: Encoding.UTF8.GetBytes(purpose));
}

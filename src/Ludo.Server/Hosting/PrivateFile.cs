using System.Security.Cryptography;
using System.Text;

namespace Ludo.Server.Hosting;

/// <summary>Files only their owner may read (0600 on Unix; the per-user folders' own access rules on Windows).</summary>
internal static class PrivateFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
        }
        else if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path, OwnerOnlyFolder);
        }
    }

    /// <summary>Writes the whole text to a fresh file beside <paramref name="path"/>, then moves it over, so a
    /// reader never sees half a file and the text is never readable by others, not even for a moment.</summary>
    public static void WriteAtomically(string path, string text)
    {
        var temporary = $"{path}.{Environment.ProcessId}.{RandomNumberGenerator.GetHexString(8)}.tmp";
        try
        {
            using (var stream = new FileStream(temporary, Options(FileMode.CreateNew)))
            {
                stream.Write(Encoding.UTF8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    /// <summary>Takes read and write rights away from everyone but the owner (a file copied in by hand, say).</summary>
    public static void Restrict(string path)
    {
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
        {
            File.SetUnixFileMode(path, OwnerOnly);
        }
    }

    public static FileStreamOptions Options(FileMode mode, FileAccess access = FileAccess.Write, FileShare share = FileShare.None)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows() && mode is FileMode.CreateNew or FileMode.Create or FileMode.OpenOrCreate or FileMode.Append)
        {
            options.UnixCreateMode = OwnerOnly;
        }
        return options;
    }
}

/// <summary>
/// The embedded backend's payload key: made once from a cryptographic random source and kept in a file only the
/// user can read, so the game and every window that finds the backend share it, and no key is ever built in.
/// </summary>
public static class PayloadKeyFile
{
    public const string FileName = "payload.key";

    // Letters and digits: 32 of them carry about 190 bits, and the key stays plain ASCII as the cipher needs.
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static string PathIn(string folder) => System.IO.Path.Combine(folder, FileName);

    /// <summary>The key in <paramref name="path"/>; a new one when the file is missing or does not hold a usable
    /// key (the old file is kept beside it as ".bad"). The key only protects the wire, so a new key loses no data.</summary>
    public static string ReadOrCreate(string path)
    {
        PrivateFile.CreateFolder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        if (TryRead(path, out var existing))
        {
            PrivateFile.Restrict(path);
            return existing;
        }
        if (File.Exists(path))
        {
            File.Move(path, path + ".bad", overwrite: true);
        }
        var key = RandomNumberGenerator.GetString(Alphabet, Ludo.Protocol.Encrypt.KeyLength);
        try
        {
            using var stream = new FileStream(path, PrivateFile.Options(FileMode.CreateNew));
            stream.Write(Encoding.ASCII.GetBytes(key));
            stream.Flush(flushToDisk: true);
            return key;
        }
        catch (IOException) when (TryRead(path, out var raced))
        {
            // Another process made it first: theirs is the key.
            return raced;
        }
    }

    /// <summary>The key held in the file, if it holds one.</summary>
    public static bool TryRead(string path, out string key)
    {
        key = "";
        try
        {
            var text = File.ReadAllText(path).Trim();
            if (text.Length == Ludo.Protocol.Encrypt.KeyLength && text.All(c => c is > ' ' and < (char)127))
            {
                key = text;
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return false;
    }
}

using System.Diagnostics;
using System.Text.Json;

namespace Ludo.Server.Hosting;

/// <summary>
/// A running server leaves its address in "server.json" in its data folder, so a second game window on the same
/// data folder joins that server instead of starting another one over the same database.
/// </summary>
public static class ServerDiscovery
{
    public const string FileName = "server.json";

    private sealed record Entry(string Address, int ProcessId, DateTimeOffset StartedAt);

    public static void Announce(string dataDirectory, string address)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(new Entry(address, Environment.ProcessId, DateTimeOffset.UtcNow)));
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Removes the entry if it is still this process's server at <paramref name="address"/>.</summary>
    public static void Withdraw(string dataDirectory, string address)
    {
        var path = Path.Combine(dataDirectory, FileName);
        if (Read(path) is { } entry && entry.ProcessId == Environment.ProcessId && entry.Address == address)
        {
            File.Delete(path);
        }
    }

    /// <summary>The address of a live server using this data folder, or null (no entry, or its process is gone).</summary>
    public static string? FindRunning(string dataDirectory)
    {
        if (Read(Path.Combine(dataDirectory, FileName)) is not { } entry)
        {
            return null;
        }
        try
        {
            using var process = Process.GetProcessById(entry.ProcessId);
            return process.HasExited ? null : entry.Address;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static Entry? Read(string path)
    {
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize<Entry>(File.ReadAllText(path)) : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

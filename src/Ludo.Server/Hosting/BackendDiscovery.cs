using System.Diagnostics;
using System.Text.Json;

namespace Ludo.Server.Hosting;

/// <summary>What a running embedded backend tells other windows of the same user.</summary>
/// <param name="Address">Where it listens, e.g. "http://127.0.0.1:43121".</param>
/// <param name="ProcessId">The process that runs it.</param>
/// <param name="ProcessStartedAt">When that process started, so a recycled process id is not taken for it.</param>
/// <param name="KeyFile">The file holding the payload key (readable by this user only).</param>
/// <param name="OutboxFile">The developer SMS outbox the backend writes its texts to.</param>
/// <param name="DevelopmentSignIn">The backend serves the development identity provider ("/dev-idp").</param>
public sealed record BackendEntry(string Address, int ProcessId, DateTimeOffset? ProcessStartedAt, string KeyFile, string OutboxFile, string DataDirectory,
    bool DevelopmentSignIn = false);

/// <summary>
/// The per-user discovery file of the embedded backend: "backend.json" in $XDG_RUNTIME_DIR/ludo where that exists
/// (a folder only the user can enter, emptied at log-out), else in the user's local application data. A lock file
/// beside it makes "find, else start and announce" one step across processes.
/// </summary>
public static class BackendDiscovery
{
    public const string FileName = "backend.json";
    public const string LockFileName = "backend.lock";

    public static string DefaultDirectory()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!OperatingSystem.IsWindows() && !string.IsNullOrWhiteSpace(runtime) && Path.IsPathFullyQualified(runtime) && Directory.Exists(runtime))
        {
            return Path.Combine(runtime, "ludo");
        }
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(local))
        {
            local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(local, "Ludo", "run");
    }

    public static void Write(string directory, BackendEntry entry)
    {
        PrivateFile.CreateFolder(directory);
        PrivateFile.WriteAtomically(Path.Combine(directory, FileName), JsonSerializer.Serialize(entry));
    }

    /// <summary>The entry as written, or null when there is none or it cannot be read.</summary>
    public static BackendEntry? Read(string directory)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize<BackendEntry>(File.ReadAllText(path)) is { Address.Length: > 0, KeyFile.Length: > 0 } entry ? entry : null : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Removes the entry when it still names <paramref name="address"/> in this process.</summary>
    public static void Withdraw(string directory, string address)
    {
        if (Read(directory) is { } entry && entry.ProcessId == Environment.ProcessId && entry.Address == address)
        {
            try
            {
                File.Delete(Path.Combine(directory, FileName));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left behind, it names a process that is gone and the next window ignores it.
            }
        }
    }

    /// <summary>True when the entry's process still runs and is the one that wrote it.</summary>
    public static bool ProcessAlive(BackendEntry entry)
    {
        try
        {
            using var process = Process.GetProcessById(entry.ProcessId);
            if (process.HasExited)
            {
                return false;
            }
            return entry.ProcessStartedAt is not { } started || StartedAt(process) is not { } actual
                || (actual - started).Duration() < TimeSpan.FromSeconds(2);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    public static DateTimeOffset? StartedAt(Process process)
    {
        try
        {
            return new DateTimeOffset(process.StartTime.ToUniversalTime(), TimeSpan.Zero);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Holds the discovery lock until disposed; waits for another process to let go of it.</summary>
    public static async Task<IDisposable> LockAsync(string directory, TimeSpan timeout, CancellationToken cancellation)
    {
        PrivateFile.CreateFolder(directory);
        var path = Path.Combine(directory, LockFileName);
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // The runtime takes an exclusive advisory lock for FileShare.None, which another process's open waits on.
                return new FileStream(path, PrivateFile.Options(FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (deadline.Elapsed < timeout)
            {
                await Task.Delay(25, cancellation).ConfigureAwait(false);
            }
        }
    }
}

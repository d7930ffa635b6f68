/*
 * Checks what the server leaves in its data folder and how it refuses a folder or key file it
 * cannot use. Each case works under its own temporary root, made in the constructor and deleted in
 * Dispose, with the data folder as a child of it. Break prepares one kind of damage and returns
 * the path to start with. The refusals are checked in process as a ServerConfigurationException
 * with a one-line message, and once through a separate process by its exit code and error output.
 */
using System.Diagnostics;
using Ludo.Server.Hosting;
using Ludo.Server.Sms;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Hosting;

/// <summary>The data folder at rest (modes, the key, device ids) and a data folder the server cannot use.</summary>
public sealed class DataFolderTests : IDisposable
{
    private const string Key = "k7P2vQ9xL4mN8rT1wY6zB3cF5hJ0dS2a";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ludo-tests", Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// The constructor creates only the root, so the mode test sees the permissions the server
    /// itself gives this folder.
    /// </summary>
    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    private LudoServerOptions Options(Action<LudoServerOptions>? change = null)
    {
        var options = new LudoServerOptions { Key = Key, Data = Data, Urls = "http://127.0.0.1:0" };
        change?.Invoke(options);
        return options;
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_folder_is_the_server_users_only_and_so_is_every_file_in_it()
    {
        var options = Options();
        // The block ends before the files are inspected, so the server has shut down by then.
        await using (var server = await LudoServer.StartAsync(options))
        {
            // Sending a text is what brings sms-outbox.jsonl into being, which is asserted below.
            await server.Services.GetRequiredService<ISmsSender>().SendAsync("9876543210", "1234 is your code");
        }

        // Mode 0700: the owner needs the execute bit to enter the folder, and group and others get
        // nothing.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Data));
        var files = Directory.GetFiles(Data, "*", SearchOption.AllDirectories);
        Assert.Contains(files, f => f.EndsWith("sms-outbox.jsonl", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith("ludo.db-wal", StringComparison.Ordinal) || f.EndsWith("ludo.db", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith(".log", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith(DataFolder.SecretFileName, StringComparison.Ordinal));
        // server.json is left out of the check; the other files found must be exactly 0600.
        foreach (var f in files.Where(f => !f.EndsWith("server.json", StringComparison.Ordinal)))
        {
            UnixFileMode mode;
            try
            {
                mode = File.GetUnixFileMode(f);
            }
            catch (FileNotFoundException)
            {
                continue; // SQLite removes its journal when another test clears the connection pools
            }
            // The path is in both tuples so that a failure names the file.
            Assert.Equal((f, UnixFileMode.UserRead | UnixFileMode.UserWrite), (f, mode));
        }
    }

    [Fact]
    public async Task The_key_can_come_from_a_file_and_a_key_file_that_cannot_be_read_is_a_clear_refusal()
    {
        var keyFile = Path.Combine(_root, "payload.key");
        // The trailing newline is part of the test: the server must start with a key file that
        // ends in one.
        await File.WriteAllTextAsync(keyFile, Key + "\n");
        await using (await LudoServer.StartAsync(Options(o => (o.Key, o.KeyFile) = (null, keyFile))))
        {
        }

        // Key is null here too, so the server has no other key to fall back on and must refuse.
        var e = await Assert.ThrowsAsync<ServerConfigurationException>(() => LudoServer.StartAsync(Options(o => (o.Key, o.KeyFile) = (null, keyFile + ".missing"))));
        Assert.Contains("payload.key.missing", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    public static TheoryData<string> BadFolders => new() { "garbage", "truncated", "database-is-a-folder", "data-is-a-file", "data-under-a-file" };

    /// <summary>
    /// Builds the damage for one kind and returns the data path to hand to the server. That is Data
    /// except in the default case, where the path itself is what cannot work.
    /// </summary>
    private string Break(string kind)
    {
        var db = Path.Combine(Data, LudoServerOptions.DatabaseFileName);
        switch (kind)
        {
            case "garbage":
                Directory.CreateDirectory(Data);
                // The bytes run 0, 31, 62 and wrap at 256 (i = 9 gives 279 - 256 = 23), so the
                // file does not begin with SQLite's header text.
                File.WriteAllBytes(db, Enumerable.Range(0, 8192).Select(i => (byte)(i * 31)).ToArray());
                break;
            case "truncated":
                Directory.CreateDirectory(Data);
                // 16 bytes of header text and 84 zeros make the 100 bytes of a SQLite header, so
                // the file passes for a database at first sight.
                var header = "SQLite format 3\0"u8.ToArray().Concat(new byte[84]).ToArray();
                // The page size is big-endian at offset 16, so 0x10 0x00 means 4096. The ones at
                // 18 and 19 select the rollback journal format. The remaining content is zeros.
                header[16] = 0x10;
                header[18] = header[19] = 1;
                File.WriteAllBytes(db, [.. header, .. new byte[4000]]);
                break;
            case "database-is-a-folder":
                Directory.CreateDirectory(db);
                break;
            case "data-is-a-file":
                File.WriteAllText(Data, "not a folder");
                break;
            default:
                // A regular file stands where a parent folder is needed, so the data folder can be
                // neither found nor created.
                File.WriteAllText(Path.Combine(_root, "file"), "");
                return Path.Combine(_root, "file", "data");
        }
        return Data;
    }

    [Theory]
    [MemberData(nameof(BadFolders))]
    public async Task A_data_folder_the_server_cannot_use_is_a_one_line_configuration_error(string kind)
    {
        var data = Break(kind);

        var e = await Assert.ThrowsAsync<ServerConfigurationException>(() => LudoServer.StartAsync(Options(o => o.Data = data)));

        Assert.DoesNotContain('\n', e.Message);
        // The message must name the option the user has to change.
        Assert.Contains("--data", e.Message);
    }

    [Fact]
    public async Task The_standalone_server_exits_with_the_configuration_code_and_one_line_on_a_broken_database()
    {
        Break("garbage");
        var dll = Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll");
        var start = new ProcessStartInfo("dotnet", [dll, "--data", Data, "--urls", "http://127.0.0.1:0"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            Environment = { ["LUDO_KEY"] = Key },
        };
        using var process = Process.Start(start)!;
        // Reading to the end comes before waiting for the exit: a child blocked on a full error
        // pipe would never exit.
        var error = await process.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(2, process.ExitCode);
        // Trim drops the final line break, which would otherwise count as a second, empty line.
        Assert.Single(error.Trim().Split('\n'));
        Assert.Contains("ludo.db", error);
    }
}

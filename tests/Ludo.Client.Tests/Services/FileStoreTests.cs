/*
 * Tests the two file-backed key-value stores, the plain settings file and the encrypted one, on
 * real files in a temporary folder. Each call to Open builds a new store on that folder, which
 * plays the part of a restart or of a second window. Stores opened this way share one log list, so
 * a test can require silence or exactly one line. The cases cover merging between writers, damaged
 * files, failed writes and what may be readable on disk.
 */
using System.Text;
using Ludo.Client.Services.Storage;
using Ludo.Client.Shell;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Services;

/// <summary>
/// Owns a unique folder for one test and deletes it with its contents; an IOException during the
/// clean-up is swallowed so that it cannot fail a test that passed.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("ludo-store-").FullName;
    public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } }
}

public class FileSettingsStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly List<string> _log = new();

    public void Dispose() => _dir.Dispose();

    private FileSettingsStore Open() => new(_dir.Path, _log.Add);

    [Fact]
    public void Values_survive_a_restart_and_no_temporary_file_is_left()
    {
        var store = Open();
        store.SetString("pk_enable_audio", "1");
        store.SetString("pk_game_data", "{\"MaxPlayer\":2}");
        // Deleting a key that was never set must do nothing, and must not log either.
        store.DeleteKey("missing");

        var reopened = Open();
        Assert.Equal("1", reopened.GetString("pk_enable_audio"));
        Assert.Equal("{\"MaxPlayer\":2}", reopened.GetString("pk_game_data"));
        Assert.Null(reopened.GetString("missing"));
        // the lock file that orders two windows' writes stays; no temporary file does
        Assert.Equal(new[] { FileSettingsStore.FileName, FileSettingsStore.FileName + ".lock" },
            Directory.GetFiles(_dir.Path).Select(System.IO.Path.GetFileName).Order());
        Assert.Empty(_log);
    }

    [Fact]
    public void Two_windows_on_one_folder_keep_each_others_changes()
    {
        var a = Open();
        var b = Open();
        a.SetString("pk_enable_audio", "1");
        a.SetString("pk_enable_bg_audio", "1");
        a.SetString("pk_old", "x");
        Assert.Equal("1", b.GetString("pk_enable_audio")); // B loaded after A's first writes
        b.SetString("pk_enable_audio", "0");   // window B turns sound off
        b.DeleteKey("pk_old");
        // A's last own write left sound at "1" and pk_old at "x". If this write saved A's memory
        // as it stands, it would undo both of B's changes, so the store has to take in the file's
        // current content and alter just the one key.
        a.SetString("pk_enable_bg_audio", "0"); // window A then turns music off

        var after = Open();
        Assert.Equal("0", after.GetString("pk_enable_audio"));
        Assert.Equal("0", after.GetString("pk_enable_bg_audio"));
        Assert.Null(after.GetString("pk_old"));
        // A's own picture now shows B's change too
        Assert.Equal("0", a.GetString("pk_enable_audio"));
        Assert.Empty(_log);
    }

    [Fact]
    public void Writers_racing_on_one_folder_lose_no_key()
    {
        // Each parallel branch has its own store, so the branches meet in the file alone. Four
        // stores with 25 keys each must leave 100 keys; a read and write that are not done under
        // one lock would drop some.
        var stores = Enumerable.Range(0, 4).Select(_ => Open()).ToArray();
        Parallel.For(0, stores.Length, i =>
        {
            for (var k = 0; k < 25; k++)
                stores[i].SetString($"w{i}_k{k}", k.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        var after = Open();
        for (var i = 0; i < stores.Length; i++)
            for (var k = 0; k < 25; k++)
                Assert.Equal(k.ToString(System.Globalization.CultureInfo.InvariantCulture), after.GetString($"w{i}_k{k}"));
    }

    /// <summary>
    /// The rows cover JSON that breaks off, bytes that are not JSON, and valid JSON that is not an
    /// object. The last two parse without error, so catching a parse error is not enough.
    /// </summary>
    [Theory]
    [InlineData("{\"pk_enable_audio\": \"1\"")]  // cut short mid-write by an older version
    [InlineData("\0\0\0\0")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    public void Corrupt_file_is_set_aside_defaults_are_used_and_one_line_logged(string content)
    {
        File.WriteAllText(System.IO.Path.Combine(_dir.Path, FileSettingsStore.FileName), content);

        var store = Open();
        Assert.Null(store.GetString("pk_enable_audio"));
        // A second read must not report the damage again; the single log line below covers both
        // reads.
        Assert.Null(store.GetString("other"));

        Assert.Single(_log);
        string aside = Assert.Single(Directory.GetFiles(_dir.Path, FileSettingsStore.FileName + ".corrupt-*"));
        // The damaged content is kept unchanged under the new name, so nothing the user had is
        // destroyed.
        Assert.Equal(content, File.ReadAllText(aside));

        // Once the bad file is out of the way, the same store can write a good one, without a
        // further log line.
        store.SetString("pk_enable_audio", "1");
        Assert.Equal("1", Open().GetString("pk_enable_audio"));
        Assert.Single(_log);
    }

    [Fact]
    public void Replace_is_atomic_a_stale_temporary_file_does_not_matter()
    {
        var store = Open();
        store.SetString("a", "1");
        // A crash between writing the temporary file and the rename leaves the old file intact beside the temp.
        File.WriteAllText(System.IO.Path.Combine(_dir.Path, "." + FileSettingsStore.FileName + ".dead.tmp"), "{\"a\":");
        // The half-written leftover is never taken for the settings, and it does not block the
        // next write.
        Assert.Equal("1", Open().GetString("a"));
        store.SetString("a", "2");
        Assert.Equal("2", Open().GetString("a"));
    }

    [Fact]
    public void Replace_swaps_whole_files_a_reader_of_the_old_file_sees_it_complete()
    {
        var store = Open();
        store.SetString("a", new string('x', 4096));
        // FileShare.Delete matters on Windows, where a file opened without it cannot be replaced
        // while the reader holds it.
        using var reader = new FileStream(store.FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        store.SetString("a", "short");

        // Written in place, the open file would now be truncated; replaced by rename, it is the old file intact.
        string old = new StreamReader(reader).ReadToEnd();
        Assert.Contains(new string('x', 4096), old);
        Assert.Equal("short", Open().GetString("a"));
    }

    [Fact]
    public void Failed_write_logs_and_keeps_values_in_memory()
    {
        var store = Open();
        store.SetString("a", "1");
        // A folder where the file should be makes the rename fail, whoever runs the test.
        File.Delete(store.FilePath);
        // The test does this rather than remove write permission, because an administrator or root
        // could still write to a protected file.
        Directory.CreateDirectory(store.FilePath);

        store.SetString("a", "2");

        // The new value wins in memory although it never reached the disk, so the running program
        // keeps the user's choice.
        Assert.Equal("2", store.GetString("a"));
        Assert.Single(_log);
        // A failed rename must also remove its temporary file. The search covers subfolders
        // because the target path is now a folder itself.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp", SearchOption.AllDirectories));
    }
}

/// <summary>
/// Tests the encrypted store: it must read back its own data, hide keys as well as values on disk,
/// and treat a file it cannot decrypt like a corrupt one, setting it aside and starting empty.
/// </summary>
public class FileProtectedStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly List<string> _log = new();

    public void Dispose() => _dir.Dispose();

    private FileProtectedStore Open() => new(_dir.Path, _log.Add);

    [Fact]
    public void Round_trip_encrypted_at_rest_with_user_only_files()
    {
        var store = Open();
        store.SetString("pk_user_cred", "{\"Pin\":\"4321\",\"MobNo\":\"9876543210\"}");

        Assert.Equal("{\"Pin\":\"4321\",\"MobNo\":\"9876543210\"}", Open().GetString("pk_user_cred"));

        byte[] raw = File.ReadAllBytes(store.FilePath);
        string asText = Encoding.UTF8.GetString(raw);
        Assert.DoesNotContain("4321", asText);
        Assert.DoesNotContain("9876543210", asText);
        Assert.DoesNotContain("pk_user_cred", asText);

        // Unix file modes do not exist on Windows, where GetUnixFileMode throws, so the check is
        // skipped there.
        if (!OperatingSystem.IsWindows())
        {
            // Read and write for the owner and nothing for group or others, which is mode 0600.
            // The key file needs it as much as the data, since whoever reads both can decrypt.
            var userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            Assert.Equal(userOnly, File.GetUnixFileMode(store.FilePath));
            Assert.Equal(userOnly, File.GetUnixFileMode(store.KeyFilePath));
        }
    }

    [Fact]
    public void Same_content_encrypts_differently_each_write()
    {
        var store = Open();
        store.SetString("k", "v");
        byte[] first = File.ReadAllBytes(store.FilePath);
        // The detour through "w" makes the third call a real change, so the store cannot skip it
        // as a repeat. The content then equals the first write's, and any difference in the bytes
        // comes from the encryption.
        store.SetString("k", "w");
        store.SetString("k", "v");
        Assert.NotEqual(first, File.ReadAllBytes(store.FilePath));
    }

    [Theory]
    [InlineData("flip")]
    [InlineData("truncate")]
    [InlineData("lose-key")]
    public void Tampered_or_keyless_file_is_set_aside(string damage)
    {
        var store = Open();
        store.SetString("pk_user_profile", "{\"UName\":\"Asha\"}");
        byte[] raw = File.ReadAllBytes(store.FilePath);
        switch (damage)
        {
            // XOR with a non-zero value is certain to change the last byte, while the length stays
            // the same, so a length check alone would not notice it.
            case "flip": raw[^1] ^= 0x55; File.WriteAllBytes(store.FilePath, raw); break;
            case "truncate": File.WriteAllBytes(store.FilePath, raw[..10]); break;
            case "lose-key": File.Delete(store.KeyFilePath); break;
        }

        var reopened = Open();
        Assert.Null(reopened.GetString("pk_user_profile"));
        Assert.Single(_log);
        Assert.Single(Directory.GetFiles(_dir.Path, FileProtectedStore.FileName + ".corrupt-*"));

        // The store must be usable again after the loss, also in the case where the key file has
        // gone and a new key is needed.
        reopened.SetString("pk_user_profile", "{}");
        Assert.Equal("{}", Open().GetString("pk_user_profile"));
    }

    [Fact]
    public void Preferences_over_the_file_stores_keep_secrets_out_of_the_plain_file()
    {
        // Both stores share one folder but write different files, and PreferenceManager decides
        // which value goes to which.
        var plain = new FileSettingsStore(_dir.Path, _log.Add);
        var secret = Open();
        var prefs = new PreferenceManager(plain, secret);
        prefs.SetUserProfile(new UserProfileModel { Guid = "guid-777", UName = "Asha", Pin = "2468", Earnings = "5" });
        prefs.SaveLoginCred(new LoginReqModel { Pin = "1357", MobNo = "9123456780" });
        prefs.InitDefaultSetting();

        string plainText = File.ReadAllText(plain.FilePath);
        // The key names are checked too, so the plain file does not even show that a login was
        // saved.
        foreach (string secretText in new[] { "guid-777", "2468", "1357", "9123456780", "pk_user_cred", "pk_user_profile" })
            Assert.DoesNotContain(secretText, plainText);
        Assert.Contains("pk_enable_audio", plainText);

        // New store objects read from disk, so these values cannot come from the first manager's
        // memory.
        var reopened = new PreferenceManager(new FileSettingsStore(_dir.Path), Open());
        Assert.Equal("1357", reopened.GetLoginCred()!.Pin);
        Assert.Equal("Asha", reopened.GetUserProfile()!.UName);
    }
}

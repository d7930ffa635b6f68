/*
 * Drives real windows through sign-in and then checks what they left behind. SignInWindowFixture
 * plays two starts in its constructor, one after the other on the same data folder, and
 * SignInWindowTests only reads the results: exit codes, shots with their recorded controls, the
 * backend's database and the protected store. The shots show moments during the runs, while the
 * database and the store show the state after the second start has signed out. SecondWindowTests
 * stands apart and runs two windows at once, with separate data folders but one shared runtime
 * folder.
 */
using System.Diagnostics;
using Ludo.Client.Services.Storage;
using Ludo.Client.Shell;
using Microsoft.Data.Sqlite;

namespace Ludo.Desktop.Tests;

/// <summary>
/// A newcomer's first two starts in the real window with the embedded backend: from a fresh data folder the
/// splash, the sign-in screen, the number, the OTP dialog, the incoming-message banner, the code filled in
/// by clicking it, and the lobby; then a second start that signs in by itself and a sign-out from the lobby's settings.
/// </summary>
public sealed class SignInWindowFixture : IDisposable
{
    /// <summary>
    /// FirstStart types the same digits as a literal, so the two must change together or the
    /// database checks look for the wrong account.
    /// </summary>
    public const string Mobile = "9876501234";

    /// <summary>
    /// A raw string literal has no line break at its end, so the "\n" pieces keep the last command
    /// before CompleteProfile and the first one after it on lines of their own. The profile shot is
    /// taken before CompleteProfile runs, while BtnSave is still on screen.
    /// </summary>
    public const string FirstStart = """
        waitfor BtnLogin 30
        wait 0.5
        shot {dir}/signin.png
        click InputFieldMobileNo
        type 9876501234
        click BtnLogin
        waitfor InputFieldOtp 10
        waitgone LoaderDialog 15
        wait 0.5
        shot {dir}/otp.png
        waitfor BtnSmsBanner 10
        wait 0.5
        shot {dir}/banner.png
        click BtnSmsBanner
        wait 0.3
        shot {dir}/filled.png
        click InputFieldOtp
        key Enter
        waitfor TxtCoins 15
        waitfor BtnSave 20
        wait 1.5
        shot {dir}/profile.png
        """ + "\n" + WindowRun.CompleteProfile + "\n" + """
        shot {dir}/lobby.png
        quit
        """;

    /// <summary>
    /// There are no login steps before TxtCoins, so only a sign-in remembered from the first start
    /// gets this script past its first line. The logout comes last because the store test expects
    /// its effect.
    /// </summary>
    public const string SecondStart = """
        waitfor TxtCoins 30
        wait 1
        shot {dir}/auto.png
        click BtnSettings
        waitfor BtnLogout 5
        wait 0.5
        click BtnLogout
        waitfor BtnLogin 10
        wait 0.5
        shot {dir}/signed_out.png
        quit
        """;

    public SignInWindowFixture()
    {
        Dir = TestPaths.Artifacts("signin");
        foreach (var f in Directory.GetFiles(Dir)) File.Delete(f);
        Data = Path.Combine(Dir, "data");
        Runtime = Path.Combine(Dir, "run");
        // The first start must meet a fresh folder: a remembered account would skip the sign-in
        // screen that FirstStart waits for.
        foreach (var d in new[] { Data, Runtime })
            if (Directory.Exists(d)) Directory.Delete(d, true);
        // The order matters, and nothing is deleted in between: the second start lives on the
        // credentials and database the first one wrote.
        First = Run("first", FirstStart);
        Second = Run("second", SecondStart);
    }

    WindowRun.Result Run(string name, string script)
    {
        var path = Path.Combine(Dir, name + ".txt");
        File.WriteAllText(path, script.Replace("{dir}", Dir, StringComparison.Ordinal));
        return WindowRun.Online(Data, Runtime, TimeSpan.FromSeconds(120), "--script", path, "--controls");
    }

    public string Dir { get; }
    public string Data { get; }
    public string Runtime { get; }
    public WindowRun.Result First { get; }
    public WindowRun.Result Second { get; }

    public string Shot(string name) => Path.Combine(Dir, name + ".png");

    // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
    public void Dispose()
    {
        // The database checks here open ludo.db without Pooling=False, so a pooled handle can
        // outlive its using block and keep the file from being deleted when the next run clears
        // the data folder.
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
    }
}

/// <summary>
/// xUnit creates this class anew for each test but hands them one fixture, so the two window runs
/// happen once. The tests must only read from it.
/// </summary>
public class SignInWindowTests(SignInWindowFixture run) : IClassFixture<SignInWindowFixture>
{
    [Fact]
    public void Both_starts_run_their_scripts_to_the_end()
    {
        Assert.True(run.First.ExitCode == 0, run.First.Stderr);
        Assert.True(run.Second.ExitCode == 0, run.Second.Stderr);
    }

    [Theory]
    [InlineData("signin", "BtnLogin")]
    [InlineData("signin", "InputFieldMobileNo")]
    [InlineData("signin", "BtnGoogle")]
    [InlineData("otp", "InputFieldOtp")]
    [InlineData("otp", "BtnResendOtp")]
    [InlineData("banner", "BtnSmsBanner")]
    [InlineData("profile", "InputFieldName")]
    [InlineData("profile", "BtnEditCountry")]
    [InlineData("profile", "BtnSave")]
    [InlineData("lobby", "TxtUsername")]
    [InlineData("lobby", "TxtCoins")]
    [InlineData("lobby", "TxtClassicOnlinePlayers")]
    [InlineData("lobby", "BtnSettings")]
    [InlineData("auto", "TxtCoins")]
    [InlineData("signed_out", "BtnLogin")]
    public void Each_step_shows_its_controls_in_a_finished_picture(string shot, string control)
    {
        Assert.Contains(ShownControl.Read(run.Shot(shot)), c => c.Name == control);
        var stats = PixelStats.Of(run.Shot(shot));
        Assert.True(stats.DistinctColors > 300, $"{shot}: only {stats.DistinctColors} colours");
    }

    [Fact]
    public void The_new_profile_is_completed_once_and_the_editor_stays_away_afterwards()
    {
        // The first shot follows CompleteProfile and the second comes from the next start, so an
        // editor that reopened on a later sign-in would be caught too.
        foreach (var shot in new[] { "lobby", "auto" })
            Assert.DoesNotContain(ShownControl.Read(run.Shot(shot)), c => c.Name == "BtnSave");
        using var db = new SqliteConnection("Data Source=" + Path.Combine(run.Data, "server", "ludo.db") + ";Mode=ReadOnly");
        db.Open();
        using var row = db.CreateCommand();
        // Joining the columns lets one scalar check three values. In SQLite a NULL in any of them
        // makes the whole text NULL, which also fails the comparison.
        row.CommandText = "SELECT name || ':' || state_id || ':' || is_profile_lock FROM users WHERE mobile LIKE $m";
        // The leading % accepts a stored number with or without something in front of the ten
        // digits.
        row.Parameters.AddWithValue("$m", "%" + SignInWindowFixture.Mobile);
        Assert.Equal("Asha Kumari:17:1", row.ExecuteScalar());
    }

    [Fact]
    public void The_banner_is_painted_in_its_own_light_face_over_the_dimmed_dialog()
    {
        var banner = ShownControl.Read(run.Shot("banner")).First(c => c.Name == "BtnSmsBanner");
        using var bmp = SkiaSharp.SKBitmap.Decode(run.Shot("banner"));
        // Control sizes are in units of a 720-wide layout, while WindowX and WindowY are already
        // picture pixels, so only the offset is scaled. In a 540-pixel picture the scale is 0.75,
        // and a banner 600 units wide would be sampled (300 - 24) * 0.75 = 207 pixels right of its
        // centre.
        var scale = bmp.Width / 720f;
        // inside the face, right of its text, clear of the rounded corner
        var px = bmp.GetPixel((int)(banner.WindowX + (banner.Width / 2 - 24) * scale), (int)banner.WindowY);
        Assert.True(px.Red > 220 && px.Green > 220 && px.Blue > 220, $"the banner's face is {px}");
    }

    [Fact]
    public void The_backend_database_holds_the_account_and_sign_out_left_the_protected_store_empty()
    {
        using (var db = new SqliteConnection("Data Source=" + Path.Combine(run.Data, "server", "ludo.db") + ";Mode=ReadOnly"))
        {
            db.Open();
            using var count = db.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM users WHERE mobile LIKE $m";
            count.Parameters.AddWithValue("$m", "%" + SignInWindowFixture.Mobile);
            // Exactly one row: the first start created the account and the second did not add
            // another. SQLite returns COUNT as a 64-bit integer, hence the cast to long.
            Assert.Equal(1L, (long)count.ExecuteScalar()!);
        }
        // Opened on the windows' own data folder after both have exited, so it sees what the
        // logout in SecondStart left.
        var store = new FileProtectedStore(run.Data);
        Assert.Null(store.Get(PreferenceManager.PK_USER_CRED));
        Assert.Null(store.Get(PreferenceManager.PK_USER_PROFILE));
    }
}

/// <summary>Two people on one machine: a second window with its own data folder uses the first window's backend.</summary>
public class SecondWindowTests
{
    [Fact]
    public async Task A_second_window_finds_the_running_backend_and_gets_its_texts_as_banners()
    {
        var dir = TestPaths.Artifacts("second-window");
        foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
        var runtime = Path.Combine(dir, "run");
        var first = Path.Combine(dir, "first");
        var second = Path.Combine(dir, "second");
        // A backend.json left from an earlier run would end the wait below at once, before this
        // run's backend is listening.
        foreach (var d in new[] { runtime, first, second })
            if (Directory.Exists(d)) Directory.Delete(d, true);
        // The first window hosts the backend, so its 15 seconds after BtnLogin appears are the
        // time the second one has to start, ask for a code and show the banner.
        File.WriteAllText(Path.Combine(dir, "first.txt"), "waitfor BtnLogin 30\nwait 15\nquit\n");
        File.WriteAllText(Path.Combine(dir, "second.txt"), $"""
            waitfor BtnLogin 30
            click InputFieldMobileNo
            type 9876507777
            click BtnLogin
            waitfor BtnSmsBanner 15
            shot {dir}/banner.png
            quit
            """);
        // WindowRun.Online returns only when its window has exited, so the first one runs on
        // another thread while this one goes on to start the second.
        var owner = Task.Run(() => WindowRun.Online(first, runtime, TimeSpan.FromSeconds(90), "--script", Path.Combine(dir, "first.txt")));
        // The first window announces its backend in the discovery folder once it listens.
        var announced = Path.Combine(runtime, "ludo", "backend.json");
        var watch = Stopwatch.StartNew();
        // Also stops when the first window exits early, so a failed start is reported without
        // waiting out the 30 seconds.
        while (!File.Exists(announced) && watch.Elapsed < TimeSpan.FromSeconds(30) && !owner.IsCompleted)
            await Task.Delay(50);
        Assert.True(File.Exists(announced), "the first window announced no backend");

        var run = WindowRun.Online(second, runtime, TimeSpan.FromSeconds(90), "--script", Path.Combine(dir, "second.txt"), "--controls");
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains(ShownControl.Read(Path.Combine(dir, "banner.png")), c => c.Name == "BtnSmsBanner");
        // The server folder marks the window that hosts the backend: the first must have one and
        // the second must not.
        Assert.True(Directory.Exists(Path.Combine(first, "server")));
        Assert.False(Directory.Exists(Path.Combine(second, "server")), "the second window started its own backend");
        Assert.Equal(0, (await owner).ExitCode);
    }
}

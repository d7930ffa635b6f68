/*
 * Checks chat file housekeeping on a started TestApp, and two static helpers that need no app. The
 * chat test depends on order: files are planted before the app starts, and later steps work on
 * what the start left.
 */
using Ludo.Client.Shell;

namespace Ludo.Client.Tests.Shell;

/// <summary>The application manager's housekeeping and helpers.</summary>
public class ApplicationManagerTests
{
    [Fact]
    public void Lobby_chat_is_dropped_at_start_and_table_chat_files_stay_inside_their_folder()
    {
        string? chat = null;
        // The files must exist before the app starts, since the start is what removes the lobby
        // chat.
        using var t = new TestApp(configure: (_, dir) =>
        {
            chat = Path.Combine(dir, "cache", "ChatData");
            Directory.CreateDirectory(chat);
            File.WriteAllText(Path.Combine(chat, "ONLINE_Lobby_4.txt"), "old");
            File.WriteAllText(Path.Combine(chat, "PVT_123.txt"), "kept");
        });
        var app = t.App.App;
        Assert.Equal(["PVT_123.txt"], app.GetChatFiles().Select(Path.GetFileName));
        Assert.True(Directory.Exists(app.CachePath));

        var path = app.GetChatDirectoryPath("../../escape");
        Assert.Equal(Path.GetFullPath(chat!), Path.GetDirectoryName(Path.GetFullPath(path)));
        Assert.True(File.Exists(path));

        // The argument names what to keep: PVT_123.txt alone is listed afterwards, although the
        // call above also put a file in this folder.
        app.ClearClubChatData(["PVT_123.txt"]);
        Assert.Equal(["PVT_123.txt"], app.GetChatFiles().Select(Path.GetFileName));
    }

    [Fact]
    public void The_rupee_sign_leaves_the_threads_culture_alone_and_seconds_to_a_date_are_signed()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        Assert.Equal("₹", ApplicationManager.GetRupeeSymbol());
        Assert.Same(before, System.Globalization.CultureInfo.CurrentCulture);

        // The text carries no zone, so the helper has to read it as UTC. Formatting drops the
        // fraction of a second, and the lower bound of 590 leaves room for a slow run.
        var soon = DateTime.UtcNow.AddMinutes(10).ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        var past = DateTime.UtcNow.AddMinutes(-10).ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(ApplicationManager.TotalSecondsFromParticularDate(soon), 590, 601);
        Assert.InRange(ApplicationManager.TotalSecondsFromParticularDate(past), -601, -590);
    }
}

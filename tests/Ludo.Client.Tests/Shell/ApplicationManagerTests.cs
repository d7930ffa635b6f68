/*
 * Checks the application manager's handling of chat files in the cache folder and its static
 * helpers for the currency sign and the time left to a date. The chat test plants its files
 * through TestApp's configure callback, which runs before the app is built, and then questions the
 * started app's manager. The helper test needs no app.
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
        // The climbing name has to end up directly in the chat folder, and the call also creates
        // the file, as the next check shows.
        Assert.Equal(Path.GetFullPath(chat!), Path.GetDirectoryName(Path.GetFullPath(path)));
        Assert.True(File.Exists(path));

        // The list names the files to keep: the private chat survives, and the file made just
        // above is gone from the listing.
        app.ClearClubChatData(["PVT_123.txt"]);
        Assert.Equal(["PVT_123.txt"], app.GetChatFiles().Select(Path.GetFileName));
    }

    [Fact]
    public void The_rupee_sign_leaves_the_threads_culture_alone_and_seconds_to_a_date_are_signed()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        Assert.Equal("₹", ApplicationManager.GetRupeeSymbol());
        Assert.Same(before, System.Globalization.CultureInfo.CurrentCulture);

        // The text holds whole seconds, and the clock moves on while the answer is made: the answer lies between the
        // text's time less the clock read after the call and the same less the clock read before it.
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var minutes in new[] { 10, -10 })
        {
            var text = DateTime.UtcNow.AddMinutes(minutes).ToString("yyyy-MM-dd HH:mm:ss", invariant);
            var at = DateTime.ParseExact(text, "yyyy-MM-dd HH:mm:ss", invariant,
                System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal);
            var earliest = DateTime.UtcNow;
            var seconds = ApplicationManager.TotalSecondsFromParticularDate(text);
            var latest = DateTime.UtcNow;
            Assert.InRange(seconds, (at - latest).TotalSeconds, (at - earliest).TotalSeconds);
            // Ten minutes ahead gives about 600 and ten minutes ago about -600, so a past date is
            // not cut off at zero.
            Assert.Equal(Math.Sign(minutes), Math.Sign(seconds));
        }
    }
}

/*
 * Drives GoogleLogin with a scripted plug-in and a main loop drained by hand, so a test decides
 * when an answer arrives and when its callback runs. Each login or logout leaves an unfinished
 * call in the plug-in; AnswerAsync completes it, waits until something is posted to the loop and
 * runs that, and only then do the assertions follow. The last two tests need neither plug-in nor
 * loop, as they check static helpers on the same account record.
 */
using Ludo.Client.Account;

namespace Ludo.Client.Tests.Account;

public sealed class GoogleLoginTests
{
    /// <summary>A plug-in whose answers the test gives, one per call, in call order.</summary>
    private sealed class ScriptedPlugin : IGoogleSignInPlugin
    {
        /// <summary>
        /// Sign-ins and sign-outs share this list, so an index counts both kinds of call together.
        /// </summary>
        public List<TaskCompletionSource<string>> Calls { get; } = [];

        private Task<string> Next()
        {
            // The asynchronous option keeps SetResult from running the code that awaits the call
            // inside itself. The post to the loop may therefore come later, which is why
            // AnswerAsync polls for it.
            var call = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            Calls.Add(call);
            return call.Task;
        }

        public Task<string> LoginAsync(CancellationToken cancellation = default) => Next();

        public Task<string> LogoutAsync(CancellationToken cancellation = default) => Next();
    }

    private readonly ScriptedPlugin _plugin = new();
    /// <summary>
    /// Posts may come from another thread than the test's, so the list is touched only under its
    /// own lock.
    /// </summary>
    private readonly List<Action> _loop = [];
    private readonly GoogleLogin _google;

    public GoogleLoginTests() => _google = new GoogleLogin(_plugin, a => { lock (_loop) _loop.Add(a); });

    /// <summary>Answers call <paramref name="index"/> and runs what it posted to the main loop.</summary>
    private async Task AnswerAsync(int index, string? text)
    {
        // Null means the test has completed the call itself, for instance with an exception.
        if (text is not null) _plugin.Calls[index].SetResult(text);
        // 200 tries with 5 ms between them give a post about a second to arrive before the test
        // fails.
        for (var i = 0; i < 200; i++)
        {
            Action[] posted;
            lock (_loop)
            {
                // Copying and clearing under the lock lets the actions run outside it; one that
                // posts again adds to the next round instead of changing the list being walked.
                posted = [.. _loop];
                _loop.Clear();
            }
            if (posted.Length > 0)
            {
                foreach (var action in posted) action();
                return;
            }
            await Task.Delay(5);
        }
        Assert.Fail("nothing was posted to the loop");
    }

    private const string Account = """{"id":"1098765","status":true,"email":"a@example.com","displayName":"Asha","idToken":"h.p.s","nonce":"n-123"}""";

    [Fact]
    public async Task Two_sign_ins_before_the_first_answer_run_only_the_second_callback_once_per_answer()
    {
        var first = new List<User>();
        var second = new List<User>();
        _google.login(first.Add);
        _google.login(second.Add);
        // The count is of unanswered calls, not of distinct callbacks: two sign-ins make 2, though
        // only the second callback will ever run.
        Assert.Equal(2, _google.PendingReceivers);

        await AnswerAsync(0, Account);
        await AnswerAsync(1, Account);

        Assert.Empty(first);
        Assert.Equal(2, second.Count);
        Assert.Equal(("1098765", "a@example.com", "Asha", "h.p.s", "n-123"), (second[0].id, second[0].email, second[0].displayName, second[0].idToken, second[0].nonce));
        Assert.Equal(0, _google.PendingReceivers);
    }

    /// <summary>
    /// The last text contains the letters "id" but is no JSON, and the third has an empty id and no
    /// error text; both must still end in exactly one failure.
    /// </summary>
    [Theory]
    [InlineData("""{"status":false,"error":"cancelled"}""")]
    [InlineData("""{"status":false,"error":"invalid_grant"}""")]
    [InlineData("""{"id":"","status":false}""")]
    [InlineData("not json, but with id in it")]
    public async Task A_sign_in_answer_without_an_account_calls_nothing_but_the_failure(string text)
    {
        var called = 0;
        var failures = new List<string>();
        _google.login(_ => called++, failures.Add);
        await AnswerAsync(0, text);
        Assert.Equal((0, 0), (called, _google.PendingReceivers));
        Assert.Single(failures);
    }

    [Fact]
    public async Task A_sign_out_answer_goes_to_the_pending_callback_whatever_it_holds_and_a_failed_plugin_answers_too()
    {
        var answers = new List<User>();
        _google.logout(answers.Add);
        await AnswerAsync(0, """{"status":false,"error":"no account"}""");
        _google.logout(answers.Add);
        // The call is failed here, so AnswerAsync gets null below; setting a result on a completed
        // call would throw.
        _plugin.Calls[1].SetException(new InvalidOperationException("browser gone"));
        await AnswerAsync(1, null); // the failed call still answers, on the loop

        Assert.Equal([(false, "no account"), (false, "browser gone")], answers.Select(a => (a.status, a.error)));
    }

    [Fact]
    public void The_log_form_of_an_answer_blanks_the_account_id_and_never_holds_the_token_or_nonce()
    {
        var logged = GoogleLogin.Blanked(Account);
        Assert.DoesNotContain("1098765", logged);
        Assert.DoesNotContain("h.p.s", logged);
        Assert.DoesNotContain("n-123", logged);
        Assert.Contains("a@example.com", logged);
        // A bare number is valid JSON but not an object, so there are no fields to blank and the
        // whole text is replaced.
        Assert.Equal("(not a record)", GoogleLogin.Blanked("1098765"));
    }

    [Fact]
    public void The_registration_of_a_google_account_keeps_the_screens_fields_and_adds_the_proof()
    {
        var user = System.Text.Json.JsonSerializer.Deserialize<User>(Account, User.Json)!;
        var request = GoogleLogin.RegistrationOf(user, "device-9", "push-1");
        // The Google account id serves as both LoginId and PIN, while the mobile number stays
        // empty and the OTP and referral code stay null.
        Assert.Equal(("Asha", "1098765", "", "a@example.com", "1098765", "device-9", "push-1", null, null, Ludo.Protocol.REGISTER_TYPE.GOOGLE, "h.p.s", "n-123"),
            (request.UName, request.LoginId, request.MobNo, request.Email, request.PIN, request.DeviceId, request.DeviceToken, request.Otp, request.ReferralCode, request.RegisterType, request.IdToken, request.Nonce));
    }
}

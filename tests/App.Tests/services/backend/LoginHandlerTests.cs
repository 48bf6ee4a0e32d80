/*
 * Drives the authentication handler against the local back end and judges it by its log lines, the
 * current user and the files in the outbox. A test builds a host and a fixture, starts it, and
 * calls Ready, which initialises the back end and hands over the shared handler. Input goes in
 * through the handler's fields, such as email, password or receivedCode, which must be set before
 * the operation that reads them. Task-returning operations are waited for with Done and the others
 * by polling for a log line, because work finishes only while the fixture runs the host. Lines
 * then checks the text.
 */
using System.Text.Json.Nodes;
using BackendAuthAPI;
using BrimLark.Engine.Testing;
using BrimLark.Platform;

namespace BrimLark.App.Tests.Services;

/// <summary>The authentication handler's operations through the local back end, read from its log lines.</summary>
public class LoginHandlerTests
{
    /// <summary>
    /// Mixed case on purpose: the handler logs the masked form, which keeps the first letter and
    /// the domain as typed, while the reset mail is addressed to the lower-case form.
    /// </summary>
    private const string Email = "Grown.Up@Example.org";
    private const string Masked = "G***@Example.org";
    private const string Password = "correct horse 42";

    /// <summary>
    /// Needs a started fixture. There are two waits because the back end's flag and the handler's
    /// auth are separate conditions, and an operation called before auth is set would have no user
    /// store to work on.
    /// </summary>
    private static LoginHandler Ready(ServicesFixture fx)
    {
        BackendInit.InitializeBackend(_ => { });
        fx.Until(() => BackendInit.hasBackendInit, "the back end did not start");
        var login = LoginHandler.Instance;
        fx.Until(() => login.auth != null, "the handler was not set up");
        return login;
    }

    /// <summary>
    /// Waits for completion, not success: a faulted task passes too. That is why callers follow it
    /// with a check of log lines or of the current user.
    /// </summary>
    private static void Done(ServicesFixture fx, Task task, string what) => fx.Until(() => task.IsCompleted, what + " did not finish");

    /// <summary>
    /// Looks at the log as it stands, without waiting, and ignores the order of the lines. Call it
    /// once the operation's output is certain to be there.
    /// </summary>
    private static void Lines(TestHost host, params string[] lines)
    {
        foreach (var l in lines) Assert.True(host.Logs.Contains(l), "missing log line: " + l);
    }

    /// <summary>
    /// One account goes through its whole life, so the steps depend on each other: the uid from
    /// creation is expected in the sign-out, user info and deletion lines, and the last step
    /// searches what all of them left behind.
    /// </summary>
    [Fact]
    public void An_email_account_is_created_named_signed_in_checked_reset_and_deleted_with_no_secret_in_the_log()
    {
        using var host = new TestHost();
        using var fx = new ServicesFixture(host, withRemoteUrl: false).Start();
        var login = Ready(fx);
        login.email = Email;
        login.password = Password;
        login.displayName = "Grown-up";

        Done(fx, login.CreateUserWithEmailAsync(), "account creation");
        Lines(host, "Attempting to create user " + Masked + "...", "User Creation completed", "Updating user profile", "User profile completed", "  Display Name: Grown-up");
        Assert.Equal("Grown-up", AppServices.Auth.CurrentUser.DisplayName);
        var uid = AppServices.Auth.CurrentUser.UserId;

        login.SignOut();
        fx.Until(() => host.Logs.Contains("Signed out " + uid), "no sign-out line");
        // Starts as null so that a callback that never ran fails the assertion as well as one that
        // passed false.
        bool? signedIn = null;
        login.OnUserSignInSuccess = ok => signedIn = ok;
        Done(fx, login.SigninWithEmailCredentialAsync(), "e-mail sign-in");
        Lines(host, "Attempting to sign in as " + Masked + "...", "Sign-in completed", "Grown-up signed in");
        Assert.True(signedIn);

        login.GetUserToken();
        fx.Until(() => host.Logs.Contains("User token fetch completed"), "no token line");
        Assert.False(login.fetchingToken);
        // Fetched directly to have the token's text at hand for the search at the end; the
        // handler's own fetch above is judged by its log line.
        var token = host.Finish(AppServices.Auth.GetIdTokenAsync(false));

        Done(fx, login.ReauthenticateAsync(), "re-authentication");
        Lines(host, "Reauthenticating...", "Reauthentication completed");
        // The task still completes with a wrong password, so the failure shows in the log. The
        // right password is put back afterwards for the steps that follow.
        login.password = "wrong password";
        Done(fx, login.ReauthenticateAsync(), "re-authentication");
        Lines(host, "Reauthentication encounted an error.", "AuthError.WrongPassword: The e-mail address or the password is wrong.");
        login.password = Password;

        login.DisplayProvidersForEmail();
        fx.Until(() => host.Logs.Contains("Email Providers for '" + Masked + "':"), "no provider lines");
        Lines(host, "Fetch Providers completed", "password");

        login.SendPasswordResetEmail();
        fx.Until(() => host.Logs.Contains("Password reset email sent to " + Masked), "no reset line");
        // Exactly one mail must have been written. The outbox belongs to the local implementation,
        // hence the cast.
        var mail = Assert.Single(Directory.GetFiles(((LocalAuth)AppServices.Auth).Outbox, "mail-*.json"));
        Assert.Equal("grown.up@example.org", (string)JsonNode.Parse(File.ReadAllText(mail))!["to"]);

        login.ReloadUser();
        fx.Until(() => host.Logs.Contains("Reload completed"), "no reload line");
        login.GetUserInfo();
        Lines(host, "Current user info:", "  User ID: " + uid);

        Done(fx, login.DeleteUserAsync(), "deletion");
        Lines(host, "Attempting to delete user " + uid + "...", "Delete user completed");
        // The handler keeps its own user per app name, so deleting the account is not enough: this
        // entry has to become null too.
        fx.Until(() => login.userByAuth[LocalAuth.DefaultAppName] == null, "the stored user stayed");
        login.DisplayProvidersForEmail();
        // Counts to 2 because the line from the first lookup is still in the log, and a plain
        // Contains would return at once.
        fx.Until(() => host.Logs.Count("Fetch Providers completed") == 2, "no second provider lookup");

        // Nothing secret anywhere: not in the handler's log, the engine log, the outbox or the account file.
        var everything = string.Join("\n", host.Logs.Lines) + login.logText + File.ReadAllText(mail)
                         + File.ReadAllText(Path.Combine(fx.Backend.Folder, LocalAuth.FileName));
        // Password and token are searched for in the log, the mail and the account file together.
        // The address is searched for in the log alone, since the mail must carry it.
        Assert.DoesNotContain(Password, everything);
        Assert.DoesNotContain(token, everything);
        Assert.DoesNotContain("grown.up@example.org", string.Join("\n", host.Logs.Lines));
    }

    /// <summary>
    /// Covers two ways of reporting a missing user: some operations log and finish normally, others
    /// log and also fail their task.
    /// </summary>
    [Fact]
    public void Operations_that_need_a_user_say_so_and_game_service_sign_in_is_not_supported_here()
    {
        using var host = new TestHost();
        using var fx = new ServicesFixture(host, withRemoteUrl: false).Start();
        var login = Ready(fx);
        // An app of the back end nobody signed in to (the back end's own start signs in on the default one).
        login.auth = AppServices.Auth.CreateApp("Nobody", "key", "app", "project");
        // With no user these two return a task that has already succeeded, so no waiting is needed
        // and the log line is the sole sign that nothing was done.
        Assert.True(login.UpdateUserProfileAsync("x").IsCompletedSuccessfully);
        Assert.True(login.DeleteUserAsync().IsCompletedSuccessfully);
        // The failure must arrive inside the returned task: a direct throw would break the array's
        // construction. GetResult rethrows the exception itself rather than an AggregateException,
        // which lets Throws match its type.
        foreach (var t in new[] { login.LinkWithEmailCredentialAsync(), login.ReauthenticateAsync(), login.UnlinkEmailAsync() })
            Assert.Equal("Not signed in", Assert.Throws<InvalidOperationException>(() => t.GetAwaiter().GetResult()).Message);
        login.ReloadUser();
        login.GetUserToken();
        login.GetUserInfo();
        Lines(host, "Not signed in, unable to update user profile", "Sign-in before deleting user.", "Not signed in, unable to link credential to user.",
            "Not signed in, unable to reauthenticate user.", "Not signed in, unable to unlink", "Not signed in, unable to reload user.",
            "Not signed in, unable to get token.", "Not signed in, unable to get info.");

        // The failure callback is handed false, so null tells "not called" apart from "called with
        // false".
        bool? failed = null;
        login.OnUserSignInFail = ok => failed = ok;
        Done(fx, login.SignInWithGameCenterAsync(), "game-service sign-in");
        login.AuthenticateToGameCenter();
        Lines(host, "GC Credential Task - Exception: Game Center is not supported on this platform.", "Sign-in encounted an error.", "False signed in",
            "Game Center is not supported on this platform.");
        Assert.False(failed);
    }

    [Fact]
    public void A_custom_token_signs_in_and_an_anonymous_user_links_and_unlinks_an_email()
    {
        using var host = new TestHost();
        using var fx = new ServicesFixture(host, withRemoteUrl: false).Start();
        var login = Ready(fx);
        var local = (LocalAuth)AppServices.Auth;

        Done(fx, login.SignInWithCustomToken(local.CreateCustomToken("teacher-7")), "custom-token sign-in");
        Lines(host, "Link Customtoken completed", "CustomToekn: teacher-7");
        // Change the signature's first character: all its bits count, so the token always differs.
        var real = local.CreateCustomToken("teacher-7");
        // In a token of the form a.b.c this is the index of c's first character. If that is 'A' it
        // becomes 'B', anything else becomes 'A', and the rest stays as it was.
        var cut = real.LastIndexOf('.') + 1;
        var forged = real[..cut] + (real[cut] == 'A' ? 'B' : 'A') + real[(cut + 1)..];
        Done(fx, login.SignInWithCustomToken(forged), "forged custom-token sign-in");
        Lines(host, "Link Customtoken encounted an error.", "AuthError.InvalidCustomToken: The custom token is not valid.");

        login.SignOut();
        Done(fx, login.SigninAnonymouslyAsync(), "anonymous sign-in");
        var uid = AppServices.Auth.CurrentUser.UserId;
        login.email = "parent@example.org";
        login.password = Password;
        Done(fx, login.LinkWithEmailCredentialAsync(), "link");
        Lines(host, "Attempting to link credential to user...", "Link Credential completed");
        // Linking must turn the anonymous user into a permanent one in place: same id, no longer
        // anonymous.
        Assert.Equal((uid, false), (AppServices.Auth.CurrentUser.UserId, AppServices.Auth.CurrentUser.IsAnonymous));

        Done(fx, login.UnlinkEmailAsync(), "unlink");
        Lines(host, "Unlinking email credential", "Unlinking completed");
        Assert.Empty(host.Finish(AppServices.Auth.FetchProvidersForEmailAsync("parent@example.org")));
    }

    [Fact]
    public void A_phone_is_verified_with_the_code_from_the_outbox_and_the_auto_verification_times_out()
    {
        using var host = new TestHost();
        using var fx = new ServicesFixture(host, withRemoteUrl: false).Start();
        var login = Ready(fx);
        // Typed with spaces; the signed-in user must carry +4915112345678, so the number is
        // normalised on the way.
        login.phoneNumber = "+49 151 1234 5678";
        // Long enough that the waits on the back end's worker below never reach it, however slow the machine.
        login.phoneAuthTimeoutMs = 120_000;
        login.VerifyPhoneNumber();
        fx.Until(() => host.Logs.Contains("Phone Auth, code sent"), "no code");
        var sms = JsonNode.Parse(File.ReadAllText(Assert.Single(Directory.GetFiles(((LocalAuth)AppServices.Auth).Outbox, "sms-*.json"))))!;
        Assert.Equal(login.phoneAuthVerificationId, (string)sms["verificationId"]);

        // Picks a code sure to be wrong: 000000, unless that happens to be the real one, then
        // 111111.
        login.receivedCode = "000000" == (string)sms["code"] ? "111111" : "000000";
        login.VerifyReceivedPhoneCode();
        fx.Until(() => host.Logs.Contains("AuthError.InvalidVerificationCode: The verification code is wrong."), "a wrong code went through");
        login.receivedCode = (string)sms["code"];
        login.VerifyReceivedPhoneCode();
        fx.Until(() => AppServices.Auth.CurrentUser?.PhoneNumber == "+4915112345678", "not signed in by phone");
        Assert.False(host.Logs.Contains("Phone Auth, auto-verification timed out"));
        // The limit is 120,000 ms, so 120.1 seconds of host time passes it. The check just before
        // shows that the time-out had not come early.
        host.RunFor(120.1f);
        fx.Until(() => host.Logs.Contains("Phone Auth, auto-verification timed out"), "no time-out line");

        login.phoneNumber = "12";
        login.VerifyPhoneNumber();
        fx.Until(() => host.Logs.Lines.Any(l => l.StartsWith("Phone Auth, verification failed: ", StringComparison.Ordinal)), "a bad number was not refused");
    }

    [Fact]
    public void The_secondary_app_is_heard_only_after_the_focus_swaps_to_it()
    {
        using var host = new TestHost();
        using var fx = new ServicesFixture(host, withRemoteUrl: false).Start();
        var login = Ready(fx);
        login.otherAuthOptions = ("key", "app", "project");
        login.InitializeBackend();
        Assert.True(login.HasOtherAuth);
        var other = login.otherAuth;
        Assert.Equal(LoginHandler.SecondaryAppName, other.AppName);

        var user = host.Finish(other.SignInAnonymouslyAsync());
        // Gives a stray event time to arrive; without this pause the negative check below could
        // pass too soon.
        host.RunFor(0.5f);
        Assert.False(host.Logs.Contains("Signed in " + user.UserId));

        login.SwapAuthFocus();
        Lines(host, "Changed auth from [DEFAULT] to Secondary");
        // The sign-in happened before the swap, so the state change is delivered by hand here. The
        // sign-out that follows must be heard without such help.
        login.AuthStateChanged(other);
        Lines(host, "Signed in " + user.UserId);
        other.SignOut();
        fx.Until(() => host.Logs.Contains("Signed out " + user.UserId), "the secondary sign-out was not heard");

        // One empty option is enough: initialising again must drop the secondary app set up
        // earlier.
        login.otherAuthOptions = ("key", "", "project");
        login.InitializeBackend();
        Assert.False(login.HasOtherAuth);
    }
}

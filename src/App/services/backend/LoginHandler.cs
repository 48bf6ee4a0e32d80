/*
 * Wraps the account calls of an authentication service and reports their outcome as log text and
 * callbacks. InitializeBackend, run by the back end's ready event, picks up the service and hooks
 * its events. An operation usually disables the UI, starts a service task and passes it to
 * Continue, which runs the result handler on the main thread, where the UI is enabled again and
 * LogTaskCompletion writes the outcome. The public fields email, password, displayName and the
 * phone fields are the inputs and must be filled before the call. Work that returns after the
 * component is destroyed is dropped through Dead.
 */
using System.Numerics;
using System.Text;
using BrimLark;
using BrimLark.Engine;
using BrimLark.Engine.UI;
using BrimLark.Platform;

namespace BackendAuthAPI;

/// <summary>
/// The back end's authentication: set up when the back end is ready, the sign-in state and id-token
/// changes logged into a bounded text, and the account operations of the back end, each logging its
/// outcome. Passwords and tokens never reach the log; e-mail addresses appear masked.
/// </summary>
public class LoginHandler : GenericManager<LoginHandler>
{
    /// <summary>
    /// Counted in characters of logText; DebugLog trims the oldest lines to stay within it.
    /// </summary>
    public const int kMaxLogSize = 16382;
    public const string SecondaryAppName = "Secondary";

    /// <summary>
    /// The service in focus, used by the operations. It is null until InitializeBackend has run and
    /// again after destruction, which the operations answer with a NotReady task or a "not signed
    /// in" result.
    /// </summary>
    public IAuthService auth;
    /// <summary>
    /// The second service, present only when otherAuthOptions is complete; SwapAuthFocus exchanges
    /// it with auth.
    /// </summary>
    public IAuthService otherAuth;
    /// <summary>
    /// The last user seen for each app name, with null for signed out. AuthStateChanged compares
    /// against it to ignore repeated events.
    /// </summary>
    public readonly Dictionary<string, AuthUser> userByAuth = new();
    public string logText = "";
    public string email = "";
    public string password = "";
    public string displayName = "";
    public string phoneNumber = "";
    public string receivedCode = "";
    /// <summary>
    /// Stored by the CodeSent callback and needed by VerifyReceivedPhoneCode, so a code can be
    /// checked only after VerifyPhoneNumber has got that far.
    /// </summary>
    public string phoneAuthVerificationId;
    /// <summary>
    /// Chooses the handler in SignInWith: true logs the full profile with its times, false logs the
    /// name and invokes the sign-in callbacks.
    /// </summary>
    public bool signInAndFetchProfile;
    /// <summary>
    /// True while GetUserToken runs, so that IdTokenChanged does not start a second fetch.
    /// </summary>
    public bool fetchingToken;
    /// <summary>
    /// Read only when the debug panel is drawn; the operations do not test it, so it does not
    /// prevent two from running at once.
    /// </summary>
    public bool UIEnabled = true;
    public bool usePasswordInput = true;
    public int maxHeight = 40;
    /// <summary>
    /// In milliseconds: 60000 is one minute.
    /// </summary>
    public uint phoneAuthTimeoutMs = 60000;
    public Vector2 scrollViewVector;
    public Vector2 controlsScrollViewVector;
    public (string ApiKey, string AppId, string ProjectId) otherAuthOptions = ("", "", "");
    /// <summary>
    /// Invoked with true by HandleSignInWithUser, and its counterpart below with false. With
    /// signInAndFetchProfile set, the e-mail and phone sign-ins invoke neither.
    /// </summary>
    public Action<bool> OnUserSignInSuccess;
    public Action<bool> OnUserSignInFail;

    /// <summary>Draws the debug panel (no screen of the app turns it on).</summary>
    public bool ShowDebugPanel;

    /// <summary>
    /// Tested when queued work runs, not when it is queued, because the component can be destroyed
    /// in between.
    /// </summary>
    private bool Dead => ((EngineObject)this).IsDestroyed;

    protected override void OnCreated()
    {
        base.OnCreated();
        // The base call can leave this instance destroyed, and such an instance must not
        // subscribe.
        if (Dead) return;
        // Removing first keeps a single subscription even if this method runs again; removing a
        // handler that is not attached does nothing.
        BackendInit.OnBackendInitDone -= InitializeBackend;
        BackendInit.OnBackendInitDone += InitializeBackend;
    }

    /// <summary>
    /// The event is static and would keep this object alive and called, so it is released here
    /// together with the service events.
    /// </summary>
    protected override void OnDestroyed()
    {
        BackendInit.OnBackendInitDone -= InitializeBackend;
        Unhook(auth);
        Unhook(otherAuth);
        auth = null;
        otherAuth = null;
    }

    /// <summary>
    /// Must be paired with Unhook. Both use method groups rather than lambdas, since only an equal
    /// delegate can be removed again.
    /// </summary>
    private void Hook(IAuthService a)
    {
        if (a == null) return;
        a.StateChanged += OnStateChangedWorker;
        a.IdTokenChanged += OnIdTokenChangedWorker;
    }

    private void Unhook(IAuthService a)
    {
        if (a == null) return;
        a.StateChanged -= OnStateChangedWorker;
        a.IdTokenChanged -= OnIdTokenChangedWorker;
    }

    /// <summary>
    /// Runs on each ready event, so it first lets go of the earlier services; otherwise one state
    /// change would be handled twice. It also undoes a swap, since auth is read anew from
    /// AppServices.
    /// </summary>
    public void InitializeBackend()
    {
        if (Dead) return;
        DebugLog("Setting up Backend Auth");
        Unhook(auth);
        Unhook(otherAuth);
        otherAuth = null;
        auth = AppServices.Auth;
        if (auth == null) return;
        Hook(auth);
        // All three options are needed; with the default empty strings no second service is
        // created.
        if (!string.IsNullOrEmpty(otherAuthOptions.ApiKey) && !string.IsNullOrEmpty(otherAuthOptions.AppId) && !string.IsNullOrEmpty(otherAuthOptions.ProjectId))
        {
            try
            {
                // A failure here is logged and leaves the main service usable, as otherAuth simply
                // stays null.
                otherAuth = auth.CreateApp(SecondaryAppName, otherAuthOptions.ApiKey, otherAuthOptions.AppId, otherAuthOptions.ProjectId);
                Hook(otherAuth);
            }
            catch (Exception)
            {
                DebugLog("ERROR: Failed to initialize secondary authentication object.");
            }
        }
        // Called directly so that a user who is already signed in is recorded without waiting for
        // a change event.
        AuthStateChanged(auth);
    }

    /// <summary>
    /// The service may raise its events on another thread, while the handlers touch the log text
    /// and fields, so both hop to the main thread.
    /// </summary>
    private void OnStateChangedWorker(IAuthService sender) => MainThread.RunOrPost(() => { if (!Dead) AuthStateChanged(sender); });
    private void OnIdTokenChangedWorker(IAuthService sender) => MainThread.RunOrPost(() => { if (!Dead) IdTokenChanged(sender); });

    /// <summary>
    /// Only the service in focus is heard. User ids are compared, with null for no user: none to
    /// "u1" logs "Signed in u1", a repeated event for "u1" returns early, and "u1" to none logs
    /// "Signed out u1".
    /// </summary>
    public void AuthStateChanged(IAuthService sender)
    {
        if (sender == null || sender != auth) return;
        userByAuth.TryGetValue(sender.AppName, out var previous);
        var user = sender.CurrentUser;
        if (previous?.UserId == user?.UserId) return;
        userByAuth[sender.AppName] = user;
        if (user == null) DebugLog("Signed out " + previous?.UserId);
        else
        {
            DebugLog("Signed in " + user.UserId);
            // Overwrites the input field with the account's name, which is why
            // CreateUserWithEmailAsync copies it beforehand.
            displayName = user.DisplayName ?? "";
            DisplayDetailedUserInfo(user, 1);
        }
    }

    /// <summary>A new id token: fetched again (never logged) unless an explicit fetch is running.</summary>
    public void IdTokenChanged(IAuthService sender)
    {
        if (sender == null || sender != auth || sender.CurrentUser == null || fetchingToken) return;
        _ = sender.GetIdTokenAsync(false).ContinueWith(_ => { }, TaskScheduler.Default);
    }

    /// <summary>
    /// Writes to the engine log and appends to logText, then trims from the front by whole lines.
    /// At 16400 characters with a first line of 30 including its break, one cut leaves 16370.
    /// </summary>
    public void DebugLog(string s)
    {
        Log.Info(s);
        var text = new StringBuilder(logText).Append(s).Append('\n').ToString();
        while (text.Length > kMaxLogSize)
        {
            // The text ends in a line break, so a single line over the limit has its only break at
            // the end. Cutting after it would leave nothing, so the last kMaxLogSize characters
            // are kept instead, which also ends the loop.
            var cut = text.IndexOf('\n');
            text = cut < 0 || cut + 1 >= text.Length ? text[^kMaxLogSize..] : text[(cut + 1)..];
        }
        logText = text;
        scrollViewVector.Y = 1L << 31;
    }

    // ---- showing ----

    private void DisplayUserInfo(AuthUser user, int level)
    {
        if (user == null) return;
        var indent = new string(' ', level * 2);
        // Empty values are skipped. Mask turns a missing address into "(none)", which is not
        // empty, so the e-mail needs the extra test on the unmasked value.
        foreach (var (name, value) in new[]
                 {
                     ("Display Name", user.DisplayName), ("Email", Mask(user.Email)), ("Photo URL", user.PhotoUrl),
                     ("Provider ID", user.ProviderId), ("User ID", user.UserId),
                 })
            if (!string.IsNullOrEmpty(value) && !(name == "Email" && string.IsNullOrEmpty(user.Email)))
                DebugLog(indent + name + ": " + value);
    }

    /// <summary>
    /// For the "password" provider the user id is masked like an address, since it can be the
    /// e-mail itself; an id without '@' then shows as "***".
    /// </summary>
    private void DisplayProviderInfo(AuthProviderInfo p, int level)
    {
        var indent = new string(' ', level * 2);
        foreach (var (name, value) in new[] { ("Display Name", p.DisplayName), ("Email", string.IsNullOrEmpty(p.Email) ? "" : Mask(p.Email)), ("Provider ID", p.ProviderId), ("User ID", p.ProviderId == "password" ? Mask(p.UserId) : p.UserId) })
            if (!string.IsNullOrEmpty(value)) DebugLog(indent + name + ": " + value);
    }

    /// <summary>
    /// Each level indents by two spaces. Called with level 1, the user's lines get two spaces, and
    /// the provider lines, at level 3, get six.
    /// </summary>
    private void DisplayDetailedUserInfo(AuthUser user, int level)
    {
        if (user == null) return;
        var indent = new string(' ', level * 2);
        DisplayUserInfo(user, level);
        DebugLog(string.Format("{0}Anonymous: {1}", indent, user.IsAnonymous));
        DebugLog(string.Format("{0}Email Verified: {1}", indent, user.IsEmailVerified));
        DebugLog(string.Format("{0}Phone Number: {1}", indent, MaskPhone(user.PhoneNumber)));
        for (var i = 0; i < user.ProviderData.Count; i++)
        {
            DebugLog(string.Format("{0}Provider Data: {1}", indent, i));
            DisplayProviderInfo(user.ProviderData[i], level + 2);
        }
    }

    private void DisplaySignInResult(AuthUser user, int level)
    {
        if (user == null) return;
        var indent = new string(' ', level * 2);
        DisplayDetailedUserInfo(user, level);
        // The times are printed as a pair: if only one is known, the other line stays empty after
        // its label. "O" is the round-trip format, independent of the device's culture.
        if (user.CreatedAt != null || user.LastSignInAt != null)
        {
            DebugLog(string.Format("{0}Created: {1}", indent, user.CreatedAt?.ToString("O") ?? ""));
            DebugLog(string.Format("{0}Last Sign-in: {1}", indent, user.LastSignInAt?.ToString("O") ?? ""));
        }
    }

    // ---- operations ----

    public Task SigninAnonymouslyAsync()
    {
        Log.Info("Attempting to sign anonymously...");
        DisableUI();
        // Without a service the call yields null and NotReady supplies a faulted task. The handler
        // therefore still runs, enables the UI and reports the failure.
        return Continue(auth?.SignInAnonymouslyAsync() ?? NotReady<AuthUser>(), HandleSignInWithUser);
    }

    public Task SignInWithCustomToken(string uid)
    {
        DisableUI();
        return Continue(auth?.SignInWithCustomTokenAsync(uid) ?? NotReady<AuthUser>(), t =>
        {
            EnableUI();
            // Result is read only after LogTaskCompletion has returned true, since reading it from
            // a failed task would throw.
            if (LogTaskCompletion(t, "Link Customtoken")) DebugLog("CustomToekn: " + t.Result.UserId);
        });
    }

    public Task CreateUserWithEmailAsync()
    {
        DebugLog(string.Format("Attempting to create user {0}...", Mask(email)));
        DisableUI();
        // A successful creation can sign the user in, and AuthStateChanged then replaces
        // displayName with the new account's name. The copy keeps what was entered for the profile
        // update.
        var newDisplayName = displayName;
        // The handler returns a task of its own, so Unwrap makes the caller wait for the profile
        // update as well. A failed creation ends in a completed task; the failure shows only in
        // the log.
        return Continue(auth?.CreateUserWithEmailAndPasswordAsync(email, password) ?? NotReady<AuthUser>(), t =>
        {
            EnableUI();
            if (!LogTaskCompletion(t, "User Creation")) return Task.CompletedTask;
            DisplayDetailedUserInfo(t.Result, 1);
            return UpdateUserProfileAsync(newDisplayName);
        }).Unwrap();
    }

    public Task UpdateUserProfileAsync(string newDisplayName = null)
    {
        if (auth?.CurrentUser == null)
        {
            DebugLog("Not signed in, unable to update user profile");
            return Task.CompletedTask;
        }
        // Null keeps the current displayName, while an empty string replaces it.
        displayName = newDisplayName ?? displayName;
        DebugLog("Updating user profile");
        DisableUI();
        // The service call takes name and photo together, so the present photo address is passed
        // back unchanged.
        return Continue(auth.UpdateProfileAsync(displayName, auth.CurrentUser.PhotoUrl), t =>
        {
            EnableUI();
            if (LogTaskCompletion(t, "User profile")) DisplayDetailedUserInfo(t.Result, 1);
        });
    }

    public Task SigninWithEmailAsync()
    {
        DebugLog(string.Format("Attempting to sign in as {0}...", Mask(email)));
        DisableUI();
        return SignInWith(auth?.SignInWithEmailAndPasswordAsync(email, password));
    }

    public Task SigninWithEmailCredentialAsync()
    {
        DebugLog(string.Format("Attempting to sign in as {0}...", Mask(email)));
        DisableUI();
        return SignInWith(auth?.SignInWithCredentialAsync(new EmailCredential(email, password)));
    }

    /// <summary>
    /// A null task means that there was no service to ask. Both branches end in a handler that
    /// enables the UI again, so callers only have to disable it.
    /// </summary>
    private Task SignInWith(Task<AuthUser> task) =>
        signInAndFetchProfile
            ? Continue(task ?? NotReady<AuthUser>(), HandleSignInWithSignInResult)
            : Continue(task ?? NotReady<AuthUser>(), HandleSignInWithUser);

    public Task LinkWithEmailCredentialAsync()
    {
        // Checked before DisableUI, because the early return has no continuation that would enable
        // the UI again. The caller gets a faulted task, unlike UpdateUserProfileAsync and
        // DeleteUserAsync, which return a completed one.
        if (auth?.CurrentUser == null) return NotSignedIn("Not signed in, unable to link credential to user.");
        DebugLog("Attempting to link credential to user...");
        DisableUI();
        return Continue(auth.LinkWithCredentialAsync(new EmailCredential(email, password)), t =>
        {
            EnableUI();
            if (LogTaskCompletion(t, "Link Credential")) DisplaySignInResult(t.Result, 1);
        });
    }

    public Task ReauthenticateAsync()
    {
        if (auth?.CurrentUser == null) return NotSignedIn("Not signed in, unable to reauthenticate user.");
        DebugLog("Reauthenticating...");
        DisableUI();
        return Continue(auth.ReauthenticateAsync(new EmailCredential(email, password)), t =>
        {
            EnableUI();
            if (LogTaskCompletion(t, "Reauthentication")) DisplaySignInResult(t.Result, 1);
        });
    }

    /// <summary>
    /// Neither disables the UI nor returns a task; the outcome appears only in the log.
    /// </summary>
    public void ReloadUser()
    {
        if (auth?.CurrentUser == null) { DebugLog("Not signed in, unable to reload user."); return; }
        DebugLog("Reload User Data");
        _ = Continue(auth.ReloadUserAsync(), t =>
        {
            if (LogTaskCompletion(t, "Reload")) DisplayDetailedUserInfo(t.Result, 1);
        });
    }

    public void GetUserToken()
    {
        if (auth?.CurrentUser == null) { DebugLog("Not signed in, unable to get token."); return; }
        DebugLog("Fetching user token");
        // Set before the request, because the fetch itself may raise the token event. The
        // continuation clears it first, whatever the outcome.
        fetchingToken = true;
        _ = Continue(auth.GetIdTokenAsync(false), t =>
        {
            fetchingToken = false;
            // The token is a bearer secret: only the outcome is logged.
            LogTaskCompletion(t, "User token fetch");
        });
    }

    public void GetUserInfo()
    {
        if (auth?.CurrentUser == null) { DebugLog("Not signed in, unable to get info."); return; }
        DebugLog("Current user info:");
        DisplayDetailedUserInfo(auth.CurrentUser, 1);
    }

    public Task UnlinkEmailAsync()
    {
        if (auth?.CurrentUser == null) return NotSignedIn("Not signed in, unable to unlink");
        DebugLog("Unlinking email credential");
        DisableUI();
        // Unlinks by provider id, the same "password" that DisplayProviderInfo tests for.
        return Continue(auth.UnlinkAsync("password"), t =>
        {
            EnableUI();
            LogTaskCompletion(t, "Unlinking");
        });
    }

    /// <summary>
    /// Logs only the intent; the "Signed out" line comes from AuthStateChanged once the service
    /// reports the change.
    /// </summary>
    public void SignOut()
    {
        DebugLog("Signing out.");
        auth?.SignOut();
    }

    public Task DeleteUserAsync()
    {
        if (auth?.CurrentUser == null)
        {
            DebugLog("Sign-in before deleting user.");
            return Task.CompletedTask;
        }
        DebugLog(string.Format("Attempting to delete user {0}...", auth.CurrentUser.UserId));
        DisableUI();
        return Continue(auth.DeleteUserAsync(), t =>
        {
            EnableUI();
            LogTaskCompletion(t, "Delete user");
        });
    }

    public void DisplayProvidersForEmail()
    {
        _ = Continue(auth?.FetchProvidersForEmailAsync(email) ?? NotReady<IReadOnlyList<string>>(), t =>
        {
            if (!LogTaskCompletion(t, "Fetch Providers")) return;
            DebugLog(string.Format("Email Providers for '{0}':", Mask(email)));
            foreach (var p in t.Result) DebugLog(p);
        });
    }

    public void SendPasswordResetEmail()
    {
        _ = Continue(auth?.SendPasswordResetEmailAsync(email) ?? NotReady<bool>(), t =>
        {
            if (LogTaskCompletion(t, "Send Password Reset Email")) DebugLog("Password reset email sent to " + Mask(email));
        });
    }

    /// <summary>
    /// Returns at once, and the rest arrives through the callbacks, each moved to the main thread
    /// by OnMain. There are two ways on: automatic completion signs in with the credential it
    /// delivers, while CodeSent stores the id and leaves the sign-in to VerifyReceivedPhoneCode.
    /// </summary>
    public void VerifyPhoneNumber()
    {
        if (auth == null) { LogTaskCompletion(NotReady<bool>(), "Phone Auth"); return; }
        auth.VerifyPhoneNumber(phoneNumber, phoneAuthTimeoutMs, new PhoneVerificationCallbacks
        {
            VerificationCompleted = credential => OnMain(() =>
            {
                DebugLog("Phone Auth, auto-verification completed");
                _ = SignInWith(auth.SignInWithCredentialAsync(credential));
            }),
            VerificationFailed = error => OnMain(() => DebugLog("Phone Auth, verification failed: " + error)),
            CodeSent = id => OnMain(() =>
            {
                phoneAuthVerificationId = id;
                DebugLog("Phone Auth, code sent");
            }),
            CodeAutoRetrievalTimeOut = _ => OnMain(() => DebugLog("Phone Auth, auto-verification timed out")),
        });
    }

    /// <summary>
    /// Combines the id stored by CodeSent with the code in receivedCode, then takes the same path
    /// as the e-mail sign-ins.
    /// </summary>
    public void VerifyReceivedPhoneCode()
    {
        DisableUI();
        _ = SignInWith(auth?.SignInWithCredentialAsync(new PhoneCredential(phoneAuthVerificationId, receivedCode)));
    }

    public Task SignInWithGameCenterAsync()
    {
        // This platform has no game service: the credential step fails, and the sign-in reports it.
        var credential = Task.FromException<AuthCredential>(new PlatformNotSupportedException("Game Center is not supported on this platform."));
        DebugLog("GC Credential Task - Exception: " + credential.Exception!.InnerException!.Message);
        // The inner exception is passed on without its aggregate wrapper, so the usual handler
        // logs its message and OnUserSignInFail is invoked.
        return Continue(Task.FromException<AuthUser>(credential.Exception.InnerException), HandleSignInWithUser);
    }

    public void AuthenticateToGameCenter() => Log.Info("Game Center is not supported on this platform.");

    public void DisableUI() => UIEnabled = false;
    public void EnableUI() => UIEnabled = true;
    public bool HasOtherAuth => otherAuth != null && otherAuth != auth;
    public void Init() { }

    /// <summary>
    /// Both services stay hooked, so the swap only changes which one AuthStateChanged and the
    /// operations listen to. By the time of the log line otherAuth holds the former focus, hence
    /// its place after "from".
    /// </summary>
    public void SwapAuthFocus()
    {
        if (!HasOtherAuth) return;
        var swap = otherAuth;
        otherAuth = auth;
        auth = swap;
        DebugLog(string.Format("Changed auth from {0} to {1}", otherAuth.AppName, auth.AppName));
    }

    // ---- results ----

    private void HandleSignInWithUser(Task<AuthUser> task)
    {
        // The UI is enabled before anything else, so a throwing callback cannot leave it disabled.
        EnableUI();
        if (LogTaskCompletion(task, "Sign-in"))
        {
            DebugLog(string.Format("{0} signed in", task.Result?.DisplayName));
            OnUserSignInSuccess?.Invoke(true);
        }
        else
        {
            DebugLog(string.Format("{0} signed in", "False"));
            OnUserSignInFail?.Invoke(false);
        }
    }

    /// <summary>
    /// Used when signInAndFetchProfile is set: it logs the profile and times, and does not invoke
    /// the sign-in callbacks.
    /// </summary>
    private void HandleSignInWithSignInResult(Task<AuthUser> task)
    {
        EnableUI();
        if (LogTaskCompletion(task, "Sign-in")) DisplaySignInResult(task.Result, 1);
    }

    /// <summary>
    /// Writes the outcome and returns true only for success, which callers use as permission to
    /// read Result. Canceled and faulted are tested first because IsCompleted is true for them too.
    /// </summary>
    public bool LogTaskCompletion(Task task, string operation)
    {
        if (task.IsCanceled) { DebugLog(operation + " canceled."); return false; }
        if (task.IsFaulted)
        {
            DebugLog(operation + " encounted an error.");
            // Flatten unpacks nested aggregates so that each real error gets its own line, with
            // the code added for an AuthException.
            foreach (var ex in task.Exception!.Flatten().InnerExceptions)
                DebugLog(ex is AuthException a ? "AuthError." + a.Code + ": " + ex.Message : ex.Message);
            return false;
        }
        if (task.IsCompleted) { DebugLog(operation + " completed"); return true; }
        return false;
    }

    // ---- the debug panel (drawn by no screen) ----

    /// <summary>Hook for subclasses inside the debug panel.</summary>
    protected virtual void GUIDisplayCustomControls() { }

    /// <summary>
    /// Lays out rows maxHeight apart. With 40 the labels stand at 10, 50 and 90 and the buttons at
    /// 130, 170, 210 and 250. Each y step is taken whether or not the button was pressed, so rows
    /// do not move.
    /// </summary>
    protected override void OnGUI()
    {
        if (!ShowDebugPanel) return;
        var style = new GUIStyle { FontSize = 15 };
        var y = 10f;
        if (UIEnabled)
        {
            GUI.Label(new Rect(10, y, 460, maxHeight), "Email: " + email, style); y += maxHeight;
            GUI.Label(new Rect(10, y, 460, maxHeight), "Password: " + (usePasswordInput ? new string('*', password.Length) : password), style); y += maxHeight;
            GUI.Label(new Rect(10, y, 460, maxHeight), "Display Name: " + displayName, style); y += maxHeight;
            var button = new GUIStyle { FontSize = 25 };
            if (GUI.Button(new Rect(10, y, 460, maxHeight), "Create User", button)) _ = CreateUserWithEmailAsync();
            y += maxHeight;
            if (GUI.Button(new Rect(10, y, 460, maxHeight), "Sign In With Email Credential", button)) _ = SigninWithEmailCredentialAsync();
            y += maxHeight;
            if (GUI.Button(new Rect(10, y, 460, maxHeight), "Link With Email Credential", button)) _ = LinkWithEmailCredentialAsync();
            y += maxHeight;
            // The second service is tested first, so without one the button is not drawn at all.
            if (HasOtherAuth && GUI.Button(new Rect(10, y, 460, maxHeight), "Swap Auth Focus", button)) SwapAuthFocus();
            GUIDisplayCustomControls();
        }
        // The log's last lines, newest at the bottom.
        var lines = logText.Split('\n');
        GUI.Label(new Rect(480, 10, 780, 700), string.Join("\n", lines.Skip(Math.Max(0, lines.Length - 30))), style);
    }

    // ---- helpers ----

    private Task NotSignedIn(string line)
    {
        // Logs the reason and also returns a faulted task, so awaiting callers see the failure.
        DebugLog(line);
        return Task.FromException(new InvalidOperationException("Not signed in"));
    }

    private void OnMain(Action a) => MainThread.RunOrPost(() => { if (!Dead) a(); });

    private static Task<T> NotReady<T>() => Task.FromException<T>(new InvalidOperationException("The back end is not ready."));

    /// <summary>
    /// Runs the handler on the main thread after success, failure or cancellation alike, as no
    /// option restricts it. The returned task stands for the handler, not the operation: a failed
    /// operation whose handler only logs still gives a completed task.
    /// </summary>
    private Task Continue<T>(Task<T> task, Action<Task<T>> then) =>
        task.ContinueWith(t => { if (!Dead) then(t); }, CancellationToken.None, TaskContinuationOptions.None, MainThread.Scheduler);

    /// <summary>
    /// For handlers that start further work. The result is a task inside a task, so callers apply
    /// Unwrap to wait for the inner one.
    /// </summary>
    private Task<Task> Continue<T>(Task<T> task, Func<Task<T>, Task> then) =>
        task.ContinueWith(t => Dead ? Task.CompletedTask : then(t), CancellationToken.None, TaskContinuationOptions.None, MainThread.Scheduler);

    private Task Continue(Task task, Action<Task> then) =>
        task.ContinueWith(t => { if (!Dead) then(t); }, CancellationToken.None, TaskContinuationOptions.None, MainThread.Scheduler);

    private static string Mask(string address)
    {
        if (string.IsNullOrEmpty(address)) return "(none)";
        var at = address.IndexOf('@');
        return at <= 0 ? "***" : address[0] + "***" + address[at..];
    }

    /// <summary>
    /// Shows the last four digits only when there are more than four characters: "5550123" becomes
    /// "***0123", while "0123" becomes "***".
    /// </summary>
    private static string MaskPhone(string phone) => string.IsNullOrEmpty(phone) ? "" : phone.Length <= 4 ? "***" : "***" + phone[^4..];
}

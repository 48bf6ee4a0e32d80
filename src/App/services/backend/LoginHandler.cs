using System.Text;
using BrimLark;
using BrimLark.Engine;
using BrimLark.Platform;

namespace BackendAuthAPI;

/// <summary>
/// The back end's authentication: set up when the back end is ready, the sign-in state logged into a
/// bounded text, and the account operations the local back end supports (anonymous and e-mail).
/// E-mail addresses and passwords never reach the log.
/// </summary>
public class LoginHandler : GenericManager<LoginHandler>
{
    public const int kMaxLogSize = 16382;

    public IAuthService auth;
    public IAuthService otherAuth;
    public readonly Dictionary<string, AuthUser> userByAuth = new();
    public string logText = "";
    public string email = "";
    public string password = "";
    public string displayName = "";
    public bool signInAndFetchProfile;
    public bool fetchingToken;
    public bool UIEnabled = true;
    public bool usePasswordInput = true;
    public Action<bool> OnUserSignInSuccess;
    public Action<bool> OnUserSignInFail;

    private const string AppName = "[DEFAULT]";

    private bool Dead => ((EngineObject)this).IsDestroyed;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (Dead) return;
        BackendInit.OnBackendInitDone -= InitializeBackend;
        BackendInit.OnBackendInitDone += InitializeBackend;
    }

    protected override void OnDestroy()
    {
        BackendInit.OnBackendInitDone -= InitializeBackend;
        if (auth != null) auth.StateChanged -= OnStateChangedWorker;
        auth = null;
        otherAuth = null;
    }

    public void InitializeBackend()
    {
        if (Dead) return;
        DebugLog("Setting up Backend Auth");
        if (auth != null) auth.StateChanged -= OnStateChangedWorker;
        auth = AppServices.Auth;
        if (auth == null) return;
        auth.StateChanged += OnStateChangedWorker;
        AuthStateChanged(auth);
    }

    private void OnStateChangedWorker(IAuthService sender) => MainThread.RunOrPost(() => { if (!Dead) AuthStateChanged(sender); });

    public void AuthStateChanged(IAuthService sender)
    {
        if (sender == null || sender != auth) return;
        userByAuth.TryGetValue(AppName, out var previous);
        var user = sender.CurrentUser;
        if (previous?.UserId == user?.UserId) return;
        userByAuth[AppName] = user;
        if (user == null) DebugLog("Signed out " + previous?.UserId);
        else
        {
            DebugLog("Signed in " + user.UserId);
            displayName = "";
            DisplayUserInfo(user, 1);
        }
    }

    public void DebugLog(string s)
    {
        Log.Info(s);
        var sb = new StringBuilder(logText).Append(s).Append('\n');
        var text = sb.ToString();
        while (text.Length > kMaxLogSize)
        {
            var cut = text.IndexOf('\n');
            text = cut < 0 || cut + 1 >= text.Length ? text[^kMaxLogSize..] : text[(cut + 1)..];
        }
        logText = text;
    }

    private void DisplayUserInfo(AuthUser user, int level)
    {
        var indent = new string(' ', level * 2);
        DebugLog(indent + "Provider ID: " + user.ProviderId);
        DebugLog(indent + "User ID: " + user.UserId);
        DebugLog(indent + "Anonymous: " + user.IsAnonymous);
    }

    public Task SigninAnonymouslyAsync()
    {
        Log.Info("Attempting to sign anonymously...");
        DisableUI();
        return Continue(auth?.SignInAnonymouslyAsync() ?? NotReady(), HandleSignInWithUser);
    }

    public Task CreateUserWithEmailAsync()
    {
        DebugLog("Attempting to create user " + Mask(email) + "...");
        DisableUI();
        return Continue(auth?.CreateUserWithEmailAndPasswordAsync(email, password) ?? NotReady(), t =>
        {
            EnableUI();
            if (LogTaskCompletion(t, "User Creation")) DisplayUserInfo(t.Result, 1);
        });
    }

    public Task SigninWithEmailAsync()
    {
        DebugLog("Attempting to sign in as " + Mask(email) + "...");
        DisableUI();
        return Continue(auth?.SignInWithEmailAndPasswordAsync(email, password) ?? NotReady(), HandleSignInWithUser);
    }

    public Task SigninWithEmailCredentialAsync() => SigninWithEmailAsync();

    public Task LinkWithEmailCredentialAsync() => NeedsUser("Not signed in, unable to link credential to user.", "Link Credential");
    public Task ReauthenticateAsync() => NeedsUser("Not signed in, unable to reauthenticate user.", "Reauthentication");
    public Task UnlinkEmailAsync() => NeedsUser("Not signed in, unable to unlink", "Unlinking");

    public Task SignInWithCustomToken(string uid) => Unsupported("Link Customtoken");
    public Task SignInWithGameCenterAsync() => Unsupported("Sign-in");

    public void ReloadUser()
    {
        if (auth?.CurrentUser == null) { DebugLog("Not signed in, unable to reload user."); return; }
        DebugLog("Reload User Data");
        DisplayUserInfo(auth.CurrentUser, 1);
    }

    public void GetUserInfo()
    {
        if (auth?.CurrentUser == null) { DebugLog("Not signed in, unable to get info."); return; }
        DebugLog("Current user info:");
        DisplayUserInfo(auth.CurrentUser, 1);
    }

    public void SignOut()
    {
        DebugLog("Signing out.");
        auth?.SignOut();
    }

    public void AuthenticateToGameCenter() => Log.Info("Game Center is not supported on this platform.");

    public void DisableUI() => UIEnabled = false;
    public void EnableUI() => UIEnabled = true;
    public bool HasOtherAuth => otherAuth != null && otherAuth != auth;
    public void Init() { }

    private void HandleSignInWithUser(Task<AuthUser> task)
    {
        EnableUI();
        if (LogTaskCompletion(task, "Sign-in"))
        {
            DebugLog(string.Format("{0} signed in", task.Result?.UserId));
            OnUserSignInSuccess?.Invoke(true);
        }
        else
        {
            DebugLog(string.Format("{0} signed in", "False"));
            OnUserSignInFail?.Invoke(false);
        }
    }

    public bool LogTaskCompletion(Task task, string operation)
    {
        if (task.IsCanceled) { DebugLog(operation + " canceled."); return false; }
        if (task.IsFaulted)
        {
            DebugLog(operation + " encounted an error.");
            foreach (var ex in task.Exception!.Flatten().InnerExceptions)
                DebugLog(ex is AuthException a ? "AuthError." + a.Code + ": " + ex.Message : ex.Message);
            return false;
        }
        if (task.IsCompleted) { DebugLog(operation + " completed"); return true; }
        return false;
    }

    private Task NeedsUser(string notSignedIn, string operation)
    {
        if (auth?.CurrentUser == null)
        {
            DebugLog(notSignedIn);
            return Task.FromException(new InvalidOperationException("Not signed in"));
        }
        return Unsupported(operation);
    }

    private Task Unsupported(string operation)
    {
        var t = Task.FromException(new AuthException(AuthErrorCode.OperationNotAllowed, "operation-not-allowed"));
        LogTaskCompletion(t, operation);
        return t;
    }

    private static Task<AuthUser> NotReady() => Task.FromException<AuthUser>(new InvalidOperationException("The back end is not ready."));

    private Task Continue(Task<AuthUser> task, Action<Task<AuthUser>> then) =>
        task.ContinueWith(t => { if (!Dead) then(t); }, CancellationToken.None, TaskContinuationOptions.None, MainThread.Scheduler);

    private static string Mask(string address)
    {
        if (string.IsNullOrEmpty(address)) return "(none)";
        var at = address.IndexOf('@');
        return at <= 0 ? "***" : address[0] + "***" + address[at..];
    }
}

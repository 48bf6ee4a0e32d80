namespace BrimLark.Platform;

public enum AuthErrorCode
{
    InvalidEmail,
    WeakPassword,
    EmailAlreadyInUse,
    /// <summary>Unknown e-mail or wrong password: one code, so sign-in does not reveal which accounts exist.</summary>
    WrongPassword,
    OperationNotAllowed,
    InvalidCustomToken,
    InvalidPhoneNumber,
    InvalidVerificationCode,
    SessionExpired,
    ProviderAlreadyLinked,
    NoSuchProvider,
    RequiresRecentLogin,
    UserMismatch,
    NoSignedInUser,
}

public sealed class AuthException : Exception
{
    public AuthException(AuthErrorCode code, string message) : base(message) => Code = code;
    public AuthErrorCode Code { get; }
}

/// <summary>One sign-in method of a user: its provider id and what that provider knows.</summary>
public sealed record AuthProviderInfo(string ProviderId, string UserId, string Email, string DisplayName, string PhoneNumber);

public sealed class AuthUser
{
    public AuthUser(string userId, bool isAnonymous, string email)
    {
        UserId = userId;
        IsAnonymous = isAnonymous;
        Email = email ?? "";
    }

    public string UserId { get; }
    public bool IsAnonymous { get; }
    public string Email { get; }
    public string DisplayName { get; init; } = "";
    public string PhotoUrl { get; init; } = "";
    public string PhoneNumber { get; init; } = "";
    public bool IsEmailVerified { get; init; }
    public IReadOnlyList<AuthProviderInfo> ProviderData { get; init; } = Array.Empty<AuthProviderInfo>();
    public DateTime? CreatedAt { get; init; }
    public DateTime? LastSignInAt { get; init; }
    public string ProviderId => IsAnonymous ? "anonymous" : ProviderData.Count > 0 ? ProviderData[0].ProviderId : "password";
}

/// <summary>What proves who a user is: an e-mail and password, or a phone verification and its code.</summary>
public abstract record AuthCredential(string Provider);
public sealed record EmailCredential(string Email, string Password) : AuthCredential("password");
public sealed record PhoneCredential(string VerificationId, string Code) : AuthCredential("phone");

/// <summary>The callbacks of one phone verification (each may be null); they run on a worker thread.</summary>
public sealed class PhoneVerificationCallbacks
{
    public Action<AuthCredential> VerificationCompleted { get; init; }
    public Action<string> VerificationFailed { get; init; }
    public Action<string> CodeSent { get; init; }
    public Action<string> CodeAutoRetrievalTimeOut { get; init; }
}

public interface IAuthService
{
    /// <summary>The name of the back-end app this authentication object belongs to ("[DEFAULT]" for the primary one).</summary>
    string AppName { get; }
    /// <summary>The signed-in user, or null.</summary>
    AuthUser CurrentUser { get; }
    /// <summary>Raised on a worker thread whenever the signed-in user changes.</summary>
    event Action<IAuthService> StateChanged;
    /// <summary>Raised on a worker thread whenever the signed-in user's id token changes (sign-in, refresh, sign-out).</summary>
    event Action<IAuthService> IdTokenChanged;
    Task<AuthUser> SignInAnonymouslyAsync();
    Task<AuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password);
    Task<AuthUser> SignInWithEmailAndPasswordAsync(string email, string password);
    Task<AuthUser> SignInWithCustomTokenAsync(string token);
    Task<AuthUser> SignInWithCredentialAsync(AuthCredential credential);
    Task<AuthUser> LinkWithCredentialAsync(AuthCredential credential);
    Task<AuthUser> ReauthenticateAsync(AuthCredential credential);
    Task<AuthUser> ReloadUserAsync();
    Task<AuthUser> UpdateProfileAsync(string displayName, string photoUrl);
    Task<AuthUser> UnlinkAsync(string providerId);
    Task DeleteUserAsync();
    /// <summary>The current user's id token (a bearer secret: never log it).</summary>
    Task<string> GetIdTokenAsync(bool forceRefresh);
    Task<IReadOnlyList<string>> FetchProvidersForEmailAsync(string email);
    Task SendPasswordResetEmailAsync(string email);
    void VerifyPhoneNumber(string phoneNumber, uint autoVerifyTimeoutMs, PhoneVerificationCallbacks callbacks);
    /// <summary>A second authentication object for another back-end app of the given options.</summary>
    IAuthService CreateApp(string appName, string apiKey, string appId, string projectId);
    void SignOut();
}

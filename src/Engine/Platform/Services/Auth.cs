namespace BrimLark.Platform;

public enum AuthErrorCode
{
    InvalidEmail,
    WeakPassword,
    EmailAlreadyInUse,
    /// <summary>Unknown e-mail or wrong password: one code, so sign-in does not reveal which accounts exist.</summary>
    WrongPassword,
    OperationNotAllowed,
}

public sealed class AuthException : Exception
{
    public AuthException(AuthErrorCode code, string message) : base(message) => Code = code;
    public AuthErrorCode Code { get; }
}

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
    public string ProviderId => IsAnonymous ? "anonymous" : "password";
}

public interface IAuthService
{
    /// <summary>The signed-in user, or null.</summary>
    AuthUser CurrentUser { get; }
    /// <summary>Raised on a worker thread whenever the signed-in user changes.</summary>
    event Action<IAuthService> StateChanged;
    Task<AuthUser> SignInAnonymouslyAsync();
    Task<AuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password);
    Task<AuthUser> SignInWithEmailAndPasswordAsync(string email, string password);
    void SignOut();
}

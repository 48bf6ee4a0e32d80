/*
 * Keeps users in a JSON tree held in memory and saved whole after changes. A typical call goes
 * through Run, takes the gate, finds or creates an account node, then calls SetCurrent, which
 * records the user id, saves, and rebuilds the user object from the tree. Sign-ins end in
 * SignedIn, which stamps the time, issues an id token and raises both events. Prove checks e-mail
 * and phone credentials, while VerifyCustomToken checks signed tokens. Helpers that read or change
 * the tree without locking rely on their caller holding the gate, and events are raised after it
 * is released.
 */
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BrimLark.Engine;

namespace BrimLark.Platform;

/// <summary>
/// Anonymous users and accounts (e-mail, phone, custom token) in "auth.json" of the back-end folder.
/// Passwords are kept only as salted PBKDF2 hashes and are never logged; the signed-in user survives a
/// restart. Mail and text messages (password resets, phone codes) are dropped as files in "outbox".
/// Custom tokens are signed with a key generated into the back-end folder on first use.
/// </summary>
public sealed class LocalAuth : IAuthService
{
    public const string FileName = "auth.json";
    public const string OutboxFolder = "outbox";
    public const string DefaultAppName = "[DEFAULT]";
    public const int MinPasswordLength = 6;
    /// <summary>
    /// Applies to new hashes. Each account stores the count it was hashed with, so changing this
    /// value leaves existing passwords usable.
    /// </summary>
    private const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private static readonly TimeSpan TokenLifetime = TimeSpan.FromHours(1);

    private readonly string folder;
    private readonly string path;
    private readonly IServiceClock clock;
    private readonly BackendSettings settings;
    /// <summary>
    /// Guards the tree, the current user, the id token, the last sign-in time and the pending
    /// verifications. The lock is re-entrant, so a method holding it may call another that takes
    /// it.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Pending phone codes by verification id. They live only in memory, so a restart makes
    /// outstanding codes unusable.
    /// </summary>
    private readonly Dictionary<string, (string Phone, string Code)> verifications = new();
    private JsonObject state;
    private AuthUser? current;
    private string? idToken;
    private DateTime idTokenExpires;
    /// <summary>
    /// MinValue means no sign-in since this object was created. The time is not saved, so a user
    /// restored from the file has no LastSignInAt until the next sign-in.
    /// </summary>
    private DateTime lastSignIn = DateTime.MinValue;

    /// <summary>
    /// Load must run before FindUser, which reads the tree. A restored user has no id token yet;
    /// the first GetIdTokenAsync call creates one.
    /// </summary>
    public LocalAuth(string backendDir, BackendSettings settings, IServiceClock clock, string appName = DefaultAppName)
    {
        folder = backendDir;
        AppName = appName;
        path = Path.Combine(backendDir, appName == DefaultAppName ? FileName : "auth-" + Safe(appName) + ".json");
        this.settings = settings;
        this.clock = clock;
        lock (gate)
        {
            Load();
            current = FindUser((string?)state["current"]);
        }
    }

    public string AppName { get; }
    public event Action<IAuthService>? StateChanged;
    public event Action<IAuthService>? IdTokenChanged;

    public AuthUser? CurrentUser { get { lock (gate) return current; } }

    /// <summary>The outbox where the local back end delivers mail and text messages.</summary>
    public string Outbox => Path.Combine(folder, OutboxFolder);

    private Task<T> Run<T>(Func<T> work) => Worker.Run(clock, settings.AuthLatencyMs, work);

    public Task<AuthUser> SignInAnonymouslyAsync() => Run(() =>
    {
        AuthUser user;
        lock (gate)
        {
            // An anonymous user who is already signed in is returned as is: no new id, no new
            // token and no events.
            if (current is { IsAnonymous: true }) return current;
            var uid = LocalInstallationIds.NewId() + "an";
            Anonymous.Add(uid);
            user = SetCurrent(uid);
        }
        // Runs after the gate is released so that no event is raised while it is held.
        SignedIn();
        return user;
    });

    public Task<AuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password) => Run(() =>
    {
        var normal = NormaliseEmail(email);
        // Hashing is slow on purpose, so it happens before the gate is taken and does not hold up
        // other calls. A weak password also fails here, before anything in the tree has changed.
        var (salt, hash) = NewHash(password);
        AuthUser user;
        lock (gate)
        {
            // The check and the later Add share one lock, so two simultaneous registrations cannot
            // both claim the address.
            if (AccountByEmail(normal) != null)
                throw new AuthException(AuthErrorCode.EmailAlreadyInUse, "An account already uses this e-mail address.");
            var uid = LocalInstallationIds.NewId() + "em";
            var account = NewAccount(uid);
            SetPassword(account, normal, salt, hash);
            Accounts.Add(account);
            user = SetCurrent(uid);
        }
        SignedIn();
        return user;
    });

    public Task<AuthUser> SignInWithEmailAndPasswordAsync(string email, string password) =>
        SignInWithCredentialAsync(new EmailCredential(email, password));

    public Task<AuthUser> SignInWithCustomTokenAsync(string token) => Run(() =>
    {
        var uid = VerifyCustomToken(token);
        AuthUser user;
        lock (gate)
        {
            var account = AccountByUid(uid);
            // The first valid token for an unknown id creates its account. Later tokens find that
            // account and leave its providers alone.
            if (account == null)
            {
                account = NewAccount(uid);
                Providers(account).Add("custom");
                Accounts.Add(account);
            }
            user = SetCurrent(uid);
        }
        SignedIn();
        return user;
    });

    public Task<AuthUser> SignInWithCredentialAsync(AuthCredential credential) => Run(() =>
    {
        // Prove may add a phone account in memory only; the Save inside SetCurrent writes it to
        // the file.
        var uid = Prove(credential, createPhoneAccount: true);
        AuthUser user;
        lock (gate) user = SetCurrent(uid);
        SignedIn();
        return user;
    });

    /// <summary>
    /// Adds a sign-in method while the user id stays the same. This is not a new sign-in, so the
    /// last sign-in time and the id token are left alone and only StateChanged is raised.
    /// </summary>
    public Task<AuthUser> LinkWithCredentialAsync(AuthCredential credential) => Run(() =>
    {
        AuthUser user;
        lock (gate)
        {
            var uid = RequireUser().UserId;
            // A user found only in the anonymous list has no account node to hold a credential, so
            // one is created under the same id.
            var account = AccountByUid(uid) ?? Promote(uid, staysAnonymous: false);
            var providers = Providers(account);
            if (providers.Any(p => (string?)p == credential.Provider))
                throw new AuthException(AuthErrorCode.ProviderAlreadyLinked, "This sign-in method is already linked to the user.");
            switch (credential)
            {
                case EmailCredential e:
                    var normal = NormaliseEmail(e.Email);
                    if (AccountByEmail(normal) != null) throw new AuthException(AuthErrorCode.EmailAlreadyInUse, "An account already uses this e-mail address.");
                    var (salt, hash) = NewHash(e.Password);
                    SetPassword(account, normal, salt, hash);
                    break;
                case PhoneCredential p:
                    account["phone"] = TakeVerification(p);
                    providers.Add("phone");
                    break;
            }
            user = SetCurrent(uid);
        }
        Changed();
        return user;
    });

    public Task<AuthUser> ReauthenticateAsync(AuthCredential credential) => Run(() =>
    {
        // With createPhoneAccount false, a verified number that no account has is refused instead
        // of producing a new user.
        var uid = Prove(credential, createPhoneAccount: false);
        lock (gate)
        {
            if (RequireUser().UserId != uid) throw new AuthException(AuthErrorCode.UserMismatch, "The credential belongs to another user.");
            lastSignIn = Clock.UtcNow;
            return current = FindUser(uid)!;
        }
    });

    public Task<AuthUser> ReloadUserAsync() => Run(() =>
    {
        lock (gate)
        {
            var uid = RequireUser().UserId;
            // Reads the file again, so changes made to it outside this object become visible. If
            // the user is gone from it, current becomes null before the exception is thrown.
            Load();
            current = FindUser(uid);
            if (current == null) throw new AuthException(AuthErrorCode.NoSignedInUser, "The user no longer exists.");
            return current;
        }
    });

    public Task<AuthUser> UpdateProfileAsync(string displayName, string photoUrl) => Run(() =>
    {
        lock (gate)
        {
            var uid = RequireUser().UserId;
            var account = AccountByUid(uid) ?? Promote(uid, staysAnonymous: true);
            // Both fields are overwritten on each call, and null is stored as an empty string, so
            // passing null clears a value instead of keeping it.
            account["displayName"] = displayName ?? "";
            account["photoUrl"] = photoUrl ?? "";
            Save();
            return current = FindUser(uid)!;
        }
    });

    public Task<AuthUser> UnlinkAsync(string providerId) => Run(() =>
    {
        AuthUser user;
        lock (gate)
        {
            var uid = RequireUser().UserId;
            var account = AccountByUid(uid);
            var providers = account?["providers"] as JsonArray;
            // Remove compares nodes by reference, so the node in the list itself has to be found
            // first; a new node with the same text would not match.
            var entry = providers?.FirstOrDefault(p => (string?)p == providerId);
            if (account == null || providers == null || entry == null) throw new AuthException(AuthErrorCode.NoSuchProvider, "The user has no such sign-in method.");
            providers.Remove(entry);
            var fields = (JsonObject)account;
            // Dropping the address as well as the hash means AccountByEmail no longer finds this
            // account, and the address becomes free for another one.
            if (providerId == "password") { fields.Remove("email"); fields.Remove("salt"); fields.Remove("hash"); }
            if (providerId == "phone") fields.Remove("phone");
            user = SetCurrent(uid);
        }
        Changed();
        return user;
    });

    public Task DeleteUserAsync() => Run(() =>
    {
        lock (gate)
        {
            var uid = RequireUser().UserId;
            var account = AccountByUid(uid);
            if (account != null) Accounts.Remove(account);
            // The id is in the anonymous list until a profile or credential turns it into an
            // account, so both places are searched.
            var anon = Anonymous.FirstOrDefault(a => (string?)a == uid);
            if (anon != null) Anonymous.Remove(anon);
            current = null;
            idToken = null;
            state["current"] = null;
            Save();
        }
        Changed();
        TokenChanged();
        return true;
    });

    public Task<string> GetIdTokenAsync(bool forceRefresh) => Run(() =>
    {
        bool refreshed;
        string token;
        lock (gate)
        {
            RequireUser();
            refreshed = false;
            // A cached token is reused until its expiry instant, which already counts as expired:
            // one issued at 10:00 is replaced from 11:00 on. A missing token, as after a restart,
            // is created here too.
            if (forceRefresh || idToken == null || Clock.UtcNow >= idTokenExpires)
            {
                NewIdToken();
                refreshed = true;
            }
            token = idToken;
        }
        // The event follows only when a new token was made; returning the cached one stays silent.
        if (refreshed) TokenChanged();
        return token;
    });

    public Task<IReadOnlyList<string>> FetchProvidersForEmailAsync(string email) => Run(() =>
    {
        var normal = NormaliseEmail(email);
        lock (gate)
        {
            var account = AccountByEmail(normal);
            // ToList copies the names while the gate is held, so the caller gets no live view of
            // the tree. An unknown address gives an empty list, not an error.
            IReadOnlyList<string> list = account == null ? Array.Empty<string>() : Providers(account).Select(p => (string)p!).ToList();
            return list;
        }
    });

    public Task SendPasswordResetEmailAsync(string email) => Run(() =>
    {
        var normal = NormaliseEmail(email);
        bool known;
        lock (gate) known = AccountByEmail(normal) != null;
        // An unknown address gets no mail but the same answer, so the call tells nobody which accounts exist.
        if (known)
            Deliver("mail", new JsonObject
            {
                ["to"] = normal,
                ["subject"] = "Reset your password",
                ["resetCode"] = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)),
            });
        return true;
    });

    /// <summary>
    /// Returns at once and reports through the callbacks. The id passed to CodeSent, together with
    /// the delivered code, makes up the PhoneCredential that TakeVerification later checks.
    /// </summary>
    public void VerifyPhoneNumber(string phoneNumber, uint autoVerifyTimeoutMs, PhoneVerificationCallbacks callbacks)
    {
        callbacks ??= new PhoneVerificationCallbacks();
        _ = Run(() =>
        {
            var phone = (phoneNumber ?? "").Replace(" ", "").Replace("-", "");
            // The length includes the plus sign, so 7 to 15 digits pass: "+1 555-0100" becomes
            // "+15550100", 9 characters. Testing the length first also keeps phone[0] from failing
            // on an empty string.
            if (phone.Length < 8 || phone.Length > 16 || phone[0] != '+' || !phone[1..].All(char.IsAsciiDigit))
            {
                Worker.Raise(() => callbacks.VerificationFailed?.Invoke("The phone number is not valid (use +<country><number>)."), "Phone verification");
                return false;
            }
            var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
            // The upper bound is exclusive and D6 pads with zeros, so 42 becomes "000042" and
            // every code has six digits.
            var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
            // Stored before the message and the callback go out, so the code can be redeemed as
            // soon as anyone learns of it.
            lock (gate) verifications[id] = (phone, code);
            Deliver("sms", new JsonObject { ["to"] = phone, ["code"] = code, ["verificationId"] = id });
            Worker.Raise(() => callbacks.CodeSent?.Invoke(id), "Phone verification");
            // The timer is not awaited, so the outer work ends without waiting for it. It only
            // notifies: it leaves the pending entry in place, and fires even if the code has been
            // used by then.
            _ = Task.Run(async () =>
            {
                await clock.Delay(TimeSpan.FromMilliseconds(autoVerifyTimeoutMs)).ConfigureAwait(false);
                Worker.Raise(() => callbacks.CodeAutoRetrievalTimeOut?.Invoke(id), "Phone verification");
            });
            return true;
        });
    }

    /// <summary>
    /// The new service has its own users, file and signed-in state but shares the folder, and with
    /// it the signing key and the outbox. The key and ids are only checked for being present; they
    /// are not passed on.
    /// </summary>
    public IAuthService CreateApp(string appName, string apiKey, string appId, string projectId)
    {
        if (string.IsNullOrWhiteSpace(appName) || appName == DefaultAppName) throw new ArgumentException("A secondary app needs its own name.", nameof(appName));
        if (string.IsNullOrEmpty(apiKey) || string.IsNullOrEmpty(appId) || string.IsNullOrEmpty(projectId))
            throw new ArgumentException("A secondary app needs an API key, an app id and a project id.");
        return new LocalAuth(folder, settings, clock, appName);
    }

    public void SignOut()
    {
        lock (gate)
        {
            // Signing out twice is harmless: the second call neither saves nor raises events.
            if (current == null) return;
            current = null;
            idToken = null;
            state["current"] = null;
            Save();
        }
        // Events are raised from a pool thread, so SignOut returns without waiting for their
        // handlers.
        Task.Run(() => { Changed(); TokenChanged(); });
    }

    /// <summary>What the back end hands a trusted server: a token that signs in as <paramref name="uid"/>.</summary>
    public string CreateCustomToken(string uid, TimeSpan? lifetime = null)
    {
        if (string.IsNullOrEmpty(uid) || uid.Length > 128 || uid.Contains('.')) throw new ArgumentException("Not a usable user id.", nameof(uid));
        var expires = new DateTimeOffset(Clock.UtcNow + (lifetime ?? TimeSpan.FromHours(1))).ToUnixTimeSeconds();
        // The id and the expiry in Unix seconds form the signed part. For "bob" expiring at
        // 1700000000 the body is "Ym9i.1700000000", followed by a dot and a 43-character
        // signature.
        var body = B64(Encoding.UTF8.GetBytes(uid)) + "." + expires.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return body + "." + B64(HMACSHA256.HashData(SigningKey(), Encoding.ASCII.GetBytes(body)));
    }

    // ---- internals ----

    private string VerifyCustomToken(string token)
    {
        var parts = (token ?? "").Split('.');
        if (parts.Length != 3) throw new AuthException(AuthErrorCode.InvalidCustomToken, "The custom token is not valid.");
        var expected = HMACSHA256.HashData(SigningKey(), Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
        byte[] given;
        // Text that is not base64 becomes an empty array, which can never equal the 32-byte
        // signature, so it ends in the same refusal as a wrong one.
        try { given = FromB64(parts[2]); } catch (FormatException) { given = Array.Empty<byte>(); }
        // The signature is checked before the expiry and the id are interpreted, so both are taken
        // only from text signed with this key.
        if (!CryptographicOperations.FixedTimeEquals(expected, given)) throw new AuthException(AuthErrorCode.InvalidCustomToken, "The custom token is not valid.");
        // The expiry second itself is still valid: a token expiring at 1000 passes at 1000 and is
        // refused at 1001.
        if (!long.TryParse(parts[1], out var expires) || new DateTimeOffset(Clock.UtcNow).ToUnixTimeSeconds() > expires)
            throw new AuthException(AuthErrorCode.InvalidCustomToken, "The custom token has expired.");
        return Encoding.UTF8.GetString(FromB64(parts[0]));
    }

    /// <summary>
    /// The key is created once and then read from the file on each use, so tokens remain valid
    /// across restarts. Deleting the file invalidates all tokens signed with it.
    /// </summary>
    private byte[] SigningKey()
    {
        var keyPath = Path.Combine(folder, "auth-signing.key");
        lock (gate)
        {
            if (File.Exists(keyPath)) return Convert.FromBase64String(File.ReadAllText(keyPath).Trim());
            var key = RandomNumberGenerator.GetBytes(32);
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllText(keyPath, Convert.ToBase64String(key));
            return key;
        }
    }

    /// <summary>The user id a credential proves; a verified phone with no account gets one.</summary>
    private string Prove(AuthCredential credential, bool createPhoneAccount)
    {
        switch (credential)
        {
            case EmailCredential e:
                {
                    var normal = NormaliseEmail(e.Email);
                    JsonNode? account;
                    // Only the lookup needs the gate. The slow hash below runs outside it, so a
                    // sign-in attempt does not block other calls.
                    lock (gate) account = AccountByEmail(normal);
                    // Hash even for an unknown address so both failures take the same time.
                    var salt = account != null ? Convert.FromBase64String((string)account["salt"]!) : new byte[SaltBytes];
                    var iterations = account != null ? (int)account["iterations"]! : Iterations;
                    var hash = Hash(e.Password ?? "", salt, iterations);
                    if (account == null || !CryptographicOperations.FixedTimeEquals(hash, Convert.FromBase64String((string)account["hash"]!)))
                        throw new AuthException(AuthErrorCode.WrongPassword, "The e-mail address or the password is wrong.");
                    return (string)account["uid"]!;
                }
            case PhoneCredential p:
                // The gate is held from redeeming the code until the account is added, so two
                // codes for the same new number cannot create two accounts.
                lock (gate)
                {
                    var phone = TakeVerification(p);
                    var account = Accounts.FirstOrDefault(a => (string?)a?["phone"] == phone);
                    if (account != null) return (string)account["uid"]!;
                    if (!createPhoneAccount) throw new AuthException(AuthErrorCode.UserMismatch, "No user has this phone number.");
                    var uid = LocalInstallationIds.NewId() + "ph";
                    account = NewAccount(uid);
                    account["phone"] = phone;
                    Providers(account).Add("phone");
                    Accounts.Add(account);
                    return uid;
                }
            default:
                throw new AuthException(AuthErrorCode.OperationNotAllowed, "This sign-in method is not available.");
        }
    }

    /// <summary>
    /// Redeems a phone code and returns the verified number. The caller holds the gate. The entry
    /// is removed only once the code matches, so a code works once and a mistyped one can be
    /// entered again.
    /// </summary>
    private string TakeVerification(PhoneCredential p)
    {
        if (p.VerificationId == null || !verifications.TryGetValue(p.VerificationId, out var v))
            throw new AuthException(AuthErrorCode.SessionExpired, "The phone verification is unknown or was already used.");
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(v.Code), Encoding.ASCII.GetBytes(p.Code ?? "")))
            throw new AuthException(AuthErrorCode.InvalidVerificationCode, "The verification code is wrong.");
        verifications.Remove(p.VerificationId);
        return v.Phone;
    }

    private AuthUser RequireUser() => current ?? throw new AuthException(AuthErrorCode.NoSignedInUser, "No user is signed in.");

    // Load makes sure both lists exist and every account object has its providers.
    private JsonArray Accounts => (JsonArray)state["accounts"]!;
    /// <summary>
    /// These properties return live nodes of the tree, so changes through them are lost on restart
    /// unless Save follows.
    /// </summary>
    private JsonArray Anonymous => (JsonArray)state["anonymous"]!;
    private static JsonArray Providers(JsonNode account) => (JsonArray)account["providers"]!;
    /// <summary>
    /// The comparison is exact, so the argument must come from NormaliseEmail. Accounts without an
    /// address give null and never match.
    /// </summary>
    private JsonNode? AccountByEmail(string normal) => Accounts.FirstOrDefault(a => (string?)a?["email"] == normal);
    private JsonNode? AccountByUid(string uid) => Accounts.FirstOrDefault(a => (string?)a?["uid"] == uid);

    /// <summary>
    /// Only builds the node; the caller adds it to Accounts. The "O" format keeps the UTC marker,
    /// which FindUser reads back with RoundtripKind.
    /// </summary>
    private static JsonObject NewAccount(string uid) => new()
    {
        ["uid"] = uid,
        ["providers"] = new JsonArray(),
        ["created"] = Clock.UtcNow.ToString("O"),
    };

    // An anonymous user gets an account record under its own id; a profile alone keeps it anonymous.
    private JsonObject Promote(string uid, bool staysAnonymous)
    {
        // The id has to leave this list, because FindUser looks here first and would otherwise
        // never reach the new account. First throws if the id is absent, so callers try
        // AccountByUid beforehand. Saving is left to them.
        Anonymous.Remove(Anonymous.First(a => (string?)a == uid));
        var account = NewAccount(uid);
        if (staysAnonymous) account["anonymous"] = true;
        Accounts.Add(account);
        return account;
    }

    /// <summary>
    /// The hash must come from NewHash, since the iteration count stored beside it is the constant
    /// NewHash uses.
    /// </summary>
    private static void SetPassword(JsonNode account, string email, byte[] salt, byte[] hash)
    {
        account["email"] = email;
        account["salt"] = Convert.ToBase64String(salt);
        account["hash"] = Convert.ToBase64String(hash);
        account["iterations"] = Iterations;
        var providers = Providers(account);
        if (!providers.Any(p => (string?)p == "password")) providers.Add("password");
    }

    private static (byte[] Salt, byte[] Hash) NewHash(string password)
    {
        if (password == null || password.Length < MinPasswordLength)
            throw new AuthException(AuthErrorCode.WeakPassword, "The password must have at least " + MinPasswordLength + " characters.");
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Hash(password, salt, Iterations));
    }

    /// <summary>
    /// The token is 32 random bytes with no user data inside, and it is kept only in memory. The
    /// caller holds the gate.
    /// </summary>
    [MemberNotNull(nameof(idToken))]
    private void NewIdToken()
    {
        idToken = B64(RandomNumberGenerator.GetBytes(32));
        idTokenExpires = Clock.UtcNow + TokenLifetime;
    }

    private void SignedIn()
    {
        lock (gate)
        {
            lastSignIn = Clock.UtcNow;
            // FindUser copies lastSignIn into the object it builds, so the user is rebuilt to show
            // the new time.
            current = FindUser(current?.UserId);
            NewIdToken();
        }
        Changed();
        TokenChanged();
    }

    private void Deliver(string kind, JsonObject message)
    {
        Directory.CreateDirectory(Outbox);
        message["sent"] = Clock.UtcNow.ToString("O");
        // The random suffix keeps two messages of the same kind written in the same millisecond
        // from sharing a name.
        AtomicFile.WriteAllText(Path.Combine(Outbox, kind + "-" + Clock.UtcNow.ToString("yyyyMMddHHmmssfff") + "-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(3)) + ".json"),
            message.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private void Changed() => Worker.Raise(() => StateChanged?.Invoke(this), "Auth.StateChanged");
    private void TokenChanged() => Worker.Raise(() => IdTokenChanged?.Invoke(this), "Auth.IdTokenChanged");

    /// <summary>Makes <paramref name="uid"/>, an id just proven or stored, the signed-in user.</summary>
    private AuthUser SetCurrent(string uid)
    {
        // The Save that follows writes the whole tree, so account changes the caller made just
        // before are stored with the new current id. The id must already be in one of the two
        // lists, or FindUser returns null.
        state["current"] = uid;
        Save();
        return current = FindUser(uid)!;
    }

    private AuthUser? FindUser(string? uid)
    {
        if (string.IsNullOrEmpty(uid)) return null;
        DateTime? signedIn = lastSignIn == DateTime.MinValue ? null : lastSignIn;
        if (Anonymous.Any(a => (string?)a == uid)) return new AuthUser(uid, true, null) { LastSignInAt = signedIn };
        var account = AccountByUid(uid);
        if (account == null) return null;
        var providers = Providers(account).Select(p => (string)p!).ToList();
        var email = (string?)account["email"];
        var phone = (string?)account["phone"] ?? "";
        var name = (string?)account["displayName"] ?? "";
        // The stored flag counts only while no provider is linked: a profile update alone leaves
        // the user anonymous, a linked phone ends that, and unlinking the phone makes the user
        // anonymous again.
        var anonymous = providers.Count == 0 && (bool?)account["anonymous"] == true;
        // The id in each provider entry depends on its kind: the address for "password", the
        // number for "phone", and the user id for others such as "custom". A creation time that
        // cannot be parsed becomes null.
        return new AuthUser(uid, anonymous, email)
        {
            DisplayName = name,
            PhotoUrl = (string?)account["photoUrl"] ?? "",
            PhoneNumber = phone,
            ProviderData = providers.Select(p => new AuthProviderInfo(p, p == "password" ? email : p == "phone" ? phone : uid, p == "password" ? email : "", name, p == "phone" ? phone : "")).ToList(),
            CreatedAt = DateTime.TryParse((string?)account["created"], null, System.Globalization.DateTimeStyles.RoundtripKind, out var c) ? c : null,
            LastSignInAt = signedIn,
        };
    }

    private static string NormaliseEmail(string email)
    {
        var e = (email ?? "").Trim().ToLowerInvariant();
        var at = e.IndexOf('@');
        var ok = e.Length <= 254 && at > 0 && at == e.LastIndexOf('@') && e.IndexOf('.', at) > at + 1
                 && !e.EndsWith('.') && !e.Any(char.IsWhiteSpace);
        if (!ok) throw new AuthException(AuthErrorCode.InvalidEmail, "The e-mail address is not valid.");
        return e;
    }

    /// <summary>
    /// Only the iteration count is stored per account, so changing the algorithm or HashBytes would
    /// make existing passwords fail.
    /// </summary>
    private static byte[] Hash(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    /// <summary>
    /// The URL variant of base64 without padding. Its alphabet has no dot, so splitting a token at
    /// dots gives exactly its three parts.
    /// </summary>
    private static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromB64(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        // Restores the padding that B64 removed: 43 characters get one "=", 44 get none. A length
        // one above a multiple of four gets three, which the decoder rejects with FormatException.
        return Convert.FromBase64String(s + new string('=', (4 - s.Length % 4) % 4));
    }

    /// <summary>
    /// Drops everything but letters and digits for use in a file name: "my app-2" gives
    /// "auth-myapp2.json".
    /// </summary>
    private static string Safe(string name) => new(name.Where(char.IsLetterOrDigit).ToArray());

    /// <summary>
    /// Replaces the tree only when the file parses to a JSON object. Otherwise the tree already in
    /// memory stays, or an empty one is created on the first call. Apart from the constructor, the
    /// caller is ReloadUserAsync, and both hold the gate.
    /// </summary>
    [MemberNotNull(nameof(state))]
    private void Load()
    {
        try
        {
            if (File.Exists(path) && JsonNode.Parse(File.ReadAllText(path)) is JsonObject o) state = o;
        }
        catch (JsonException)
        {
            // The copy is made now because the next Save overwrites the file at this path.
            File.Copy(path, path + ".damaged", overwrite: true);
            Log.Warning(Path.GetFileName(path) + " did not parse; kept as .damaged and started without accounts");
        }
        state ??= new JsonObject();
        if (state["accounts"] is not JsonArray) state["accounts"] = new JsonArray();
        if (state["anonymous"] is not JsonArray) state["anonymous"] = new JsonArray();
        // An account without a provider list gets one derived from its data: "password" if it has
        // an address, otherwise an empty list. Providers casts without checking and depends on
        // this.
        foreach (var a in Accounts)
            if (a is JsonObject account && account["providers"] is not JsonArray)
                account["providers"] = account["email"] != null ? new JsonArray("password") : new JsonArray();
    }

    private void Save() => AtomicFile.WriteAllText(path, state.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
}

using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BrimLark.Engine;

namespace BrimLark.Platform;

/// <summary>
/// Anonymous users and e-mail accounts in "auth.json" of the back-end folder. Passwords are kept only
/// as salted PBKDF2 hashes and are never logged; the signed-in user survives a restart.
/// </summary>
public sealed class LocalAuth : IAuthService
{
    public const string FileName = "auth.json";
    public const int MinPasswordLength = 6;
    private const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    private readonly string path;
    private readonly IServiceClock clock;
    private readonly BackendSettings settings;
    private readonly object gate = new();
    private JsonObject state;
    private AuthUser current;

    public LocalAuth(string backendDir, BackendSettings settings, IServiceClock clock)
    {
        path = System.IO.Path.Combine(backendDir, FileName);
        this.settings = settings;
        this.clock = clock;
        lock (gate)
        {
            Load();
            current = FindUser((string)state["current"]);
        }
    }

    public event Action<IAuthService> StateChanged;

    public AuthUser CurrentUser { get { lock (gate) return current; } }

    public Task<AuthUser> SignInAnonymouslyAsync() => Worker.Run(clock, settings.AuthLatencyMs, () =>
    {
        AuthUser user;
        lock (gate)
        {
            if (current is { IsAnonymous: true }) return current;
            var uid = LocalInstallationIds.NewId() + "an";
            ((JsonArray)state["anonymous"]).Add(uid);
            user = SetCurrent(uid);
        }
        Changed();
        return user;
    });

    public Task<AuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password) =>
        Worker.Run(clock, settings.AuthLatencyMs, () =>
        {
            var normal = NormaliseEmail(email);
            if (password == null || password.Length < MinPasswordLength)
                throw new AuthException(AuthErrorCode.WeakPassword, "The password must have at least " + MinPasswordLength + " characters.");
            var salt = RandomNumberGenerator.GetBytes(SaltBytes);
            var hash = Hash(password, salt, Iterations);
            AuthUser user;
            lock (gate)
            {
                var accounts = (JsonArray)state["accounts"];
                if (accounts.Any(a => (string)a["email"] == normal))
                    throw new AuthException(AuthErrorCode.EmailAlreadyInUse, "An account already uses this e-mail address.");
                var uid = LocalInstallationIds.NewId() + "em";
                accounts.Add(new JsonObject
                {
                    ["uid"] = uid,
                    ["email"] = normal,
                    ["salt"] = Convert.ToBase64String(salt),
                    ["hash"] = Convert.ToBase64String(hash),
                    ["iterations"] = Iterations,
                    ["created"] = Clock.UtcNow.ToString("O"),
                });
                user = SetCurrent(uid);
            }
            Changed();
            return user;
        });

    public Task<AuthUser> SignInWithEmailAndPasswordAsync(string email, string password) =>
        Worker.Run(clock, settings.AuthLatencyMs, () =>
        {
            var normal = NormaliseEmail(email);
            JsonNode account;
            lock (gate) account = ((JsonArray)state["accounts"]).FirstOrDefault(a => (string)a["email"] == normal);
            // Hash even for an unknown address so both failures take the same time.
            var salt = account != null ? Convert.FromBase64String((string)account["salt"]) : new byte[SaltBytes];
            var iterations = account != null ? (int)account["iterations"] : Iterations;
            var hash = Hash(password ?? "", salt, iterations);
            if (account == null || !CryptographicOperations.FixedTimeEquals(hash, Convert.FromBase64String((string)account["hash"])))
                throw new AuthException(AuthErrorCode.WrongPassword, "The e-mail address or the password is wrong.");
            AuthUser user;
            lock (gate) user = SetCurrent((string)account["uid"]);
            Changed();
            return user;
        });

    public void SignOut()
    {
        lock (gate)
        {
            if (current == null) return;
            current = null;
            state["current"] = null;
            Save();
        }
        Task.Run(Changed);
    }

    private void Changed() => Worker.Raise(() => StateChanged?.Invoke(this), "Auth.StateChanged");

    private AuthUser SetCurrent(string uid)
    {
        state["current"] = uid;
        Save();
        return current = FindUser(uid);
    }

    private AuthUser FindUser(string uid)
    {
        if (string.IsNullOrEmpty(uid)) return null;
        if (((JsonArray)state["anonymous"]).Any(a => (string)a == uid)) return new AuthUser(uid, true, null);
        var account = ((JsonArray)state["accounts"]).FirstOrDefault(a => (string)a["uid"] == uid);
        return account == null ? null : new AuthUser(uid, false, (string)account["email"]);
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

    private static byte[] Hash(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    private void Load()
    {
        try
        {
            if (File.Exists(path) && JsonNode.Parse(File.ReadAllText(path)) is JsonObject o) state = o;
        }
        catch (JsonException)
        {
            File.Copy(path, path + ".damaged", overwrite: true);
            Log.Warning("auth.json did not parse; kept as auth.json.damaged and started without accounts");
        }
        state ??= new JsonObject();
        if (state["accounts"] is not JsonArray) state["accounts"] = new JsonArray();
        if (state["anonymous"] is not JsonArray) state["anonymous"] = new JsonArray();
    }

    private void Save() => AtomicFile.WriteAllText(path, state.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
}

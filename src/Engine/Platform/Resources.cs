using System.Text;

namespace BrimLark.Engine;

/// <summary>What kind of file a resource lookup wants; it decides which extensions match.</summary>
public enum ResourceKind { Any, Text, Texture, Audio }

/// <summary>A built-in text or binary file (.json, .txt, .bytes …) read by path.</summary>
public sealed class TextAsset
{
    private string text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name ?? "";
        Bytes = bytes ?? Array.Empty<byte>();
    }

    public string Name { get; }
    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8, without a leading byte-order mark.</summary>
    public string Text => text ??= Json.StripBom(Encoding.UTF8.GetString(Bytes));

    public override string ToString() => Text;
}

/// <summary>A registered template: a factory that builds a fresh object hierarchy on each instantiation.</summary>
public sealed class Template
{
    private readonly Func<GameObject> factory;

    internal Template(string path, Func<GameObject> factory)
    {
        Path = path;
        this.factory = factory;
    }

    public string Path { get; }

    public GameObject Instantiate(Transform parent = null)
    {
        GameObject go;
        try { go = factory(); }
        catch (Exception ex) { Log.Exception(ex, "Template " + Path); return null; }
        if (go is null) { Log.Error("Template " + Path + " built nothing"); return null; }
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go;
    }
}

/// <summary>
/// Built-in resources, read by path without extension under one root folder ("assets" beside the
/// program). Paths come from data files too, so a lookup can never leave the root: "..", rooted
/// paths, backslashes, NUL and links resolving outside are refused, logged, and read as missing.
/// Templates are code factories registered by path; other modules plug in decoders by type.
/// </summary>
public static class Resources
{
    public const string FolderName = "assets";

    private static readonly string[] TextExtensions = { ".json", ".txt", ".bytes", ".csv", ".xml" };
    private static readonly string[] TextureExtensions = { ".png", ".jpg", ".jpeg" };
    private static readonly string[] AudioExtensions = { ".mp3", ".wav", ".ogg" };

    private static readonly object gate = new();
    private static readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, (string[] Extensions, Func<byte[], string, object> Decode)> loaders = new();
    private static readonly Dictionary<(string Path, Type Type), object> cache = new();
    private static string root;
    private static string realRoot;

    static Resources()
    {
        RegisterLoader(TextExtensions, (bytes, path) => new TextAsset(NameOf(path), bytes));
    }

    /// <summary>The resource root in use (the default is resolved on first use).</summary>
    public static string Root
    {
        get { lock (gate) return root ??= DefaultRoot(); }
    }

    /// <summary>Points lookups at another folder (tests, tools); null restores the default. Clears the cache.</summary>
    public static void SetRoot(string path)
    {
        lock (gate)
        {
            root = path == null ? null : System.IO.Path.GetFullPath(path);
            realRoot = null;
            cache.Clear();
        }
    }

    /// <summary>"assets" beside the program, else (a development run) the "assets" next to the solution file above it.</summary>
    public static string DefaultRoot()
    {
        var baseDir = AppContext.BaseDirectory;
        var beside = System.IO.Path.Combine(baseDir, FolderName);
        if (Directory.Exists(beside)) return System.IO.Path.GetFullPath(beside);
        for (var dir = new DirectoryInfo(baseDir); dir != null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, FolderName);
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "BrimLark.sln")) && Directory.Exists(candidate)) return candidate;
        }
        return System.IO.Path.GetFullPath(beside);
    }

    public static string[] ExtensionsOf(ResourceKind kind) => kind switch
    {
        ResourceKind.Text => TextExtensions,
        ResourceKind.Texture => TextureExtensions,
        ResourceKind.Audio => AudioExtensions,
        _ => null,
    };

    // ---- lookup ----------------------------------------------------------------------

    /// <summary>The real file behind a resource path, or null when missing or refused.</summary>
    public static string FindFile(string path, ResourceKind kind = ResourceKind.Any) => FindFile(path, ExtensionsOf(kind));

    public static bool Exists(string path, ResourceKind kind = ResourceKind.Any) => FindFile(path, kind) != null;

    public static byte[] LoadBytes(string path, ResourceKind kind = ResourceKind.Any)
    {
        var file = FindFile(path, kind);
        if (file == null) return null;
        try { return File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Resource unreadable: " + path + " (" + ex.Message + ")");
            return null;
        }
    }

    public static TextAsset LoadText(string path) => Load<TextAsset>(path);

    /// <summary>
    /// A resource decoded by the loader registered for T (cached by path and type), or null when
    /// missing, refused, without a loader, or undecodable.
    /// </summary>
    public static T Load<T>(string path) where T : class
    {
        (string[] Extensions, Func<byte[], string, object> Decode) loader;
        lock (gate)
        {
            if (!loaders.TryGetValue(typeof(T), out loader))
            {
                Log.Error("No resource loader for " + typeof(T).Name + " (" + path + ")");
                return null;
            }
        }
        var file = FindFile(path, loader.Extensions);
        if (file == null) return null;
        var key = (Normalize(path), typeof(T));
        lock (gate)
            if (cache.TryGetValue(key, out var hit)) return (T)hit;
        T value;
        try { value = loader.Decode(File.ReadAllBytes(file), key.Item1) as T; }
        catch (Exception ex)
        {
            Log.Error("Resource " + path + " could not be loaded as " + typeof(T).Name + ": " + ex.Message);
            return null;
        }
        if (value == null) return null;
        lock (gate) cache[key] = value;
        return value;
    }

    /// <summary>Every resource of the type under a folder (and its subfolders), in path order.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        string[] extensions;
        lock (gate) extensions = loaders.TryGetValue(typeof(T), out var l) ? l.Extensions : null;
        if (extensions == null) return Array.Empty<T>();
        return ListAll(folder, extensions).Select(Load<T>).Where(v => v != null).ToArray();
    }

    /// <summary>Resource paths (without extension, "/"-separated) under a folder and its subfolders, sorted.</summary>
    public static string[] ListAll(string folder, ResourceKind kind = ResourceKind.Any) => ListAll(folder, ExtensionsOf(kind));

    /// <summary>
    /// Plugs a decoder for T: Load&lt;T&gt; tries the extensions in order and passes the bytes and the
    /// resource path to decode. Registering again for the same type replaces the decoder.
    /// </summary>
    public static void RegisterLoader<T>(string[] extensions, Func<byte[], string, T> decode) where T : class
    {
        if (extensions == null || extensions.Length == 0) throw new ArgumentException("A loader needs extensions", nameof(extensions));
        ArgumentNullException.ThrowIfNull(decode);
        var normal = extensions.Select(e => e.StartsWith('.') ? e.ToLowerInvariant() : "." + e.ToLowerInvariant()).ToArray();
        lock (gate)
        {
            loaders[typeof(T)] = (normal, (b, p) => decode(b, p));
            foreach (var k in cache.Keys.Where(k => k.Type == typeof(T)).ToArray()) cache.Remove(k);
        }
    }

    /// <summary>
    /// Forgets decoded resources (the next Load decodes again) and tells the backend, which frees
    /// the GPU copies of pictures that nothing draws in the frames that follow.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        lock (gate) cache.Clear();
        Interlocked.Increment(ref unloads);
    }

    private static int unloads;

    /// <summary>Bumped by every <see cref="UnloadUnusedAssets"/> (the backend watches it).</summary>
    public static int UnloadCount => Volatile.Read(ref unloads);

    // ---- templates ---------------------------------------------------------------------

    public static void RegisterTemplate(string path, Func<GameObject> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        var key = Normalize(path) ?? throw new ArgumentException("Bad template path: " + path, nameof(path));
        lock (gate) templates[key] = new Template(key, factory);
    }

    public static bool UnregisterTemplate(string path)
    {
        var key = Normalize(path);
        lock (gate) return key != null && templates.Remove(key);
    }

    public static bool HasTemplate(string path)
    {
        var key = Normalize(path);
        lock (gate) return key != null && templates.ContainsKey(key);
    }

    /// <summary>The template registered under the path, or null (logged).</summary>
    public static Template LoadTemplate(string path)
    {
        var key = Normalize(path);
        Template t = null;
        lock (gate) if (key != null) templates.TryGetValue(key, out t);
        if (t == null) Log.Error("No template registered at " + path);
        return t;
    }

    /// <summary>A fresh copy of the template at the path, placed under the parent; null when unknown.</summary>
    public static GameObject Instantiate(string path, Transform parent = null) => LoadTemplate(path)?.Instantiate(parent);

    // ---- confinement -------------------------------------------------------------------

    /// <summary>The path in canonical form ("a/b"), or null when it could step outside the root.</summary>
    public static string Normalize(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var ch in path)
            if (ch == '\0' || ch == '\\' || ch == ':' || char.IsControl(ch)) return null;
        if (path[0] == '/' || path[0] == '~' || System.IO.Path.IsPathRooted(path)) return null;
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var p in parts)
            if (p == ".." || p == ".") return null;
        return string.Join('/', parts);
    }

    private static string FindFile(string path, string[] extensions)
    {
        var rel = Normalize(path);
        if (rel == null) { Refuse(path); return null; }
        var rootDir = Root;
        var basePath = System.IO.Path.Combine(rootDir, rel.Replace('/', System.IO.Path.DirectorySeparatorChar));
        string found = null;
        if (extensions != null)
        {
            foreach (var ext in extensions)
                if (File.Exists(basePath + ext)) { found = basePath + ext; break; }
        }
        else
        {
            var dir = System.IO.Path.GetDirectoryName(basePath)!;
            var name = System.IO.Path.GetFileName(basePath);
            if (Directory.Exists(dir))
                found = Directory.EnumerateFiles(dir, name + ".*")
                    .Where(f => System.IO.Path.GetFileNameWithoutExtension(f) == name)
                    .OrderBy(f => f, StringComparer.Ordinal)
                    .FirstOrDefault();
        }
        // A path given with its extension still names the file.
        if (found == null && File.Exists(basePath) && (extensions == null || extensions.Contains(System.IO.Path.GetExtension(basePath).ToLowerInvariant())))
            found = basePath;
        if (found == null) return null;
        if (!InsideRoot(found)) { Refuse(path); return null; }
        return found;
    }

    private static string[] ListAll(string folder, string[] extensions)
    {
        var rel = string.IsNullOrEmpty(folder) || folder == "/" ? "" : Normalize(folder);
        if (rel == null) { Refuse(folder); return Array.Empty<string>(); }
        var rootDir = Root;
        var dir = rel.Length == 0 ? rootDir : System.IO.Path.Combine(rootDir, rel.Replace('/', System.IO.Path.DirectorySeparatorChar));
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var result = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(dir, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden }))
        {
            var ext = System.IO.Path.GetExtension(file).ToLowerInvariant();
            if (ext.Length == 0 || (extensions != null && !extensions.Contains(ext))) continue;
            if (System.IO.Path.GetFileName(file).StartsWith('.')) continue;
            if (!InsideRoot(file)) continue;
            var relative = System.IO.Path.GetRelativePath(rootDir, file).Replace(System.IO.Path.DirectorySeparatorChar, '/');
            result.Add(relative[..^ext.Length]);
        }
        return result.ToArray();
    }

    private static bool InsideRoot(string file)
    {
        string rr;
        lock (gate) rr = realRoot ??= RealPath.Resolve(Root);
        var real = RealPath.Resolve(file);
        if (rr == null || real == null) return false;
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var prefix = rr.EndsWith(System.IO.Path.DirectorySeparatorChar) ? rr : rr + System.IO.Path.DirectorySeparatorChar;
        return real.StartsWith(prefix, comparison);
    }

    private static void Refuse(string path)
    {
        Log.Error("Resource path refused: " + (path == null ? "null" : path.Replace("\0", "\\0")));
    }

    private static string NameOf(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}

/// <summary>The final real path of a file: every symbolic link along it followed.</summary>
internal static class RealPath
{
    private const int MaxLinks = 40;

    public static string Resolve(string path)
    {
        try
        {
            var links = 0;
            return Resolve(System.IO.Path.GetFullPath(path), ref links);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private static string Resolve(string full, ref int links)
    {
        var rootPart = System.IO.Path.GetPathRoot(full)!;
        var parts = full[rootPart.Length..].Split(System.IO.Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var current = rootPart;
        foreach (var part in parts)
        {
            var next = System.IO.Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            var target = info.Exists ? info.LinkTarget : null;
            if (target != null)
            {
                if (++links > MaxLinks) throw new IOException("Too many symbolic links");
                var absolute = System.IO.Path.IsPathRooted(target) ? target : System.IO.Path.Combine(current, target);
                next = Resolve(System.IO.Path.GetFullPath(absolute), ref links);
            }
            current = next;
        }
        return current;
    }
}

using System.Buffers.Binary;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Content;

/// <summary>
/// One test world: a virtual-time host with its own data folder and a loopback content server over
/// a folder of its own (the repository's sample tree, or files a test writes).
/// </summary>
public sealed class ContentWorld : IDisposable
{
    public readonly TestHost Host;
    public readonly ContentHttpServer Server;
    public readonly string Root;
    private readonly bool ownsRoot;
    public readonly RecordingDialogs Dialogs = new();

    public ContentWorld(bool sampleContent = false, string dataDir = null)
    {
        Host = new TestHost(dataDir: dataDir);
        ownsRoot = !sampleContent;
        Root = sampleContent ? SampleRoot() : Directory.CreateTempSubdirectory("brimlark-content-").FullName;
        Server = new ContentHttpServer(Root).Start();
        ResetStatics();
        ContentHost.BaseUrl = Server.BaseUrl;
        ConfigManager.Dialogs = Dialogs;
    }

    public static void ResetStatics()
    {
        ContentNetwork.ForceOffline = false;
        ContentCodecs.DecodeImage = PngHeaderDecoder;
        FileManager.IdleTimeout = TimeSpan.FromSeconds(30);
        ConfigManager.ResetStatics();
        LocalizedText.ResetData();
    }

    public string Url(string path) => Server.BaseUrl + path;

    /// <summary>Writes a file of the served tree.</summary>
    public string Put(string path, byte[] bytes)
    {
        if (!ownsRoot) throw new InvalidOperationException("The sample tree is read-only in tests");
        var full = Path.Combine(Root, path.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return Url(path);
    }

    public string Put(string path, string text) => Put(path, System.Text.Encoding.UTF8.GetBytes(text));

    public bool Until(Func<bool> condition, float seconds = 20) => Host.RunUntilExternal(condition, seconds);

    /// <summary>Simulates quitting and starting again on the same data folder.</summary>
    public void Restart()
    {
        Host.Restart();
        Host.Logs.Clear();
        ResetStatics();
        ContentHost.BaseUrl = Server.BaseUrl;
        ConfigManager.Dialogs = Dialogs;
    }

    public void Dispose()
    {
        Server.Dispose();
        ContentHost.BaseUrl = null;
        ContentCodecs.DecodeImage = (bytes, name) => TextureCodec.Decode(bytes, name);
        ConfigManager.Dialogs = new OverlayContentDialogs();
        Host.Dispose();
        if (ownsRoot) try { Directory.Delete(Root, true); } catch { /* best effort */ }
    }

    public static string SampleRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "content", "qz", "brimlark", "android", "JSONs", "Version.json")))
            dir = dir.Parent;
        return Path.Combine(dir!.FullName, "content");
    }

    /// <summary>A tiny PNG: the signature and an IHDR chunk of the given size (pixels are not needed here).</summary>
    public static byte[] Png(int width, int height, int padTo = 0)
    {
        var b = new byte[Math.Max(33, padTo)];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    /// <summary>A real MP3 (a generated voice line of the sample tree).</summary>
    public static byte[] Mp3() => File.ReadAllBytes(Path.Combine(SampleRoot(), "media", "audio", "es", "awesome.mp3"));

    /// <summary>Reads the size from the PNG header and refuses anything else, like a real decoder would.</summary>
    public static Texture2D PngHeaderDecoder(byte[] bytes, string name)
    {
        if (bytes.Length < 24 || bytes[0] != 0x89 || bytes[1] != 0x50) throw new InvalidDataException("Not a PNG");
        return new Texture2D(BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)), name);
    }
}

/// <summary>The chain's dialogs as a person would see them; OK presses can be scripted.</summary>
public sealed class RecordingDialogs : IContentDialogs
{
    public readonly List<string> Shown = new();
    public readonly List<string> Toasts = new();
    public Action PendingOk;

    public void ShowOk(string text, Action onOk) { Shown.Add(text); PendingOk = onOk; }
    public void Toast(string text, float seconds) => Toasts.Add(text + "|" + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void PressOk()
    {
        var ok = PendingOk;
        PendingOk = null;
        ok?.Invoke();
    }
}

/// <summary>Collects what one download caller hears.</summary>
public sealed class Calls<T>
{
    public readonly List<List<T>> Completed = new();
    public readonly List<EFailureReason> Failed = new();
    public readonly List<float> Progress = new();

    public void OnComplete(List<T> list) => Completed.Add(list);
    public void OnFail(EFailureReason r) => Failed.Add(r);
    public void OnProgress(float p) => Progress.Add(p);
    public bool Ended => Completed.Count + Failed.Count > 0;
}

/// <summary>An engine object standing for a screen that owns downloads.</summary>
public sealed class OwnerProbe : Component { }

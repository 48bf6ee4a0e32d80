using System.Diagnostics;
using System.Globalization;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// Writes a coloured page as a PNG into "BrimLark" inside the user's pictures folder (from
/// `xdg-user-dir PICTURES`, else ~/Pictures). Uncoloured parts are saved white, as the page shows
/// them. Encoding and writing run off the main thread; the answer comes back on it.
/// </summary>
public static class ColoringPictureSaver
{
    static ColoringPictureSaver() => Runtime.OnReset(() => PicturesFolder = FindPicturesFolder);

    public const string FolderName = "BrimLark";
    public const string FilePrefix = "colouring-";

    /// <summary>The pictures folder; tests point it elsewhere.</summary>
    public static Func<string> PicturesFolder { get; set; } = FindPicturesFolder;

    /// <summary>
    /// Saves <paramref name="pixels"/> (rows bottom-up) of a <paramref name="width"/> × <paramref name="height"/>
    /// page; <paramref name="done"/> gets the written path, or null when it could not be written.
    /// </summary>
    public static void Save(Color32[] pixels, int width, int height, Action<string> done)
    {
        var page = new Texture2D(width, height, "saved page");
        var flat = page.Pixels;
        for (var k = 0; k < flat.Length; k++) flat[k] = OverWhite(pixels[k]);
        var stamp = Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var pictures = PicturesFolder;
        Task.Run(() =>
        {
            string path = null;
            try
            {
                var folder = Path.Combine(pictures(), FolderName);
                var bytes = page.EncodeToPNG();
                Directory.CreateDirectory(folder);
                path = FreeName(folder, stamp);
                AtomicFile.WriteAllBytes(path, bytes);
            }
            catch (Exception ex)
            {
                Log.Warning("Picture not saved: " + ex.Message);
                path = null;
            }
            MainThread.Post(() => done?.Invoke(path));
        });
    }

    private static string FreeName(string folder, string stamp)
    {
        var path = Path.Combine(folder, FilePrefix + stamp + ".png");
        for (var n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, FilePrefix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        return path;
    }

    private static Color32 OverWhite(Color32 c)
    {
        if (c.A == 255) return c;
        var a = c.A;
        byte Mix(byte v) => (byte)((v * a + 255 * (255 - a) + 127) / 255);
        return new Color32(Mix(c.R), Mix(c.G), Mix(c.B), 255);
    }

    /// <summary>`xdg-user-dir PICTURES` when it names a folder other than home; else ~/Pictures.</summary>
    public static string FindPicturesFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        try
        {
            var info = new ProcessStartInfo("xdg-user-dir") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("PICTURES");
            using var process = Process.Start(info);
            if (process != null)
            {
                var answer = process.StandardOutput.ReadToEnd().Trim();
                if (!process.WaitForExit(2000)) process.Kill();
                if (answer.Length > 0 && Path.IsPathRooted(answer)
                    && !string.Equals(Path.TrimEndingDirectorySeparator(answer), Path.TrimEndingDirectorySeparator(home), StringComparison.Ordinal))
                    return answer;
            }
        }
        catch (Exception ex) { Log.Info("xdg-user-dir not available: " + ex.Message); }
        return Path.Combine(home, "Pictures");
    }
}

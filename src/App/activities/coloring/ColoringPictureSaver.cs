using System.Globalization;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// Writes a coloured page as a PNG into "BrimLark" inside the user's pictures folder (from
/// `xdg-user-dir PICTURES`, else ~/Pictures; see <see cref="AppInfo.PicturesPath"/>). Uncoloured parts are saved white, as the page shows
/// them. Encoding and writing run off the main thread; the answer comes back on it.
/// </summary>
public static class ColoringPictureSaver
{
    static ColoringPictureSaver() => Runtime.OnReset(() => PicturesFolder = DefaultFolder);

    public const string FolderName = "BrimLark";
    public const string FilePrefix = "colouring-";

    /// <summary>The pictures folder the "BrimLark" folder goes in (the user's, unless pointed elsewhere).</summary>
    public static Func<string> PicturesFolder { get; set; } = DefaultFolder;

    private static string DefaultFolder() => AppInfo.PicturesPath;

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
        // Where to is settled now, on the main thread; only the encoding and the write go elsewhere.
        string folder;
        try { folder = Path.Combine(PicturesFolder(), FolderName); }
        catch (Exception ex)
        {
            Log.Warning("No pictures folder: " + ex.Message);
            done?.Invoke(null);
            return;
        }
        Task.Run(() =>
        {
            string path = null;
            try
            {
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
}

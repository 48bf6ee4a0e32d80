/*
 * Loads each asset in the manifest through Resources and sorts the results into failures and
 * counts. ManifestPaths yields the paths without their assets/ prefix, WithoutExtension turns them
 * into resource keys, and the extension decides which loader is tried. Failures are collected, so
 * one run names every file that did not load.
 */
using System.Text.Json;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.App.Tests.Assets;

/// <summary>Every built-in picture and sound goes through the engine's own loaders, by resource path.</summary>
public class EngineLoadsAssetsTests
{
    private static IEnumerable<string> ManifestPaths()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Resources.Root, "manifest.json")));
        foreach (var f in doc.RootElement.GetProperty("files").EnumerateArray())
        {
            var path = f.GetProperty("path").GetString()!;
            // Entries outside assets/ are passed over; "assets/ui/a.png" comes out as "ui/a.png".
            if (path.StartsWith("assets/", StringComparison.Ordinal)) yield return path["assets/".Length..];
        }
    }

    private static string WithoutExtension(string p) => Path.ChangeExtension(p, null)!.Replace('\\', '/');

    [Fact]
    public void Every_texture_and_clip_loads_through_the_resource_layer()
    {
        using var host = new TestHost();
        var failures = new List<string>();
        int textures = 0, clips = 0, fonts = 0;
        foreach (var rel in ManifestPaths())
        {
            var ext = Path.GetExtension(rel).ToLowerInvariant();
            var key = WithoutExtension(rel);
            switch (ext)
            {
                case ".png" or ".jpg" or ".jpeg":
                    var tex = Resources.Load<Texture2D>(key);
                    if (tex == null || tex.Width == 0) failures.Add(rel); else textures++;
                    break;
                case ".wav" or ".mp3" or ".ogg":
                    var clip = Resources.Load<AudioClip>(key);
                    if (clip == null || clip.Length <= 0) failures.Add(rel); else clips++;
                    break;
                case ".ttf" or ".otf":
                    // Fonts are rasterised by the desktop backend; here the file must be a real font by its tag.
                    var head = Resources.LoadBytes(key, ResourceKind.Any)?.Take(4).ToArray();
                    // The pattern rejects null and files under four bytes before comparing. The
                    // bytes 0, 1, 0, 0 open a TrueType font and OTTO opens an OpenType font with
                    // CFF outlines.
                    var ok = head is { Length: 4 } && (head.SequenceEqual(new byte[] { 0, 1, 0, 0 }) || head.SequenceEqual("OTTO"u8.ToArray()));
                    if (!ok) failures.Add(rel); else fonts++;
                    break;
            }
            Resources.UnloadUnusedAssets();
        }
        Assert.Empty(failures);
        // An empty or cut-down manifest would leave no failures either, so minimum counts prove
        // that files of each kind were really loaded.
        Assert.True(textures > 100 && clips > 100 && fonts >= 4, $"{textures} textures, {clips} clips, {fonts} fonts");
    }
}

namespace BrimLark.AssetForge;

/// <summary>Copies the Debian font files into assets/fonts under stable names, with their licences.</summary>
public sealed class FontStage(Forge forge)
{
    public static readonly (string Name, string File, string Package, string Licence)[] Fonts =
    {
        ("title", "/usr/share/fonts/truetype/quicksand/Quicksand-Bold.ttf", "fonts-quicksand", "OFL-1.1"),
        ("title_regular", "/usr/share/fonts/truetype/quicksand/Quicksand-Medium.ttf", "fonts-quicksand", "OFL-1.1"),
        ("comic", "/usr/share/fonts/opentype/comic-neue/ComicNeue-Bold.otf", "fonts-comic-neue", "OFL-1.1"),
        ("body", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "fonts-dejavu-core", "Bitstream-Vera"),
        ("body_bold", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "fonts-dejavu-core", "Bitstream-Vera"),
    };

    public void Run()
    {
        // Cleaning comes first because it also drops the old manifest entries, which the Record
        // calls below then replace.
        var dir = forge.CleanDir("assets", "fonts");
        Directory.CreateDirectory(Path.Combine(dir, "licences"));
        foreach (var f in Fonts)
        {
            forge.Tools.EnsureFile(f.File, f.Package);
            var dest = Path.Combine(dir, f.Name + Path.GetExtension(f.File));
            IoUtil.WriteAllBytesAtomic(dest, File.ReadAllBytes(f.File));
            forge.Record(dest, $"Debian package {f.Package}: {Path.GetFileName(f.File)}", f.Licence);
        }
        foreach (var pkg in Fonts.Select(f => f.Package).Distinct())
        {
            var dest = Path.Combine(dir, "licences", pkg + ".txt");
            IoUtil.WriteAllBytesAtomic(dest, File.ReadAllBytes($"/usr/share/doc/{pkg}/copyright"));
            forge.Record(dest, $"Debian package {pkg}: copyright file", Fonts.First(f => f.Package == pkg).Licence);
        }
    }

    public static string PathOf(Forge forge, string name)
    {
        // An unknown name throws here; the path is built without checking that Run has created the
        // file.
        var f = Fonts.First(x => x.Name == name);
        return Path.Combine(forge.Assets, "fonts", name + Path.GetExtension(f.File));
    }
}

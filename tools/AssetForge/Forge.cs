/*
 * Drives asset generation: it holds the repository root, the manifest and the tools, and passes
 * itself to each stage it runs. The manifest is loaded at construction, changed by stages through
 * CleanDir and Record, and written once after the last requested stage. A stage that throws
 * therefore ends the run before the manifest is saved, though files it has already written stay on
 * disk.
 */
using System.Diagnostics;

namespace BrimLark.AssetForge;

/// <summary>Runs the generation stages in order and writes the manifest.</summary>
public sealed class Forge
{
    public static readonly string[] AllStages = { "fonts", "ui", "sounds", "voice", "tracing", "pictures", "colouring", "scratchrhymes", "puzzles", "media", "sheets", "learningwheel" };

    public string Root { get; }
    public string Assets => Path.Combine(Root, "assets");
    public string Content => Path.Combine(Root, "content");
    public Manifest Manifest { get; }
    public Tools Tools { get; }

    public Forge(string root)
    {
        Root = root;
        Manifest = Manifest.Load(Path.Combine(Assets, "manifest.json"));
        Tools = new Tools();
    }

    public static string FindRepoRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            // Climbs parent folders until one holds the solution file; the working directory is
            // tried before the program's own folder, so it wins when both lie in a repository.
            var dir = new DirectoryInfo(start);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "BrimLark.sln"))) dir = dir.Parent;
            if (dir != null) return dir.FullName;
        }
        throw new InvalidOperationException("run from inside the repository");
    }

    public void Run(IEnumerable<string> stages)
    {
        // Stages run in the caller's order, with no sorting or check of dependencies, and an
        // unknown name fails only when its turn comes, after earlier stages have finished.
        foreach (var stage in stages)
        {
            var sw = Stopwatch.StartNew();
            Console.WriteLine($"== {stage}");
            switch (stage)
            {
                case "fonts": new FontStage(this).Run(); break;
                case "ui": new UiStage(this).Run(); break;
                case "sounds": new SoundStage(this).Run(); break;
                case "voice": new VoiceStage(this).Run(); break;
                case "tracing": new TracingStage(this).Run(); break;
                case "pictures": new PictureStage(this).Run(); break;
                case "colouring": new ColouringBookStage(this).Run(); break;
                case "scratchrhymes": new ScratchRhymeStage(this).Run(); break;
                case "puzzles": new PuzzleStage(this).Run(); break;
                case "media": new MediaStage(this).Run(); break;
                case "sheets": new SheetStage(this).Run(); break;
                case "learningwheel": new LearningWheelStage(this).Run(); break;
                default: throw new ArgumentException($"unknown stage {stage}");
            }
            Console.WriteLine($"   {stage} done in {sw.Elapsed.TotalSeconds:F1} s");
        }
        Manifest.Save(Root, Path.Combine(Assets, "manifest.json"));
        Manifest.PrintBudget(Root);
    }

    /// <summary>Empties a generated folder so files dropped from the tool do not linger.</summary>
    public string CleanDir(params string[] parts)
    {
        var path = Path.Combine(new[] { Root }.Concat(parts).ToArray());
        // Deletes the whole tree, so pass only folders whose entire content is generated; calling
        // it with no parts would target the root itself.
        if (Directory.Exists(path)) Directory.Delete(path, true);
        Directory.CreateDirectory(path);
        Manifest.RemoveUnder(Path.GetRelativePath(Root, path));
        return path;
    }

    /// <summary>
    /// Stores the path relative to the root with forward slashes, so manifest keys match across
    /// operating systems.
    /// </summary>
    public void Record(string fullPath, string source, string licence)
        => Manifest.Add(Path.GetRelativePath(Root, fullPath).Replace('\\', '/'), source, licence);
}

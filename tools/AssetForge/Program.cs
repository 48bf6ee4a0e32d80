using BrimLark.AssetForge;

// Regenerates every built-in asset and the sample media. Optional arguments name the stages to run
// (fonts, ui, sounds, voice, pictures, media); the manifest is always rebuilt from what is on disk.
var root = Forge.FindRepoRoot();
var stages = args.Length == 0 ? Forge.AllStages : args;
var forge = new Forge(root);
forge.Run(stages);

using BenchmarkDotNet.Running;

// The project file and the assembly are named differently, which the out-of-process build
// cannot resolve; benchmarks therefore run in-process.
var runArgs = Array.Exists(args, a => a.Equals("--inProcess", StringComparison.OrdinalIgnoreCase)) ? args : [.. args, "--inProcess"];
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(runArgs);

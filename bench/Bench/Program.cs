using BenchmarkDotNet.Running;
using Bench.Ratios;

// "ratios ..." runs the side-by-side measurements (a path and its floor in one process); anything else goes to
// BenchmarkDotNet.
if (args.Length > 0 && args[0] == "ratios") return RatioCommands.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

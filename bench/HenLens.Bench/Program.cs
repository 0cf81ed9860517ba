using BenchmarkDotNet.Running;

// Every benchmark of the solution lives in this assembly; pick one with --filter.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

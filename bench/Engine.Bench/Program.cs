/*
 * Hands the command-line arguments to BenchmarkDotNet, which picks benchmarks from FrameBench's
 * assembly.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(HouseCrew.Bench.FrameBench).Assembly).Run(args);

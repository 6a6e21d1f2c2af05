using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(HouseCrew.Bench.DesktopFrameBench).Assembly).Run(args);

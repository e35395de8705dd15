using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Quennbrook.UI.Bench.PanelFrameBench).Assembly).Run(args);

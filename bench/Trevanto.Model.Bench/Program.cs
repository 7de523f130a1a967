/*
 * Hands the command line to BenchmarkDotNet to run this assembly's benchmarks.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Trevanto.Model.Bench.SeatingBenchmarks).Assembly).Run(args);

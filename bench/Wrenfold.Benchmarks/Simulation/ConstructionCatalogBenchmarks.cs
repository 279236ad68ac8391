/*
 * Times computing the signature of the catalogue FullPlot builds once, along with its allocations.
 */
using BenchmarkDotNet.Attributes;
using Wrenfold.Simulation;

namespace Wrenfold.Benchmarks.Simulation;

[MemoryDiagnoser]
[MedianColumn]
public class ConstructionCatalogBenchmarks
{
    [Benchmark]
    public string SignatureOfBuiltInCatalog() => ConstructionCatalog.Signature(FullPlot.Catalog);
}

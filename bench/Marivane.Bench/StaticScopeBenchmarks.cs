using BenchmarkDotNet.Attributes;
using Marivane.Engine;

namespace Marivane.Bench;

/// <summary>
/// Reading and writing a scoped static against a plain static field: in the desktop game
/// (no scope ever begun) and in a test's own scope. Each case runs in its own process.
/// </summary>
[MemoryDiagnoser]
public class StaticScopeBench
{
    static float _plain = 1f;
    static readonly ScopedStatic<float> Scoped = new(1f);
    StaticScope? _scope;

    [Params(false, true)]
    public bool InOwnScope;

    [GlobalSetup]
    public void Setup()
    {
        if (InOwnScope) _scope = StaticScope.Begin();
    }

    [GlobalCleanup]
    public void Cleanup() => _scope?.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = 100)]
    public float PlainField()
    {
        float sum = 0;
        for (int i = 0; i < 100; i++) { _plain += 1f; sum += _plain; }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public float ScopedValue()
    {
        float sum = 0;
        for (int i = 0; i < 100; i++) { Scoped.Value += 1f; sum += Scoped.Value; }
        return sum;
    }
}

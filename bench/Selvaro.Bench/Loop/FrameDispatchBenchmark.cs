using BenchmarkDotNet.Attributes;
using KilnEngine;

namespace Selvaro.Bench.Loop;

/// <summary>
/// One frame of the loop over 10,000 behaviours that override the frame update, against a plain loop of
/// virtual calls with the same body over the same objects (the limit the loop is measured against).
/// </summary>
[MemoryDiagnoser]
public class FrameDispatchBenchmark
{
    public const int COUNT = 10_000;

    CountingBehaviour[] m_behaviours = [];

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.Enabled = false;
        m_behaviours = new CountingBehaviour[COUNT];
        for (int i = 0; i < COUNT; i++) m_behaviours[i] = new Node("b" + i).AddComponent<CountingBehaviour>();
        Engine.Loop.Step(1f / 60f); // first frame: OnFirstFrame for all
    }

    [Benchmark(Baseline = true)]
    public void PlainVirtualCalls()
    {
        var items = m_behaviours;
        for (int i = 0; i < items.Length; i++) items[i].Work();
    }

    [Benchmark]
    public void FrameLoopStep() => Engine.Loop.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        Engine.Reset();
        Log.Enabled = true;
    }
}

using BenchmarkDotNet.Attributes;
using Marivane.Content;
using Marivane.Engine.Render;
using Marivane.Ship;

namespace Marivane.Bench;

/// <summary>A frame of a full ship's worth of figures (~150), each playing one of the states.</summary>
[MemoryDiagnoser]
public class HumanFiguresBench : RuntimeBench
{
    [Params(150)]
    public int Figures;

    [GlobalSetup]
    public void Setup()
    {
        CreateRuntime();
        var states = HumanAnimations.Default.StateNames.ToArray();
        for (int i = 0; i < Figures; i++)
        {
            var model = HumanModels.Create(Runtime, Runtime.CreateObject($"spot{i}").Transform);
            model.GetComponent<Animator>()!.Play(states[i % states.Length]);
        }
        // Past the blends from the first pose.
        for (int f = 0; f < 30; f++) Runtime.Step(Frame);
    }

    [Benchmark]
    public void Frame_of_animated_figures() => Runtime.Step(Frame);
}

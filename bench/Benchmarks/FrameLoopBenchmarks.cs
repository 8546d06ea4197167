using System.Collections;
using BenchmarkDotNet.Attributes;
using Runtime;

namespace Benchmarks;

/// <summary>Cost of one engine frame with many updating components and routines, and of deep-copying a template.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void OnUpdate() => Angle += Time.DeltaTime;

        public IEnumerator Tick()
        {
            while (true) yield return null;
        }
    }

    private World _world = null!;
    private Template _template = null!;

    [Params(1000, 10000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Sink = null;
        _world = World.StartFresh(new FixedStepClock(1.0 / 60));
        for (int i = 0; i < Objects; i++)
        {
            var s = new SceneObject("o" + i).AddComponent<Spinner>();
            if (i % 10 == 0) s.StartRoutine(s.Tick());
        }
        _world.Step();

        var root = new SceneObject("panel");
        for (int i = 0; i < 50; i++)
        {
            var child = new SceneObject("c" + i);
            child.SetParent(root);
            child.AddComponent<Spinner>();
        }
        _template = Template.FromObject(root);
        EngineObject.DestroyNow(root);
    }

    [Benchmark]
    public void Frame() => _world.Step();

    [Benchmark]
    public void InstantiateAndDestroy50Objects()
    {
        var copy = _template.Instantiate();
        EngineObject.DestroyNow(copy);
    }
}

/*
 * Measures what component updates cost per frame: setup hangs ten spinning children under each of
 * 200 parents and steps once, so first-frame work stays out of the figures. Each benchmark call
 * then steps the same game 1 000 frames further, with the scene and its angles carried over from
 * call to call.
 */
using BenchmarkDotNet.Attributes;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;

namespace Hoverline.Benchmarks;

/// <summary>1 000 headless frames of 2 000 components that each do a little work.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    sealed class Spinner : Component
    {
        float angle;
        protected internal override void OnUpdate()
        {
            angle += 90f * Time.deltaTime;
            transform.localRotation = Quat.Euler(0, angle, 0);
        }
    }

    HeadlessGame game = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new HeadlessGame(1f / 60f, rethrow: false);
        for (int i = 0; i < 200; i++)
        {
            var parent = new SceneObject("group" + i);
            for (int k = 0; k < 10; k++)
                new SceneObject("item", parent.transform).AddComponent<Spinner>();
        }
        game.Step(1);
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark]
    public void Thousand_frames_of_2000_components() => game.Step(1000);
}

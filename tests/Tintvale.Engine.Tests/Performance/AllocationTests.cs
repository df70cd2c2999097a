/*
 * Guards the engine's frame loop against per-frame garbage: it warms up a stress scene, then
 * expects ten more steps to allocate no bytes on the current thread. Counters of routine wakes and
 * ray hits, read before and after, prove that the measured frames did real work.
 */
using Tintvale.Bench;
using Tintvale.Engine;

namespace Tintvale.Engine.Tests.Performance;

public class AllocationTests
{
    [Fact]
    public void A_steady_frame_of_the_stress_scene_allocates_nothing()
    {
        var stress = new EngineStressScene();
        var scene = stress.Scene;
        for (int i = 0; i < 120; i++) scene.Step(1f / 60f); // warm-up: pools, list capacities, first JIT

        Assert.Equal(2500, scene.Physics.ColliderCount);
        Assert.Equal(EngineStressScene.TweenCount, scene.Tweens.ActiveCount);
        Assert.Equal(EngineStressScene.RoutineCount, scene.Routines.Count);
        // Read outside the measured span, because LINQ calls can allocate on this thread too.
        int wakes = stress.Tickers.Sum(t => t.Wakes), hits = stress.Probe.Hits;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) scene.Step(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(stress.Tickers.Sum(t => t.Wakes) > wakes, "routines ran");
        Assert.True(stress.Probe.Hits > hits, "ray queries hit the board");
        Assert.Empty(scene.Log.Entries);
    }
}

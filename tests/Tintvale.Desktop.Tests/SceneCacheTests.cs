/*
 * Tests the rectangle merging, the projection of mesh bounds and the split of a scene into still
 * and live instances. The merging and projection tests work on plain geometry; the other two play
 * a real level through StartLevel and call SceneCache.Update after each step, as a renderer would
 * once per frame. Correctness is judged against a second cache that keeps nothing, and by
 * comparing each frame's instances with those of the frame before. Each test that starts a level
 * clears its scene in a finally block.
 */
using System.Numerics;
using Tintvale.Desktop.Rendering;
using Tintvale.Engine;

namespace Tintvale.Desktop.Tests;

/// <summary>The cached scene: what is kept, what is repainted, and that nothing changes on screen unrepainted.</summary>
[Collection(nameof(GameSceneDrawingTests))]
public class SceneCacheTests
{
    /// <summary>
    /// The picture size in pixels; StartLevel gives the scene's screen the same size, so projected
    /// bounds and tap positions share one coordinate space.
    /// </summary>
    private const int Width = 540, Height = 960;

    [Fact]
    public void Neighbouring_rectangles_join_into_bands_that_do_not_creep_round_a_corner()
    {
        // A belt's slats round a 400 × 300 loop, each 20 px long: one band per side (and the corners), not one
        // box round the whole loop, which would repaint the board inside it.
        var dirty = new DirtyRects();
        // Each slat starts 10 px after the last and is 20 px long, so neighbours overlap by half.
        // The four runs give 40 + 30 + 40 + 30 = 140 rectangles.
        var slats = new List<PixelRect>();
        for (int x = 50; x < 450; x += 10) slats.Add(new PixelRect(x, 100, x + 20, 130));      // bottom run
        for (int y = 100; y < 400; y += 10) slats.Add(new PixelRect(430, y, 460, y + 20));     // right run
        for (int x = 450; x > 50; x -= 10) slats.Add(new PixelRect(x - 20, 400, x, 430));      // top run
        for (int y = 400; y > 100; y -= 10) slats.Add(new PixelRect(40, y - 20, 70, y));       // left run
        foreach (var s in slats) dirty.Add(s);
        dirty.Reduce();

        Assert.InRange(dirty.Count, 4, DirtyRects.MaxRects);
        // The enclosing box is 420 × 330 = 138,600 px, so the limit is 69,300. Four tight bands
        // come to about 2 × 410 × 30 + 2 × 310 × 30 = 43,200 px, which leaves room for some slack
        // but not for a merge across the middle.
        long ring = new PixelRect(40, 100, 460, 430).Area;
        Assert.True(dirty.TotalArea < ring / 2, $"{dirty.TotalArea} px repainted for a ring in a {ring} px box");
        foreach (var s in slats) Assert.True(dirty.Contains(s), $"{s} not inside one rectangle");
    }

    [Fact]
    public void Scattered_rectangles_are_merged_down_to_the_limit_and_each_stays_inside_one()
    {
        var dirty = new DirtyRects();
        var rects = new List<PixelRect>();
        // The fixed seed repeats the same rectangles on each run. Sides are 1 to 39 px, so none is
        // empty and all of them stay inside the 540 × 960 picture.
        var rng = new Random(7);
        for (int i = 0; i < 60; i++)
        {
            int x = rng.Next(0, 500), y = rng.Next(0, 900);
            rects.Add(new PixelRect(x, y, x + rng.Next(1, 40), y + rng.Next(1, 40)));
        }
        foreach (var r in rects) dirty.Add(r);
        dirty.Reduce();
        Assert.InRange(dirty.Count, 1, DirtyRects.MaxRects);
        foreach (var r in rects) Assert.True(dirty.Contains(r), $"{r} lost in the merge");

        // Once the whole picture is marked, a further small rectangle must change neither the
        // count nor the area.
        dirty.MarkAll(Width, Height);
        dirty.Add(new PixelRect(1, 1, 5, 5));
        Assert.True(dirty.All);
        Assert.Equal(1, dirty.Count);
        Assert.Equal((long)Width * Height, dirty.TotalArea);
    }

    [Fact]
    public void Projected_bounds_hold_the_whole_shape_and_a_shape_behind_the_camera_takes_the_whole_picture()
    {
        var (ctx, _) = StartLevel(1);
        try
        {
            var camera = ctx.Scene.MainCamera!;
            var vp = camera.ViewProjection(Width / (float)Height);
            // System.Numerics multiplies row vectors, so the scale applies first, then the turn,
            // then the move. Uneven scale and a turn keep the box from lining up with the screen
            // axes.
            var world = Matrix4x4.CreateScale(1.3f, 0.8f, 1.1f) * Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateTranslation(0.5f, 0.2f, -1f);
            var rect = SceneCache.Project(world, SceneMeshes.VoxelMesh, vp, Width, Height);
            Assert.False(rect.IsEmpty);
            // Every corner of the mesh's box, projected on its own, lands inside.
            var (min, max) = SceneMeshes.Bounds(SceneMeshes.VoxelMesh);
            for (int c = 0; c < 8; c++)
            {
                // The three low bits of c choose min or max per axis, so 0 to 7 visits each corner
                // once; c = 5 gives max X, min Y, max Z.
                var p = Vector3.Transform(new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z), world);
                var clip = Vector4.Transform(new Vector4(p, 1f), vp);
                // Dividing by W gives -1 to 1, which is mapped to pixels: 0 across becomes 270. Y
                // is not flipped, so it grows upwards.
                float x = (clip.X / clip.W * 0.5f + 0.5f) * Width, y = (clip.Y / clip.W * 0.5f + 0.5f) * Height;
                Assert.InRange(x, rect.X0, rect.X1);
                Assert.InRange(y, rect.Y0, rect.Y1);
            }
            // Two units behind the camera the perspective divide gives no usable position, so the
            // whole picture is the answer that cannot miss a pixel.
            var behind = Matrix4x4.CreateTranslation(camera.Node.Position - camera.Node.Forward * 2f);
            Assert.Equal(new PixelRect(0, 0, Width, Height), SceneCache.Project(behind, SceneMeshes.VoxelMesh, vp, Width, Height));
        }
        finally
        {
            ctx.Scene.Clear();
        }
    }

    /// <summary>
    /// Plays a level with shots, pops, riders and effects, and each frame checks the cached split against the
    /// whole scene: the still and live instances together are exactly what drawing everything would draw, and
    /// every instance that appeared, moved or went since the last frame lies inside a rectangle the frame
    /// repaints. A change outside them would stay wrong on screen.
    /// </summary>
    [Fact]
    public void The_cached_split_draws_what_the_whole_scene_draws_and_repaints_wherever_anything_changed()
    {
        var (ctx, runner) = StartLevel(10);
        try
        {
            var scene = ctx.Scene;
            var camera = scene.MainCamera!;
            // Both caches see the same scene on each frame. The one updated with cache: false puts
            // its instances in Live and serves as the reference for the split one.
            var cached = new SceneCache();
            var whole = new SceneCache();
            var repainted = new DirtyRects();
            var previous = new Dictionary<InstanceKey, List<PixelRect>>();
            int frames = 0, changedFrames = 0, stillFrames = 0;
            var followers = scene.FindAll<Follower>().ToList();
            for (int frame = 0; frame < 900; frame++)
            {
                // Taps fall on frames 10, 100, 190 and so on up to 820, ten in all, and frame / 90
                // moves to the next follower each time, wrapping at the end of the list.
                if (frame % 90 == 10 && followers.Count > 0)
                {
                    var f = followers[(frame / 90) % followers.Count];
                    var p = camera.WorldToScreenPoint(f.Node.Position + new Vector3(0, 0.4f, 0));
                    runner.Input.Tap(new Vector2(p.X, p.Y));
                    runner.Flush();
                }
                runner.Step();
                var vp = camera.ViewProjection(Width / (float)Height);
                cached.Update(scene, camera, vp, Width, Height, cache: true);
                whole.Update(scene, camera, vp, Width, Height, cache: false);

                var drawn = Instances(cached.Still, cached.Live);
                // Still and live together must hold the same instances the same number of times.
                // Order and bounds are left out of this comparison.
                Assert.Equal(Counts(Instances(whole.Live)), Counts(drawn), new CountsComparer());

                repainted.Clear();
                repainted.AddAll(cached.StillDirty);
                repainted.AddAll(cached.LiveNow);
                // Last frame's live rectangles are needed as well: a moved instance must be
                // painted over where it was, not just drawn where it is.
                repainted.AddAll(cached.LivePrevious);
                repainted.Reduce();
                var now = new Dictionary<InstanceKey, List<PixelRect>>();
                // Identical instances share a key, so each key holds a list of bounds rather than
                // one.
                foreach (var (key, bounds) in drawn) (now.TryGetValue(key, out var l) ? l : now[key] = new()).Add(bounds);
                // The first frame has no earlier one to compare with. After that, a move shows up
                // as one key gone and another new, because the key contains the matrix, so the old
                // and the new place are both checked.
                if (frame > 0)
                {
                    bool any = false;
                    foreach (var (key, list) in now)
                        if (!previous.ContainsKey(key))
                            foreach (var b in list) { any = true; Assert.True(repainted.Contains(b), $"frame {frame}: new instance at {b} not repainted"); }
                    foreach (var (key, list) in previous)
                        if (!now.ContainsKey(key))
                            foreach (var b in list) { any = true; Assert.True(repainted.Contains(b), $"frame {frame}: instance gone from {b} not repainted"); }
                    if (any) changedFrames++;
                }
                previous = now;
                frames++;
                if (cached.Still.Count > cached.Live.Count) stillFrames++;
            }
            // These two counts keep the test from passing on a level that stood still or on a
            // cache that treated nearly everything as live.
            Assert.True(changedFrames > 600, $"only {changedFrames} frames changed: the level did not play");
            Assert.True(stillFrames > 800, $"the still world held most instances in only {stillFrames} of {frames} frames");
        }
        finally
        {
            ctx.Scene.Clear();
        }
    }

    [Fact]
    public void At_rest_only_the_running_belt_is_repainted_and_no_frame_allocates()
    {
        var (ctx, runner) = StartLevel(55);
        try
        {
            var scene = ctx.Scene;
            var camera = scene.MainCamera!;
            var cache = new SceneCache();
            var vp = camera.ViewProjection(Width / (float)Height);
            // Sixty frames let the level settle and the cache fill before anything is measured.
            for (int i = 0; i < 60; i++) { runner.Step(); cache.Update(scene, camera, vp, Width, Height, cache: true); }
            // A round may be the first in the process to reach some type (tests run in parallel, so which one
            // varies), and the runtime allocates a type's statics then; a cache that allocates does so every round.
            long allocated = long.MaxValue;
            // One round without allocation is enough and ends the loop; the test fails if all
            // three allocate.
            for (int round = 0; round < 3 && allocated != 0; round++)
            {
                allocated = 0;
                for (int i = 0; i < 120; i++)
                {
                    runner.Step();
                    // The readings bracket Update alone, so what the game step and the assertions
                    // allocate is not counted. The counter is per thread, which keeps tests
                    // running in parallel out of the figure.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    cache.Update(scene, camera, vp, Width, Height, cache: true);
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                    Assert.Equal(0, cache.StillDirty.Count);
                }
            }
            // The belt's slats and chevrons move; the board, tray, slots and waiting shooters hold still.
            Assert.InRange(cache.Live.Count, 1, 150);
            Assert.True(cache.Still.Count > 400, $"{cache.Still.Count} still instances");
            var repainted = new DirtyRects();
            repainted.AddAll(cache.LiveNow);
            repainted.AddAll(cache.LivePrevious);
            repainted.Reduce();
            // A quarter of the picture is 540 × 960 / 4 = 129,600 px.
            Assert.True(repainted.TotalArea < Width * Height / 4, $"{repainted.TotalArea} px repainted at rest");
            Assert.True(allocated == 0, $"the cache allocated in each of three rounds of 120 frames ({allocated} bytes in the last)");
        }
        finally
        {
            ctx.Scene.Clear();
        }
    }

    /// <summary>
    /// Value equality makes this usable as a dictionary key: two instances with equal fields count
    /// as the same drawing. Bounds stay outside the key and travel beside it.
    /// </summary>
    private readonly record struct InstanceKey(int Mesh, bool Translucent, bool HasRim, Matrix4x4 Packed, Matrix4x4 Rim);

    private static List<(InstanceKey Key, PixelRect Bounds)> Instances(params InstanceList[] lists)
    {
        var all = new List<(InstanceKey, PixelRect)>();
        foreach (var list in lists)
            for (int i = 0; i < list.Count; i++)
            {
                // Taking a reference reads the instance in place instead of copying the struct.
                ref var inst = ref list[i];
                // Without a rim the rim matrix is replaced by the default, so a leftover value
                // there cannot make two equal instances look different.
                all.Add((new InstanceKey(inst.Mesh, inst.Translucent, inst.HasRim, inst.Packed, inst.HasRim ? inst.RimPacked : default), inst.Bounds));
            }
        return all;
    }

    /// <summary>
    /// Turns the list into a count per key, so a duplicate or a missing copy shows up as a
    /// different number.
    /// </summary>
    private static Dictionary<InstanceKey, int> Counts(List<(InstanceKey Key, PixelRect Bounds)> instances)
    {
        var counts = new Dictionary<InstanceKey, int>();
        foreach (var (key, _) in instances) counts[key] = counts.GetValueOrDefault(key) + 1;
        return counts;
    }

    private sealed class CountsComparer : IEqualityComparer<Dictionary<InstanceKey, int>>
    {
        /// <summary>
        /// With equal sizes, finding each entry of a in b with the same count proves that the two
        /// match; no reverse pass is needed. A null on either side is unequal.
        /// </summary>
        public bool Equals(Dictionary<InstanceKey, int>? a, Dictionary<InstanceKey, int>? b) =>
            a != null && b != null && a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var n) && n == kv.Value);

        /// <summary>
        /// Equal dictionaries have equal sizes, so the size is a valid hash, if a coarse one.
        /// </summary>
        public int GetHashCode(Dictionary<InstanceKey, int> obj) => obj.Count;
    }

    /// <summary>
    /// Starts a game scene without a window at the given level. The screen size is set before the
    /// first step, and that step runs before GameManager.Instance is used; the second step lets the
    /// chosen level take effect before the caller looks. The caller owns the scene and must clear
    /// it, since the manager is reached through a static that outlives the test.
    /// </summary>
    private static (GameSceneContext Ctx, HeadlessRunner Runner) StartLevel(int level)
    {
        var services = new SceneServices { Prefs = new PreferenceStore(new MemoryPreferenceBackend(), new Log { ToStandardError = false }), Log = new Log { ToStandardError = false } };
        var ctx = GameScene.Create(services);
        ctx.Scene.Screen.SetSize(Width, Height);
        ctx.Tips.Enabled = false;
        var runner = new HeadlessRunner(ctx.Scene);
        runner.Step();
        GameManager.Instance!.StartGameplayAtLevel(level);
        runner.Step();
        return (ctx, runner);
    }
}

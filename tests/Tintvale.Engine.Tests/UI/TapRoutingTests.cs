using System.Numerics;

namespace Tintvale.Engine.Tests.UI;

public class TapRoutingTests
{
    private sealed class Target : Component, ITapTarget
    {
        public readonly List<Node> Hits = new();
        void ITapTarget.OnTap(in RaycastHit hit) => Hits.Add(hit.Node);
    }

    /// <summary>The fixture's UI, a camera at z = -10 looking along +z, and a box in front of it on layer 3.</summary>
    private static (UiFixture f, Target target, Vector2 centre) World()
    {
        var f = new UiFixture();
        var cam = f.Scene.CreateNode("Camera");
        cam.Position = new Vector3(0, 0, -10);
        f.Scene.MainCamera = cam.AddComponent<Camera>();
        var box = f.Scene.CreateNode("Box");
        box.Layer = 3;
        box.AddComponent<BoxCollider>().Size = new Vector3(2);
        var target = box.AddComponent<Target>();
        return (f, target, new Vector2(f.Scene.Screen.Width / 2f, f.Scene.Screen.Height / 2f));
    }

    [Fact]
    public void A_press_on_no_UI_element_is_cast_once_and_reaches_the_target_struck_only_on_its_layers()
    {
        var (f, target, centre) = World();
        f.Tap(centre);
        Assert.Empty(target.Hits);               // no world taps asked for yet

        f.Events.AcceptWorldTaps(1 << 4);
        f.Tap(centre);
        Assert.Empty(target.Hits);               // the box is not on those layers

        f.Events.AcceptWorldTaps(1 << 3);
        f.Tap(centre);
        Assert.Equal(new[] { target.Node }, target.Hits);   // press and release: one tap

        f.Tap(new Vector2(5, 5));                // off the box
        Assert.Single(target.Hits);
    }

    [Fact]
    public void A_press_over_the_UI_never_reaches_the_world_even_on_a_graphic_that_is_no_button()
    {
        var (f, target, centre) = World();
        f.Events.AcceptWorldTaps(1 << 3);
        var cover = f.Box(f.Root, "cover", 0, 0, 1080, 1920);
        f.Tap(centre);
        Assert.Empty(target.Hits);
        cover.RaycastTarget = false;
        f.Tap(centre);
        Assert.Single(target.Hits);
    }

    [Fact]
    public void The_UI_is_laid_out_once_a_frame_however_often_it_is_asked()
    {
        var f = new UiFixture();
        f.Box(f.Root, "panel", 0, 0, 500, 500);
        f.Runner.Step();
        int before = f.Events.LayoutCount;
        var asker = f.Scene.CreateNode("asker").AddComponent(new Asker());
        f.Runner.Step();
        Assert.Equal(1, f.Events.LayoutCount - before);
        Assert.True(asker.Answers.All(a => a));

        // With a host drawing after each frame, the frame after uses the layout it drew.
        f.Events.BuildDrawList();
        before = f.Events.LayoutCount;
        f.Runner.Step();
        Assert.Equal(0, f.Events.LayoutCount - before);

        // Outside a frame anything may have changed: a query lays out afresh.
        f.Root.FindChild("panel")!.SetActive(false);
        Assert.False(f.Events.IsPointerOverUI(new Vector2(10, 10)));
    }

    private sealed class Asker : Component, IUpdatable
    {
        public readonly List<bool> Answers = new();
        void IUpdatable.Update()
        {
            for (int i = 0; i < 20; i++) Answers.Add(Scene.IsPointerOverUI(new Vector2(10, 10)));
        }
    }
}

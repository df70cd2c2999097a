/*
 * Holds the game's icon and layer tables to the constants in code, so that an entry added on one
 * side and forgotten on the other is noticed.
 */
using System.Reflection;
using Tintvale.Engine;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.UI;

public class GameTablesTests
{
    [Fact]
    public void Every_game_icon_has_one_id_a_name_and_a_drawing()
    {
        // Reflection picks up the public static UiIcon fields, so a new icon is covered without a
        // change here. GetValue takes null because a static field has no instance.
        var icons = typeof(GameIcons).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(UiIcon))
            .Select(f => (f.Name, Icon: (UiIcon)f.GetValue(null)!))
            .ToList();
        var table = GameIcons.CreateTable();
        // Two icons sharing an id make the distinct count fall short; the next check finds a field
        // without a table entry, or the reverse.
        Assert.Equal(icons.Count, icons.Select(i => i.Icon.Id).Distinct().Count());
        Assert.Equal(icons.Count, table.Icons.Count);
        foreach (var (name, icon) in icons)
        {
            Assert.False(icon.IsNone, name);
            Assert.Equal(name, table.Name(icon));
            Assert.NotEmpty(table.Drawing(icon)!.Shapes);
            Assert.Equal(GameIcons.NaturalColor(icon), table.NaturalColor(icon));
        }
    }

    [Fact]
    public void A_game_scene_knows_the_game_layers_and_icons_and_keeps_what_the_caller_gave()
    {
        using var game = new GameFixture();
        var ctx = game.Context;
        Assert.Equal(GameLayers.PixelCube, ctx.Scene.Physics.NameToLayer("PixelCube"));
        Assert.Equal(GameLayers.Follower, ctx.Scene.Physics.NameToLayer("Follower"));
        Assert.Equal(0, ctx.Scene.Physics.NameToLayer("Default"));
        Assert.True(ctx.Scene.Icons.Contains(GameIcons.Magnet));

        var own = new IconTable();
        // Layers was not given by the caller, so Fill has to supply it while leaving the given
        // icon table in place.
        var services = GameTables.Fill(new SceneServices { Icons = own });
        Assert.Same(own, services.Icons);
        Assert.NotNull(services.Layers);
    }
}

using Tintvale.Engine;

namespace Tintvale;

/// <summary>The game's physics layers, next to the engine's own; <see cref="CreateTable"/> goes into the scene's services.</summary>
public static class GameLayers
{
    public const int PixelCube = 8;
    public const int Follower = 9;

    public static LayerTable CreateTable() => LayerTable.Default
        .Define(PixelCube, "PixelCube")
        .Define(Follower, "Follower");
}

/// <summary>What every game scene is built with on top of the caller's services.</summary>
public static class GameTables
{
    /// <summary>The services with the game's layers and icons filled in where they were left empty.</summary>
    public static SceneServices Fill(SceneServices? services)
    {
        services ??= new SceneServices();
        return services with
        {
            Layers = services.Layers ?? GameLayers.CreateTable(),
            Icons = services.Icons ?? GameIcons.CreateTable(),
        };
    }
}

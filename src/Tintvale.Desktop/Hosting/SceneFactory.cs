using Tintvale.Desktop.Rendering;
using Tintvale.Engine;

namespace Tintvale.Desktop;

/// <summary>Builds the scene a windowed run shows, with the desktop's services.</summary>
public static class SceneFactory
{
    static SceneFactory()
    {
        BeltDecor.Finders.Add(scene => scene.FindFirst<DemoBeltPath>());
    }

    public static Scene Create(HostOptions options, FrameInput input, DataFolder data, TextWriter stderr)
    {
        var log = new Log { Capture = false };
        if (data.Ensure(log)) log.OpenFile(data.LogFile);
        var services = new SceneServices
        {
            Log = log,
            Input = input,
            Prefs = new PreferenceStore(new FilePreferenceBackend(data), log),
            Audio = new NullAudioBackend(),
        };
        if (options.Demo) return DemoScene.Create(services);

        var scene = GameScene.Create(services).Scene;
        if (scene.MainCamera == null)
        {
            stderr.WriteLine("[warning] the game scene has no camera yet; showing the demo scene");
            return DemoScene.Create(services);
        }
        return scene;
    }

    /// <summary>Lets go of what the scene holds outside the process (the preference file's lock).</summary>
    public static void Release(Scene? scene)
    {
        if (scene?.Prefs.Backend is IDisposable backend) backend.Dispose();
    }
}

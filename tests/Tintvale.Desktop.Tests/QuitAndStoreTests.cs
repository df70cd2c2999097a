/*
 * Builds the hosted scene directly through SceneFactory, with muted sound and no window, and
 * checks closing, store choice and which runs keep a data folder. Start creates the scene and runs
 * one frame before a test looks at it. The hosts of one test share that test's data folder, and
 * each test clears its scenes in a finally block, before the using declarations dispose the hosts.
 */
using Tintvale.Engine;

namespace Tintvale.Desktop.Tests;

/// <summary>The windowed run's scene without a window: the close button asks first, and the store switch.</summary>
public sealed class QuitAndStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random suffix gives
    /// each case a folder of its own.
    /// </summary>
    private readonly DataFolder _data = new(Path.Combine(Path.GetTempPath(), "tintvale-host-" + Guid.NewGuid().ToString("N")));

    public void Dispose()
    {
        // A run that wrote nothing may leave no folder to delete, which is no failure.
        try { Directory.Delete(_data.Path, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private HostedScene Start(HostOptions options)
    {
        var hosted = SceneFactory.Create(options with { Mute = true }, new FrameInput(), _data, TextWriter.Null);
        hosted.Step(1f / 60f);
        hosted.FrameDone();
        return hosted;
    }

    [Fact]
    public void Closing_the_window_asks_first_and_quit_saves_then_lets_the_window_close()
    {
        using var hosted = Start(new HostOptions());
        try
        {
            Assert.True(hosted.AskToClose());
            var prompt = hosted.Framework!.Ui.Get<Kestrel.ExitPrompt>()!;
            Assert.True(prompt.IsOpen);
            Assert.False(hosted.QuitRequested);

            prompt.Back(); // Stay
            Assert.False(prompt.IsOpen);
            Assert.False(hosted.QuitRequested);

            // Back closed the prompt, so it has to be asked for again before its quit button is
            // pressed.
            hosted.AskToClose();
            prompt.QuitButton!.OnClick.Invoke(hosted.Scene.Log);
            Assert.True(hosted.QuitRequested);
            Assert.True(File.Exists(_data.PrefsFile));
            Assert.True(File.Exists(Path.Combine(_data.Path, Kestrel.LocalDataStore.FileName)));
        }
        finally { hosted.Scene.Clear(); }
    }

    [Theory]
    [InlineData(Kestrel.StoreKind.Sandbox, "sandbox")]
    [InlineData(Kestrel.StoreKind.None, "none")]
    public void The_store_switch_picks_the_back_end(Kestrel.StoreKind kind, string name)
    {
        using var hosted = Start(new HostOptions { Store = kind });
        try { Assert.Equal(name, hosted.Framework!.Store.Name); }
        finally { hosted.Scene.Clear(); }
    }

    [Fact]
    public void A_second_running_copy_writes_no_framework_file()
    {
        using var first = Start(new HostOptions());
        // The second host opens the same folder while the first is still alive; the order matters,
        // since the first is expected to hold the folder and the second to get none.
        using var second = Start(new HostOptions());
        try
        {
            Assert.Equal(_data.Path, first.Framework!.Settings.DataFolder?.Path);
            Assert.Null(second.Framework!.Settings.DataFolder);
        }
        finally
        {
            first.Scene.Clear();
            second.Scene.Clear();
        }
    }

    [Fact]
    public void A_try_out_run_keeps_no_framework_files()
    {
        using var hosted = Start(new HostOptions { Level = 2 });
        try { Assert.Null(hosted.Framework!.Settings.DataFolder); }
        finally { hosted.Scene.Clear(); }
    }
}

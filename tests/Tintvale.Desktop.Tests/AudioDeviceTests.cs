using System.Diagnostics;
using System.Runtime.InteropServices;
using Tintvale.Desktop.Audio;
using Tintvale.Engine;

namespace Tintvale.Desktop.Tests;

/// <summary>
/// The Raylib audio backend on a real sound device: a private PulseAudio server with a null sink
/// (.ci/run installs PulseAudio).
/// </summary>
public sealed partial class AudioDeviceTests
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);

    private sealed class NullSinkServer : IDisposable
    {
        private readonly Process _server;
        private readonly DirectoryInfo _dir;

        public NullSinkServer()
        {
            if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "pulseaudio"))))
                throw new InvalidOperationException("pulseaudio not found: install it (apt-get install pulseaudio); .ci/run does");
            _dir = Directory.CreateTempSubdirectory("tintvale-pulse-");
            Socket = Path.Combine(_dir.FullName, "pulse.sock");
            var start = new ProcessStartInfo("pulseaudio") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "--daemonize=no", "--exit-idle-time=-1", "-n", "--load=module-null-sink sink_name=nullsink",
                         $"--load=module-native-protocol-unix auth-anonymous=1 socket={Socket}" })
                start.ArgumentList.Add(a);
            start.Environment["HOME"] = _dir.FullName; // its cookie and state stay in the temporary folder
            _server = Process.Start(start) ?? throw new InvalidOperationException("pulseaudio did not start");
            _server.BeginErrorReadLine();
            _server.BeginOutputReadLine();
            for (int i = 0; i < 100 && !File.Exists(Socket); i++) Thread.Sleep(50);
            if (!File.Exists(Socket)) throw new InvalidOperationException("pulseaudio did not open its socket");
        }

        public string Socket { get; }

        public void Dispose()
        {
            try { _server.Kill(); _server.WaitForExit(2000); } catch (InvalidOperationException) { }
            _server.Dispose();
            try { _dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static AudioClip Tone(float seconds, int rate = 44100)
    {
        var samples = new short[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(MathF.Sin(MathF.Tau * 440f * i / rate) * 12000f);
        return new AudioClip("tone", samples, rate);
    }

    [Fact]
    public void Clips_play_stop_when_done_and_loop_until_stopped()
    {
        using var server = new NullSinkServer();
        SetNativeEnvironment("PULSE_SERVER", "unix:" + server.Socket, 1);
        Environment.SetEnvironmentVariable("PULSE_SERVER", "unix:" + server.Socket);
        using var backend = RaylibAudioBackend.TryOpen();
        Assert.NotNull(backend);

        var scene = new Scene(new SceneServices { Audio = backend, Log = new Log { ToStandardError = false } });
        var source = scene.CreateNode("Voice").AddComponent<AudioSource>();
        source.Clip = Tone(0.25f);

        source.Play();
        Assert.True(source.IsPlaying);
        // A quarter-second clip is over soon after the device starts pulling (it takes a moment to start).
        for (int i = 0; i < 60 && source.IsPlaying; i++) Thread.Sleep(50);
        backend!.Update();
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        for (int i = 0; i < 60 && backend.IsSounding(source); i++) Thread.Sleep(50);
        Assert.False(backend.IsSounding(source)); // the clip itself reached its end …
        Assert.True(source.IsPlaying);            // … but the looping source still plays
        backend.Update();
        Assert.True(backend.IsSounding(source));  // and the frame's update restarted it
        source.Stop();
        Assert.False(source.IsPlaying);

        // More one-shots of one clip at once than it has voices: they take turns, nothing breaks.
        for (int i = 0; i < 10; i++) source.PlayOneShot(source.Clip, 0.5f, 1f + i * 0.05f);
        scene.Clear();
        backend.Update(); // forgets the destroyed source
    }
}

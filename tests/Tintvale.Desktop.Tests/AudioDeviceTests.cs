using System.Diagnostics;
using System.Runtime.InteropServices;
using Tintvale.Desktop.Audio;
using Tintvale.Engine;

namespace Tintvale.Desktop.Tests;

/// <summary>
/// The Raylib audio backend on a real sound device: a private PulseAudio server with a null sink
/// (.ci/run installs PulseAudio), whose monitor parec records. Each test starts and stops its own server.
/// In the game scenes' collection: the game's singletons allow one game scene at a time.
/// </summary>
[Collection(nameof(GameSceneDrawingTests))]
public sealed partial class AudioDeviceTests
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);

    private const int Rate = 44100;

    private sealed class NullSinkServer : IDisposable
    {
        private readonly Process _server;
        private readonly DirectoryInfo _dir;

        public NullSinkServer()
        {
            foreach (var tool in new[] { "pulseaudio", "parec" })
                if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool))))
                    throw new InvalidOperationException($"{tool} not found: install pulseaudio and pulseaudio-utils; .ci/run does");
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
        public string Address => "unix:" + Socket;

        /// <summary>
        /// The device on this server. Only this process's native environment learns the address (the sound
        /// library reads it there); the managed one has it just while opening, so the games that other
        /// tests start meanwhile never play into this sink.
        /// </summary>
        public RaylibAudioBackend Open()
        {
            SetNativeEnvironment("PULSE_SERVER", Address, 1);
            var before = Environment.GetEnvironmentVariable("PULSE_SERVER");
            Environment.SetEnvironmentVariable("PULSE_SERVER", Address);
            try
            {
                return RaylibAudioBackend.TryOpen() ?? throw new InvalidOperationException("no audio device on the private server");
            }
            finally
            {
                Environment.SetEnvironmentVariable("PULSE_SERVER", before);
            }
        }

        /// <summary>Records the sink's monitor while <paramref name="act"/> runs, then for the rest of <paramref name="seconds"/>.</summary>
        public short[] Record(float seconds, Action act, Action pump)
        {
            var start = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-d", "nullsink.monitor", "--raw", "--format=s16le", $"--rate={Rate}", "--channels=2", "--latency-msec=20" })
                start.ArgumentList.Add(a);
            start.Environment["PULSE_SERVER"] = Address;
            using var parec = Process.Start(start) ?? throw new InvalidOperationException("parec did not start");
            parec.BeginErrorReadLine();
            var bytes = new MemoryStream();
            long received = 0;
            var reader = Task.Run(() =>
            {
                var buffer = new byte[8192];
                var output = parec.StandardOutput.BaseStream;
                int n;
                while ((n = output.Read(buffer)) > 0)
                {
                    bytes.Write(buffer, 0, n);
                    Interlocked.Add(ref received, n);
                }
            });
            try
            {
                // The monitor streams silence from the start: the first bytes say the recording is live.
                for (int i = 0; i < 200 && Interlocked.Read(ref received) == 0; i++) Thread.Sleep(10);
                act();
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed.TotalSeconds < seconds)
                {
                    pump();
                    Thread.Sleep(10);
                }
            }
            finally
            {
                try { parec.Kill(); } catch (InvalidOperationException) { }
                parec.WaitForExit(5000);
                reader.Wait(5000);
            }
            var raw = bytes.ToArray();
            var samples = new short[raw.Length / 2];
            Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 2);
            return samples;
        }

        public void Dispose()
        {
            try { _server.Kill(); _server.WaitForExit(2000); } catch (InvalidOperationException) { }
            _server.Dispose();
            try { _dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static int Peak(short[] samples) => samples.Length == 0 ? 0 : samples.Max(s => Math.Abs((int)s));

    private static AudioClip Tone(float seconds, int rate = Rate)
    {
        var samples = new short[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(MathF.Sin(MathF.Tau * 440f * i / rate) * 12000f);
        return new AudioClip("tone", samples, rate);
    }

    [Fact]
    public void Clips_play_stop_when_done_and_loop_until_stopped()
    {
        using var server = new NullSinkServer();
        using var backend = server.Open();

        var scene = new Scene(new SceneServices { Audio = backend, Log = new Log { ToStandardError = false } });
        var source = scene.CreateNode("Voice").AddComponent<AudioSource>();
        source.Clip = Tone(0.25f);

        source.Play();
        Assert.True(source.IsPlaying);
        // A quarter-second clip is over soon after the device starts pulling (it takes a moment to start).
        for (int i = 0; i < 60 && source.IsPlaying; i++) Thread.Sleep(50);
        backend.Update();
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

    [Fact]
    public void A_streamed_track_plays_from_its_file_and_fades_out_when_stopped()
    {
        using var server = new NullSinkServer();
        using var backend = server.Open();
        var scene = new Scene(new SceneServices { Audio = backend, Log = new Log { ToStandardError = false } });
        var music = scene.CreateNode("Music").AddComponent(new AudioSource { Loop = true, Volume = 0.5f });
        music.Clip = AudioClip.FromFile("home", Path.Combine(AppContext.BaseDirectory, "content", "audio", "music-home.wav"), streamed: true);

        music.Play();
        Assert.True(music.IsPlaying);
        music.Stop();
        Assert.False(music.IsPlaying);
        Assert.Equal(1, backend.FadingCount); // still heard, going down …
        var clock = Stopwatch.StartNew();
        while (backend.FadingCount > 0 && clock.Elapsed.TotalSeconds < 5)
        {
            backend.Update();
            Thread.Sleep(10);
        }
        Assert.Equal(0, backend.FadingCount); // … and gone after its fade
        Assert.True(clock.Elapsed.TotalSeconds >= 0.2, $"faded in {clock.Elapsed.TotalSeconds:F2} s");

        music.Play(); // opens the file afresh
        backend.Update();
        Assert.True(music.IsPlaying);
        scene.Clear();
        backend.Update();
    }

    [Fact]
    public void The_home_music_and_a_cube_pop_are_heard_and_nothing_is_with_the_switches_off()
    {
        using var server = new NullSinkServer();
        using var backend = server.Open();
        var log = new Log { ToStandardError = false };
        var ctx = GameScene.Create(new SceneServices { Audio = backend, Log = log, Prefs = new PreferenceStore(new MemoryPreferenceBackend(), log) });
        try
        {
            var runner = new HeadlessRunner(ctx.Scene, 1f / 60f);
            void Pump() { runner.Step(); backend.Update(); }
            var sound = SoundManager.Instance!;
            Assert.NotNull(sound.soundConfig?.homePanelBackgroundMusic);

            // The home screen opens on the first frame, with its music: streamed from the shipped file.
            var home = server.Record(1f, () => runner.Step(), Pump);
            Assert.True(sound.musicSource!.IsPlaying);
            Assert.True(Peak(home) > 1000, $"home music peak {Peak(home)}");

            // Music off: the level's first cube pop alone.
            sound.SetMusicEnabled(false, saveToPrefs: false);
            ctx.GameManager.StartGameplayAtLevel(1);
            runner.Step();
            var cubes = ctx.Scene.FindAll<PixelCube>().ToList();
            Assert.True(cubes.Count >= 2);
            Thread.Sleep(200); // the music's last buffer drains
            var pop = server.Record(1f, () => cubes[0].PlayDestroyPopThenDestroy(), Pump);
            Assert.True(Peak(pop) > 1000, $"pop peak {Peak(pop)}");

            // Effects off too: the next pop is silent.
            sound.SetSoundEnabled(false, saveToPrefs: false);
            Thread.Sleep(200);
            var quiet = server.Record(1f, () => cubes[1].PlayDestroyPopThenDestroy(), Pump);
            Assert.True(quiet.Length > Rate, "the recording ran");
            Assert.True(Peak(quiet) < 50, $"silent peak {Peak(quiet)}");
        }
        finally
        {
            ctx.Scene.Clear();
        }
    }
}

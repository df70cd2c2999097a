using System.Diagnostics;
using Raylib_cs;
using Tintvale.Engine;

namespace Tintvale.Desktop.Audio;

/// <summary>
/// Plays the engine's clips through Raylib. A clip that is not streamed becomes one Raylib sound (from
/// its file, or from its samples as an in-memory WAV) with a few aliases, the voices its one-shots take
/// turns on, so that quick pops overlap. A streamed clip (music) is read from its file as it plays, by
/// a music stream per source; Raylib refills it from <see cref="Update"/> and wraps a looping stream
/// around without a gap. Without an audio device (no sound card) the host uses no backend instead.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>One-shots of one clip that can sound at once; a further one takes over the oldest.</summary>
    internal const int OneShotVoicesPerClip = 6;

    /// <summary>
    /// One-shots of one clip started in the same frame past this are dropped: a volley of pops landing
    /// together would only add up to a louder (and clipped) copy of the same sound.
    /// </summary>
    internal const int OneShotStartsPerFrame = 2;

    // About 0.37 s per half of a stream's buffer (Raylib's default is 1/30 s): a frame that hitches
    // (a level being built, a busy machine) must not run the music dry. It costs 128 KiB a stream.
    private const int MusicBufferFrames = 16384;

    private sealed class ClipSound
    {
        public Sound Sound;
        public bool Valid;
        public readonly Sound[] OneShots = new Sound[OneShotVoicesPerClip];
        public int Next;
        public int StartedThisFrame;
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Sound;     // an alias of the clip's sound …
        public Music Music;     // … or a stream of its file
        public bool IsStream;
        public bool Valid;
        public bool Loop;
        public float Volume;
        public bool Playing;    // asked to play and not stopped (a loop between restarts still plays)
    }

    /// <summary>A track that was stopped or replaced: it fades out over a quarter second instead of cutting off.</summary>
    private struct Fading
    {
        public Music Music;
        public float Volume;
        public float Step; // volume lost per second
    }

    private const float FadeOutSeconds = 0.25f;

    private readonly List<Fading> _fading = new(4);

    /// <summary>Tracks still fading out after a stop or a change of track.</summary>
    internal int FadingCount => _fading.Count;
    private long _lastUpdate = Stopwatch.GetTimestamp();
    private readonly Dictionary<AudioClip, ClipSound> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly Log? _log;
    private bool _disposed;
    private bool _muted;
    private long _busyTicks;

    /// <summary>Main-thread time spent in this backend so far (the benchmark reports it per frame).</summary>
    public TimeSpan BusyTime => Stopwatch.GetElapsedTime(0, _busyTicks);

    private RaylibAudioBackend(Log? log) => _log = log;

    /// <summary>A backend on the default device, or null when there is no usable device.</summary>
    public static RaylibAudioBackend? TryOpen(Log? log = null)
    {
        // Without a sound server or card, opening the device only fills the terminal with the sound
        // library's complaints: the game runs silent instead.
        if (!SoundOutputLikely()) return null;
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady() ? new RaylibAudioBackend(log) : null;
    }

    /// <summary>A PulseAudio (or PipeWire) server to talk to, or a sound card for ALSA.</summary>
    public static bool SoundOutputLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Silences everything for this run (the mute key); the player's switches are not touched.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            if (!_disposed) Raylib.SetMasterVolume(value ? 0f : 1f);
        }
    }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        long start = Stopwatch.GetTimestamp();
        PlayVoice(source, clip, volume, loop);
        _busyTicks += Stopwatch.GetTimestamp() - start;
    }

    private void PlayVoice(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        var voice = VoiceFor(source, clip);
        if (voice == null) return;
        voice.Loop = loop;
        voice.Playing = true;
        voice.Volume = volume;
        if (voice.IsStream)
        {
            voice.Music.Looping = loop;
            Raylib.SetMusicVolume(voice.Music, volume);
            Raylib.StopMusicStream(voice.Music); // back to the start
            Raylib.PlayMusicStream(voice.Music);
            // Fill the buffer now, so the track is heard from this frame rather than after the next update.
            Raylib.UpdateMusicStream(voice.Music);
        }
        else
        {
            Raylib.SetSoundVolume(voice.Sound, volume);
            Raylib.StopSound(voice.Sound);
            Raylib.PlaySound(voice.Sound);
        }
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice) || !voice.Valid) return;
        voice.Playing = false;
        // A stream fades out on its own; the next Play opens the file afresh.
        if (voice.IsStream) Release(voice);
        else Raylib.StopSound(voice.Sound);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice) || !voice.Playing) return false;
        if (voice.Loop) return true;
        return voice.IsStream ? Raylib.IsMusicStreamPlaying(voice.Music) : Raylib.IsSoundPlaying(voice.Sound);
    }

    /// <summary>Whether the device is sounding the source's voice right now (a loop between restarts is not).</summary>
    internal bool IsSounding(AudioSource source) =>
        _voices.TryGetValue(source, out var voice) && voice.Valid &&
        (voice.IsStream ? Raylib.IsMusicStreamPlaying(voice.Music) : Raylib.IsSoundPlaying(voice.Sound));

    public void SetVolume(AudioSource source, float volume)
    {
        if (!_voices.TryGetValue(source, out var voice) || !voice.Valid) return;
        voice.Volume = volume;
        if (voice.IsStream) Raylib.SetMusicVolume(voice.Music, volume);
        else Raylib.SetSoundVolume(voice.Sound, volume);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch)
    {
        long start = Stopwatch.GetTimestamp();
        StartOneShot(clip, volume, pitch);
        _busyTicks += Stopwatch.GetTimestamp() - start;
    }

    private void StartOneShot(AudioClip clip, float volume, float pitch)
    {
        var sound = SoundFor(clip);
        if (sound == null || sound.StartedThisFrame >= OneShotStartsPerFrame) return;
        sound.StartedThisFrame++;
        // A free voice if there is one, else the one that started longest ago.
        int pick = sound.Next;
        for (int i = 0; i < OneShotVoicesPerClip; i++)
        {
            int candidate = (sound.Next + i) % OneShotVoicesPerClip;
            if (!Raylib.IsSoundPlaying(sound.OneShots[candidate])) { pick = candidate; break; }
        }
        sound.Next = (pick + 1) % OneShotVoicesPerClip;
        var alias = sound.OneShots[pick];
        Raylib.StopSound(alias);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        Raylib.PlaySound(alias);
    }

    /// <summary>
    /// Once per frame: refills the music streams, restarts looping sounds that reached their end, and
    /// forgets destroyed sources. Allocates nothing unless a source went away.
    /// </summary>
    public void Update()
    {
        if (_disposed) return;
        long start = Stopwatch.GetTimestamp();
        UpdateVoices();
        _busyTicks += Stopwatch.GetTimestamp() - start;
    }

    private void UpdateVoices()
    {
        long now = Stopwatch.GetTimestamp();
        float elapsed = (float)Stopwatch.GetElapsedTime(_lastUpdate, now).TotalSeconds;
        _lastUpdate = now;
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            var fade = _fading[i];
            fade.Volume -= fade.Step * elapsed;
            if (fade.Volume <= 0f)
            {
                Raylib.StopMusicStream(fade.Music);
                Raylib.UnloadMusicStream(fade.Music);
                _fading[i] = _fading[^1];
                _fading.RemoveAt(_fading.Count - 1);
                continue;
            }
            Raylib.SetMusicVolume(fade.Music, fade.Volume);
            Raylib.UpdateMusicStream(fade.Music);
            _fading[i] = fade;
        }
        foreach (var clip in _clips.Values) clip.StartedThisFrame = 0;
        List<AudioSource>? gone = null;
        foreach (var (source, voice) in _voices)
        {
            if (source.IsDestroyed) { (gone ??= new()).Add(source); continue; }
            if (!voice.Valid || !voice.Playing) continue;
            if (voice.IsStream) Raylib.UpdateMusicStream(voice.Music);
            else if (voice.Loop && !Raylib.IsSoundPlaying(voice.Sound)) Raylib.PlaySound(voice.Sound);
        }
        if (gone == null) return;
        foreach (var source in gone)
        {
            Release(_voices[source]);
            _voices.Remove(source);
        }
    }

    private Voice? VoiceFor(AudioSource source, AudioClip clip)
    {
        if (_disposed) return null;
        if (!_voices.TryGetValue(source, out var voice)) _voices[source] = voice = new Voice();
        else if (voice.Clip == clip) return voice.Valid ? voice : null;
        else Release(voice);

        voice.Clip = clip;
        voice.Playing = false;
        if (clip.Streamed && clip.FilePath != null)
        {
            voice.IsStream = true;
            Raylib.SetAudioStreamBufferSizeDefault(MusicBufferFrames);
            voice.Music = Raylib.LoadMusicStream(clip.FilePath);
            Raylib.SetAudioStreamBufferSizeDefault(0);
            voice.Valid = Raylib.IsMusicValid(voice.Music);
            if (!voice.Valid) _log?.Warning($"music '{clip.FilePath}' could not be opened; it stays silent");
        }
        else
        {
            voice.IsStream = false;
            var sound = SoundFor(clip);
            voice.Valid = sound != null;
            // An alias of an invalid sound crashes Raylib: only valid ones get here.
            if (sound != null) voice.Sound = Raylib.LoadSoundAlias(sound.Sound);
        }
        return voice.Valid ? voice : null;
    }

    private void Release(Voice voice)
    {
        if (!voice.Valid) return;
        if (voice.IsStream)
        {
            if (!_disposed && Raylib.IsMusicStreamPlaying(voice.Music) && voice.Volume > 0f)
                _fading.Add(new Fading { Music = voice.Music, Volume = voice.Volume, Step = voice.Volume / FadeOutSeconds });
            else
            {
                Raylib.StopMusicStream(voice.Music);
                Raylib.UnloadMusicStream(voice.Music);
            }
        }
        else
        {
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
        }
        voice.Valid = false;
        voice.Clip = null;
    }

    private ClipSound? SoundFor(AudioClip clip)
    {
        if (_disposed) return null;
        if (_clips.TryGetValue(clip, out var known)) return known.Valid ? known : null;
        var made = new ClipSound();
        _clips[clip] = made;
        if (clip.FilePath != null) made.Sound = Raylib.LoadSound(clip.FilePath);
        else
        {
            if (clip.Samples.Length == 0 || clip.SampleRate <= 0 || clip.Channels is < 1 or > 2) return null;
            var wave = Raylib.LoadWaveFromMemory(".wav", ToWav(clip));
            made.Sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        // An alias of an invalid sound crashes Raylib: check first.
        if (!Raylib.IsSoundValid(made.Sound))
        {
            _log?.Warning($"sound '{clip.FilePath ?? clip.Name}' could not be loaded; it stays silent");
            return null;
        }
        made.Valid = true;
        for (int i = 0; i < OneShotVoicesPerClip; i++) made.OneShots[i] = Raylib.LoadSoundAlias(made.Sound);
        return made;
    }

    /// <summary>The clip's samples as a 16-bit PCM WAV file in memory.</summary>
    public static byte[] ToWav(AudioClip clip) => Wav.Encode(clip.Samples, clip.SampleRate, clip.Channels);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true; // streams stop at once now, without a fade
        foreach (var voice in _voices.Values) Release(voice);
        foreach (var fade in _fading)
        {
            Raylib.StopMusicStream(fade.Music);
            Raylib.UnloadMusicStream(fade.Music);
        }
        _fading.Clear();
        foreach (var clip in _clips.Values)
        {
            if (!clip.Valid) continue;
            foreach (var alias in clip.OneShots) Raylib.UnloadSoundAlias(alias);
            Raylib.UnloadSound(clip.Sound);
        }
        _voices.Clear();
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}

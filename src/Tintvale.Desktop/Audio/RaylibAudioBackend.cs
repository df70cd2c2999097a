using System.Buffers.Binary;
using Raylib_cs;
using Tintvale.Engine;

namespace Tintvale.Desktop.Audio;

/// <summary>
/// Plays the engine's clips through Raylib. Each clip becomes one Raylib sound (built from its samples
/// as an in-memory WAV) plus a few aliases, so that one-shots of the same clip can overlap; each source
/// voice owns an alias of its own. Looping voices are restarted by <see cref="Update"/> when they end.
/// Without an audio device (no sound card) Raylib fails quietly and the host uses no backend instead.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int OneShotVoicesPerClip = 4;

    private sealed class ClipSound
    {
        public Sound Sound;
        public readonly Sound[] OneShots = new Sound[OneShotVoicesPerClip];
        public int Next;
    }

    private sealed class Voice
    {
        public Sound Sound;
        public ClipSound? Clip;
        public bool Loop;
    }

    private readonly Dictionary<AudioClip, ClipSound> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private bool _disposed;

    private RaylibAudioBackend() { }

    /// <summary>A backend on the default device, or null when there is no usable device.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        // Without a sound server or card, opening the device only fills the terminal with the sound
        // library's complaints: the game runs silent instead.
        if (!SoundOutputLikely()) return null;
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady() ? new RaylibAudioBackend() : null;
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

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        var sound = SoundFor(clip);
        if (sound == null) return;
        var voice = VoiceFor(source, sound);
        voice.Loop = loop;
        Raylib.SetSoundVolume(voice.Sound, volume);
        Raylib.StopSound(voice.Sound);
        Raylib.PlaySound(voice.Sound);
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice)) return;
        voice.Loop = false;
        Raylib.StopSound(voice.Sound);
    }

    public bool IsPlaying(AudioSource source) =>
        _voices.TryGetValue(source, out var voice) && (voice.Loop || Raylib.IsSoundPlaying(voice.Sound));

    /// <summary>Whether the device is sounding the source's voice right now (a loop between restarts is not).</summary>
    internal bool IsSounding(AudioSource source) => _voices.TryGetValue(source, out var voice) && Raylib.IsSoundPlaying(voice.Sound);

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var voice)) Raylib.SetSoundVolume(voice.Sound, volume);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        var sound = SoundFor(clip);
        if (sound == null) return;
        var alias = sound.OneShots[sound.Next];
        sound.Next = (sound.Next + 1) % OneShotVoicesPerClip;
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
    }

    /// <summary>Once per frame: restarts looping voices that reached their end; forgets destroyed sources.</summary>
    public void Update()
    {
        List<AudioSource>? gone = null;
        foreach (var (source, voice) in _voices)
        {
            if (source.IsDestroyed) { (gone ??= new()).Add(source); continue; }
            if (voice.Loop && !Raylib.IsSoundPlaying(voice.Sound)) Raylib.PlaySound(voice.Sound);
        }
        if (gone == null) return;
        foreach (var source in gone)
        {
            Raylib.StopSound(_voices[source].Sound);
            Raylib.UnloadSoundAlias(_voices[source].Sound);
            _voices.Remove(source);
        }
    }

    private Voice VoiceFor(AudioSource source, ClipSound clip)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            if (voice.Clip == clip) return voice;
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
        }
        else _voices[source] = voice = new Voice();
        voice.Clip = clip;
        voice.Sound = Raylib.LoadSoundAlias(clip.Sound);
        return voice;
    }

    private ClipSound? SoundFor(AudioClip clip)
    {
        if (_disposed) return null;
        if (_clips.TryGetValue(clip, out var known)) return Raylib.IsSoundValid(known.Sound) ? known : null;
        var made = new ClipSound();
        _clips[clip] = made;
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0 || clip.Channels is < 1 or > 2) return null;
        var wave = Raylib.LoadWaveFromMemory(".wav", ToWav(clip));
        made.Sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        // An alias of an invalid sound crashes Raylib: check first.
        if (!Raylib.IsSoundValid(made.Sound)) return null;
        for (int i = 0; i < OneShotVoicesPerClip; i++) made.OneShots[i] = Raylib.LoadSoundAlias(made.Sound);
        return made;
    }

    /// <summary>The clip's samples as a 16-bit PCM WAV file in memory.</summary>
    public static byte[] ToWav(AudioClip clip)
    {
        int dataBytes = clip.Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < clip.Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], clip.Samples[i]);
        return bytes;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var voice in _voices.Values) Raylib.UnloadSoundAlias(voice.Sound);
        foreach (var clip in _clips.Values)
        {
            if (!Raylib.IsSoundValid(clip.Sound)) continue;
            foreach (var alias in clip.OneShots) Raylib.UnloadSoundAlias(alias);
            Raylib.UnloadSound(clip.Sound);
        }
        _voices.Clear();
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}

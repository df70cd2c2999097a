namespace Tintvale.Engine;

/// <summary>
/// A sound: mono or stereo 16-bit PCM samples held in memory, or a file the backend reads itself
/// (whole, or streamed as it plays when <see cref="Streamed"/>, which suits long music).
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    private AudioClip(string name, string filePath, bool streamed)
    {
        Name = name;
        Samples = [];
        FilePath = filePath;
        Streamed = streamed;
    }

    /// <summary>A clip the backend loads from <paramref name="filePath"/> on first use.</summary>
    public static AudioClip FromFile(string name, string filePath, bool streamed = false) => new(name, filePath, streamed);

    public string Name { get; }

    /// <summary>The samples of an in-memory clip; empty for a file clip.</summary>
    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Seconds of an in-memory clip; 0 for a file clip (only the backend reads the file).</summary>
    public float Length => SampleRate <= 0 ? 0f : (float)Samples.Length / Channels / SampleRate;

    /// <summary>Full path of the file behind the clip, or null for an in-memory clip.</summary>
    public string? FilePath { get; }

    /// <summary>Played from the file as it goes rather than decoded whole (music).</summary>
    public bool Streamed { get; }

    /// <summary>Backend-specific handle, set by the backend on first use.</summary>
    public object? BackendData { get; set; }

    public override string ToString() => Name;
}

/// <summary>Plays clips; Raylib on the desktop, a recorder in tests.</summary>
public interface IAudioBackend
{
    /// <summary>Starts (or restarts) the source's voice from the beginning; loops until stopped when loop is set.</summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    void SetVolume(AudioSource source, float volume);

    /// <summary>Plays the clip once beside whatever the source already plays; overlapping one-shots all sound.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch);
}

public sealed class NullAudioBackend : IAudioBackend
{
    public void Play(AudioSource source, AudioClip clip, float volume, bool loop) { }
    public void Stop(AudioSource source) { }
    public bool IsPlaying(AudioSource source) => false;
    public void SetVolume(AudioSource source, float volume) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch) { }
}

/// <summary>What a recording backend saw one source do.</summary>
public readonly record struct PlayedClip(string Source, string Clip, float Volume, bool Loop, bool OneShot, float Pitch = 1f);

/// <summary>Remembers what was played, for tests. A looping voice plays until stopped; a one-shot is only recorded.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioSource, (AudioClip Clip, float Volume)> _playing = new();

    public List<PlayedClip> Played { get; } = new();

    /// <summary>Calls to <see cref="Stop"/> that found the source playing.</summary>
    public int Stops { get; private set; }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        Played.Add(new PlayedClip(source.Node.Name, clip.Name, volume, loop, false));
        // A clip that does not loop is over at once for the recorder; a looping one plays until stopped.
        if (loop) _playing[source] = (clip, volume);
        else _playing.Remove(source);
    }

    public void Stop(AudioSource source)
    {
        if (_playing.Remove(source)) Stops++;
    }

    public bool IsPlaying(AudioSource source) => _playing.ContainsKey(source);

    /// <summary>The clip the source is sounding now, or null.</summary>
    public AudioClip? Sounding(AudioSource source) => _playing.TryGetValue(source, out var p) ? p.Clip : null;

    /// <summary>The volume of the source's running voice (0 while muted), or null when it plays nothing.</summary>
    public float? VolumeOf(AudioSource source) => _playing.TryGetValue(source, out var p) ? p.Volume : null;

    public void SetVolume(AudioSource source, float volume)
    {
        if (_playing.TryGetValue(source, out var p)) _playing[source] = (p.Clip, volume);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch) =>
        Played.Add(new PlayedClip(source.Node.Name, clip.Name, volume, false, true, pitch));

    /// <summary>The one-shots played so far, by clip name.</summary>
    public IEnumerable<string> OneShots => Played.Where(p => p.OneShot).Select(p => p.Clip);
}

/// <summary>A voice in the scene: a looping clip or one-shot effects.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _mute;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>Starts the held clip whenever the source is enabled (off by default: the owner decides).</summary>
    public bool PlayOnAwake { get; set; }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); ApplyVolume(); }
    }

    private float EffectiveVolume => _mute ? 0f : _volume;

    // Set in an initialiser (new AudioSource { Volume = .5f }) the source has no node yet: nothing plays to adjust.
    private void ApplyVolume()
    {
        if (Node != null) Scene.Audio.SetVolume(this, EffectiveVolume);
    }

    public bool IsPlaying => Node != null && Scene.Audio.IsPlaying(this);

    /// <summary>Starts the held clip from its beginning.</summary>
    public void Play()
    {
        if (Clip != null && Node != null) Scene.Audio.Play(this, Clip, EffectiveVolume, Loop);
    }

    public void Stop()
    {
        if (Node != null) Scene.Audio.Stop(this);
    }

    /// <summary>Plays <paramref name="clip"/> once at the source's volume times <paramref name="volumeScale"/> (clamped to 0..1).</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f, float pitch = 1f)
    {
        if (clip == null || _mute || Node == null) return;
        Scene.Audio.PlayOneShot(this, clip, Math.Clamp(_volume * volumeScale, 0f, 1f), pitch > 0f ? pitch : 1f);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && !IsPlaying) Play();
    }

    protected override void OnDisable() => Scene.Audio.Stop(this);
}

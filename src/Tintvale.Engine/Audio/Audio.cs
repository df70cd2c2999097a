namespace Tintvale.Engine;

/// <summary>Mono or stereo 16-bit PCM samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public float Length => SampleRate <= 0 ? 0f : (float)Samples.Length / Channels / SampleRate;

    /// <summary>Backend-specific handle, set by the backend on first use.</summary>
    public object? BackendData { get; set; }
}

/// <summary>Plays clips; Raylib on the desktop, a recorder in tests.</summary>
public interface IAudioBackend
{
    /// <summary>Starts (or restarts) a voice for the source; loops until stopped when loop is set.</summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
}

public sealed class NullAudioBackend : IAudioBackend
{
    public void Play(AudioSource source, AudioClip clip, float volume, bool loop) { }
    public void Stop(AudioSource source) { }
    public bool IsPlaying(AudioSource source) => false;
    public void SetVolume(AudioSource source, float volume) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }
}

/// <summary>Remembers what was played, for tests.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly HashSet<AudioSource> _playing = new();
    public List<(string Clip, float Volume, bool Loop, bool OneShot)> Played { get; } = new();

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        Played.Add((clip.Name, volume, loop, false));
        _playing.Add(source);
    }

    public void Stop(AudioSource source) => _playing.Remove(source);
    public bool IsPlaying(AudioSource source) => _playing.Contains(source);
    public void SetVolume(AudioSource source, float volume) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => Played.Add((clip.Name, volume, false, true));
}

/// <summary>A voice in the scene: a looping clip or one-shot effects.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _mute;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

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

    public bool IsPlaying => Scene.Audio.IsPlaying(this);

    public void Play()
    {
        if (Clip != null) Scene.Audio.Play(this, Clip, EffectiveVolume, Loop);
    }

    public void Stop() => Scene.Audio.Stop(this);

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || _mute) return;
        Scene.Audio.PlayOneShot(this, clip, Math.Clamp(_volume * volumeScale, 0f, 1f));
    }

    protected override void OnDisable() => Scene.Audio.Stop(this);
}

/*
 * Runs one audio source against a recording backend, to check which settings reach it and that
 * deactivating the node stops playback.
 */
using Tintvale.Engine;

namespace Tintvale.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void A_source_set_up_in_an_initialiser_plays_with_its_settings_and_mute_silences_one_shots()
    {
        var backend = new RecordingAudioBackend();
        var scene = new Scene(new SceneServices { Audio = backend });
        var clip = new AudioClip("music", new short[100], 44100);
        var source = scene.CreateNode("music").AddComponent(new AudioSource { Clip = clip, Loop = true, Volume = 0.5f });
        source.Play();
        Assert.True(source.IsPlaying);
        source.PlayOneShot(clip, 0.5f);
        source.Mute = true;
        source.PlayOneShot(clip);
        // The one-shot's volume is multiplied by the source's, 0.5 × 0.5 = 0.25, and the muted
        // one-shot leaves no entry.
        Assert.Equal(new[] { new PlayedClip("music", "music", 0.5f, true, false), new PlayedClip("music", "music", 0.25f, false, true) }, backend.Played);
        source.Node.SetActive(false);
        Assert.False(source.IsPlaying);
    }
}

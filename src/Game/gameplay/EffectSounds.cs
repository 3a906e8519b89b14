using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>The driving scene's one-shot effects, played on the audio source of the gameplay controller's object.</summary>
public sealed class EffectSounds : Behaviour
{
    public void Play(AudioClip? clip) => GetComponent<AudioSource>()?.PlayOnce(clip);

    /// <summary>One clip of the list, picked at random (the whole list is used).</summary>
    public void PlayAny(List<AudioClip> clips) => Play(clips.Count == 0 ? null : clips[Random.Range(0, clips.Count)]);
}

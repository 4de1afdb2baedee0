using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Adventure;

/// <summary>The one rule for the game's sound effects: once, at a point, at full volume, only while the sound is on.</summary>
public static class SoundEffect
{
    /// <summary>
    /// Plays <paramref name="clip"/> once at <paramref name="position"/> when the stored sound setting
    /// is exactly 1; it keeps playing whatever happens to the object that made it.
    /// </summary>
    public static void PlayAt(AudioClip? clip, Vector3 position)
    {
        if (clip == null || PlayerPrefsManager.GetSoundState() != 1f) return;
        Runtime.Current.Audio.PlayOneShot(clip, position, 1f);
    }
}

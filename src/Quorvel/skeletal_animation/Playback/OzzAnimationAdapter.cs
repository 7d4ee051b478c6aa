namespace Ozz.Playback;

/// <summary>A skeletal clip as the named-state adapter hands it around.</summary>
public sealed class OzzAnimationClipAdapter
{
    public OzzAnimationClipAdapter(OzzAnimationClip clip) => Clip = clip;
    public OzzAnimationClip Clip { get; }
}

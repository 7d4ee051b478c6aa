using Engine.Scene;
using Tapet.Config;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>
/// Base of every play-mat object. Minimal for now: only what the analytics poster reads
/// (kind, category, muddiness, world position); the object model fills in the rest.
/// </summary>
public class TapetObject : Component
{
    [Engine.Content.Authored] protected TapetObjectId _tapetObjectId;
    protected float _currentMuddiness;

    public TapetObjectId TapetObjectId => _tapetObjectId;

    public virtual TapetObjectType TapetObjectType => TapetObjectType.None;

    public float CurrentMuddiness => _currentMuddiness;
}

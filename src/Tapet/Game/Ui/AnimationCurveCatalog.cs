/*
 * Looks up animation curves by GUID text for the UI widgets. The catalog holds the authored
 * descriptors and indexes them in a dictionary on the first lookup. AnimationCurveRef is the
 * widgets' side: it stores a GUID, fetches the curve through the catalog manager when first
 * evaluated and then keeps it.
 */
using Engine.Content;
using Engine.Tweens;
using Tapet.Game.Managers;
using Tapet.Game.Ui.Data;

namespace Tapet.Game.Ui;

/// <summary>The UI widgets' curves, by GUID text.</summary>
public sealed class AnimationCurveCatalog : DataAsset
{
    [Authored("_animationCurveDescriptors")] private AnimationCurveDescriptor[] _animationCurveDescriptors = Array.Empty<AnimationCurveDescriptor>();
    private Dictionary<string, AnimationCurveDescriptor>? _curveDictionary;

    public AnimationCurveCatalog() { }

    public AnimationCurveCatalog(string name, params AnimationCurveDescriptor[] descriptors)
    {
        Name = name;
        _animationCurveDescriptors = descriptors;
    }

    public IReadOnlyList<AnimationCurveDescriptor> AnimationCurveDescriptors => _animationCurveDescriptors;

    public void InitializeCurveDictionary()
    {
        _curveDictionary = new Dictionary<string, AnimationCurveDescriptor>(StringComparer.Ordinal);
        // Add throws on a duplicate GUID, so each descriptor needs its own.
        foreach (var d in _animationCurveDescriptors) _curveDictionary.Add(d.Guid, d);
    }

    public AnimationCurve GetCurveByGuid(string guid)
    {
        if (_curveDictionary == null || _curveDictionary.Count == 0) InitializeCurveDictionary();
        if (_curveDictionary!.TryGetValue(guid, out var d)) return d.AnimationCurve;
        // An unknown GUID fails loudly here instead of yielding a default curve.
        throw new KeyNotFoundException("Trying to access a custom curve by guid '" + guid + "' which does not exists in '" + Name + "'");
    }
}

/// <summary>A curve of the catalog by key, resolved on first use.</summary>
public struct AnimationCurveRef
{
    private string _guid;
    /// <summary>
    /// Cached inside the struct, so each copy resolves for itself, and a readonly field would lose
    /// the cached curve after every call.
    /// </summary>
    private AnimationCurve? _cachedAnimationCurve;

    public AnimationCurveRef(string guid)
    {
        _guid = guid;
        _cachedAnimationCurve = null;
    }

    public readonly string Guid => _guid;

    public float Evaluate(float time)
    {
        // The catalog manager must be set up before the first call; without it this throws.
        _cachedAnimationCurve ??= GetAnimationCurveCatalog()!.GetCurveByGuid(_guid);
        return _cachedAnimationCurve.Evaluate(time);
    }

    public static AnimationCurveCatalog? GetAnimationCurveCatalog() => ManagerSystem.CatalogManager?.AnimationCurveCatalog;
}

/*
 * Reports broken references between assets in two passes. Check walks one loaded asset's authored
 * values, tests each GUID it meets against _byGuid at once, and notes the translation configs and
 * scene states it passes. CheckStates and CheckTranslationConfigs then load the targets of those
 * noted items from open bundles, so they see only what earlier Check calls collected and have to
 * run after them. Problems become entries in the shared BuildResult, so one bad reference does not
 * stop the walk.
 */
using System.Collections;
using System.Reflection;
using Engine.Content;
using Engine.Scene;
using Quorvel.Localization;
using Tapet.Localization;

namespace ContentBuilder;

/// <summary>
/// Walks every loaded asset's authored values and checks its GUID references (any authored
/// data with an "m_AssetGUID" member): the target exists and, where the field or the
/// reference class names one with [AssetType], has that type.
/// </summary>
internal sealed class ReferenceChecker
{
    /// <summary>
    /// Its presence among a type's authored members makes a value a reference, whatever its class.
    /// </summary>
    private const string GuidKey = "m_AssetGUID";
    private readonly Dictionary<string, SourceAsset> _byGuid;
    private readonly BuildResult _result;
    /// <summary>
    /// The owner and path are kept so that an error found later still names the field where the
    /// config was met.
    /// </summary>
    private readonly List<(SourceAsset Owner, string Path, TranslationsConfig Config)> _configs = new();
    private readonly List<(SourceAsset Owner, string Path, Quorvel.SceneStateMachine.State State)> _states = new();

    public ReferenceChecker(Dictionary<string, SourceAsset> byGuid, BuildResult result)
    {
        _byGuid = byGuid;
        _result = result;
    }

    public void Check(SourceAsset asset, object? loaded)
    {
        // Compares by identity, so cycles end while equal but distinct objects are each walked.
        // The set is new for every call, so an object shared by two assets is checked under both.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        switch (loaded)
        {
            case GameObject go: WalkObject(asset, go, "", seen); break;
            case null: break;
            default: WalkMembers(asset, loaded, "", seen); break;
        }
    }

    /// <summary>
    /// Paths grow with the depth: the second component of the root's first child gets
    /// "children[0].components[1](TypeName)", and its members follow after a dot.
    /// </summary>
    private void WalkObject(SourceAsset asset, GameObject go, string path, HashSet<object> seen)
    {
        if (!seen.Add(go)) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            WalkMembers(asset, comps[i], $"{path}components[{i}]({comps[i].GetType().Name})", seen);
        for (var i = 0; i < go.Transform.ChildCount; i++)
            WalkObject(asset, go.Transform.GetChild(i).GameObject, $"{path}children[{i}].", seen);
    }

    private void WalkMembers(SourceAsset asset, object target, string path, HashSet<object> seen)
    {
        if (!seen.Add(target)) return;
        // Nested authored data also comes through here from Walk, so configs and states are noted
        // at any depth the walk reaches, once per Check call.
        if (target is TranslationsConfig config) _configs.Add((asset, path, config));
        if (target is Quorvel.SceneStateMachine.State state) _states.Add((asset, path, state));
        foreach (var m in AuthoredModel.Of(target.GetType()).Members)
        {
            var memberPath = path.Length == 0 ? m.Key : $"{path}.{m.Key}";
            Walk(asset, m.GetValue(target), memberPath, m.MemberType, Expected(m), seen);
        }
    }

    private static Type? Expected(AuthoredMember m) => m.Member.GetCustomAttribute<AssetTypeAttribute>()?.Type;

    private void Walk(SourceAsset asset, object? value, string path, Type declared, Type? expected, HashSet<object> seen)
    {
        switch (value)
        {
            case null or string: return;
            // The walk stops here, since following these would report another object's fields
            // under this path. Child objects are reached through WalkObject instead.
            case GameObject or Transform or Component or DataAsset: return; // references to other objects or assets
            case IDictionary dict:
                // Elements inherit the type expected of the whole member, so one [AssetType] on a
                // list or dictionary field covers each of its elements.
                foreach (DictionaryEntry e in dict) Walk(asset, e.Value, $"{path}[\"{e.Key}\"]", typeof(object), expected, seen);
                return;
            case IList list:
                for (var i = 0; i < list.Count; i++) Walk(asset, list[i], $"{path}[{i}]", typeof(object), expected, seen);
                return;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return;
        if (!AuthoredModel.IsAuthoredData(type)) return;
        var model = AuthoredModel.Of(type);
        if (model.TryGet(GuidKey, out var guidMember))
        {
            var guid = guidMember.GetValue(value) as string;
            // The attribute on the field wins over the one on the reference class; with neither,
            // only the target's existence is checked.
            var wanted = expected ?? type.GetCustomAttribute<AssetTypeAttribute>()?.Type;
            CheckGuid(asset, path, guid, wanted);
        }
        // A reference can hold further authored data, so its members are walked too, each with its
        // own expected type.
        WalkMembers(asset, value, path, seen);
    }

    private void CheckGuid(SourceAsset asset, string path, string? guid, Type? wanted)
    {
        // An empty GUID is an unset reference and is accepted.
        if (string.IsNullOrEmpty(guid)) return;
        if (!_byGuid.TryGetValue(guid, out var target))
        {
            Error(asset, path, $"refers to asset {guid}, which does not exist");
            return;
        }
        if (wanted == null) return;
        // Templates count as GameObject; other types come from the registry. A type the registry
        // does not know gives null, which skips the type check.
        var actual = target.Type == ObjectTemplate.TypeName ? typeof(GameObject) : TypeRegistry.TryGet(target.Type, out var e) ? e.Type : null;
        if (actual == null) return;
        // A field that wants a component may point to a template, because the component sits on an
        // object. Whether that template carries it is not looked at here.
        var ok = wanted.IsAssignableFrom(actual) || (actual == typeof(GameObject) && typeof(Component).IsAssignableFrom(wanted));
        if (!ok) Error(asset, path, $"refers to '{target.Name}' ({guid}), a {target.Type}, where a {ContentReader.TypeName(wanted)} is expected");
    }

    /// <summary>Every state names a registered controller that one of its templates carries.</summary>
    public void CheckStates(IReadOnlyDictionary<string, AssetBundle> open)
    {
        foreach (var (owner, path, state) in _states)
        {
            var name = state.SceneStateControllerTypeName;
            if (!Quorvel.SceneStateMachine.StateControllerRegistry.TryGetType(name, out var controller))
            {
                Error(owner, path + "._sceneStateControllerTypeName", $"'{name}' is not a registered state controller");
                continue;
            }
            var found = false;
            foreach (var reference in state.AssetReferences)
            {
                // A target that is unknown or whose bundle is not open counts as not carrying the
                // controller. If this holds for all references, the error after the loop is
                // raised.
                if (!_byGuid.TryGetValue(reference.RuntimeKey, out var a) || !open.TryGetValue(a.Bundle, out var b)) continue;
                try
                {
                    // A component of a derived controller type also matches. A ContentException
                    // while loading leaves the template as no match.
                    if (b.LoadAsset(a.Guid) is GameObject go && go.Components.Any(c => controller.IsInstanceOfType(c))) found = true;
                }
                catch (ContentException) { }
            }
            if (!found) Error(owner, path + "._assetReferences", $"no template of state '{state.Name}' carries a {name}");
        }
    }

    /// <summary>Every table a translation config names must have the keys table's length.</summary>
    public void CheckTranslationConfigs(IReadOnlyDictionary<string, AssetBundle> open)
    {
        foreach (var (owner, path, config) in _configs)
        {
            var keys = Table(config.LocalizationKeys.RuntimeKey);
            if (keys == null) continue;
            foreach (var (code, reference) in config.Languages())
            {
                var table = Table(reference.RuntimeKey);
                // Texts are matched to keys by position, so the lengths must agree: 498 entries
                // against 500 keys is an error.
                if (table != null && table.Values.Length != keys.Values.Length)
                    Error(owner, $"{path}.{code}", $"table '{table.Name}' has {table.Values.Length} entries, the keys table '{keys.Name}' {keys.Values.Length}");
            }
        }

        // Gives null for an empty or unknown GUID, a bundle that is not open, a failed load or an
        // asset of another type; callers then have nothing to compare.
        LocalizationAsset? Table(string guid)
        {
            if (string.IsNullOrEmpty(guid) || !_byGuid.TryGetValue(guid, out var a) || !open.TryGetValue(a.Bundle, out var b)) return null;
            try { return b.LoadAsset(guid) as LocalizationAsset; }
            catch (ContentException) { return null; }
        }
    }

    private void Error(SourceAsset asset, string path, string problem) =>
        _result.Errors.Add(new ContentError(asset.File, $"Content error in asset '{asset.Name}' ({asset.Guid}), field '{path}': {problem}"));
}

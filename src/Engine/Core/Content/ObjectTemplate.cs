using System.Collections;
using System.Numerics;
using System.Text.Json;
using Engine.Scene;

namespace Engine.Content;

/// <summary>
/// Object templates: hierarchies of scene objects authored as content. A loaded template is
/// an inert prototype living in a world of its own under an inactive holder, so none of its
/// components ever runs; <see cref="Instantiate"/> copies it into the live world.
/// </summary>
public static partial class ObjectTemplate
{
    /// <summary>The envelope type name of object templates.</summary>
    public const string TypeName = "Engine.Scene.GameObject";

    private static readonly string[] NodeKeys = { "name", "template", "overrides", "active", "layer", "tag", "position", "rotation", "scale", "components", "children" };
    private static readonly string[] OverrideKeys = { "path", "type", "fields" };
    private static World? _world;
    private static GameObject? _holder;

    /// <summary>Where prototypes live; never stepped.</summary>
    public static World PrototypeWorld => _world ??= new World();

    private static GameObject Holder
    {
        get
        {
            if (_holder == null || _holder.IsDestroyed)
            {
                _holder = new GameObject("Templates", null, PrototypeWorld);
                _holder.SetActive(false);
            }
            return _holder;
        }
    }

    public static bool IsPrototype(GameObject go) => go.World == _world && _world != null;

    /// <summary>
    /// Builds the prototype of a template from its envelope fields: every object and component
    /// first, then the authored fields, so references inside the template resolve in any order.
    /// </summary>
    public static GameObject Build(string name, JsonElement fields, ContentReaderFactory reader)
    {
        var label = reader.Label;
        var root = new GameObject(name, Holder.Transform, PrototypeWorld);
        try
        {
            var pending = new List<(Component Component, JsonElement Fields, string Path)>();
            BuildNode(root, fields, "", reader, pending, isRoot: true);
            var r = reader.Create(root);
            foreach (var (component, f, path) in pending) r.ApplyFields(component, f, path);
            return root;
        }
        catch
        {
            PrototypeWorld.DestroyImmediate(root);
            throw;
        }
    }

    private static void BuildNode(GameObject go, JsonElement node, string path, ContentReaderFactory factory,
        List<(Component, JsonElement, string)> pending, bool isRoot)
    {
        var label = factory.Label;
        if (node.ValueKind != JsonValueKind.Object) throw new ContentException(label, path, "a template node must be an object");
        foreach (var p in node.EnumerateObject())
            if (Array.IndexOf(NodeKeys, p.Name) < 0) throw new ContentException(label, Join(path, p.Name), $"unknown template key '{p.Name}'");

        var reader = new ContentReader(label);
        // A nested template: its copy is the base of this node; the node's own keys then override it.
        var nested = node.TryGetProperty("template", out var templateRef) ? CopyNested(go, templateRef, Join(path, "template"), factory, isRoot) : null;
        if (!isRoot)
        {
            if (node.TryGetProperty("name", out var n))
            {
                if (n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()))
                    throw new ContentException(label, Join(path, "name"), "a child object's name must be a non-empty text");
                go.Name = n.GetString()!;
            }
            else if (nested != null) go.Name = nested.Name;
            else throw new ContentException(label, path, "a child object needs a name");
        }
        else if (nested != null && node.TryGetProperty("active", out _))
            throw new ContentException(label, Join(path, "active"), "the root of a template is always active in the prototype");
        if (node.TryGetProperty("overrides", out var overrides))
        {
            if (nested == null) throw new ContentException(label, Join(path, "overrides"), "overrides need a \"template\" on the same node");
            AddOverrides(go, overrides, Join(path, "overrides"), label, pending);
        }
        if (node.TryGetProperty("active", out var active)) go.SetActive((bool)reader.ReadValue(active, typeof(bool), Join(path, "active"))!);
        if (node.TryGetProperty("layer", out var layer))
        {
            var l = (int)reader.ReadValue(layer, typeof(int), Join(path, "layer"))!;
            if (l is < 0 or > 31) throw new ContentException(label, Join(path, "layer"), $"layer {l} is outside 0..31");
            go.Layer = l;
        }
        if (node.TryGetProperty("tag", out var tag)) go.Tag = (string?)reader.ReadValue(tag, typeof(string), Join(path, "tag")) ?? "Untagged";
        if (node.TryGetProperty("position", out var pos)) go.Transform.LocalPosition = (Vector3)reader.ReadValue(pos, typeof(Vector3), Join(path, "position"))!;
        if (node.TryGetProperty("rotation", out var rot)) go.Transform.LocalRotation = (Quaternion)reader.ReadValue(rot, typeof(Quaternion), Join(path, "rotation"))!;
        if (node.TryGetProperty("scale", out var scale)) go.Transform.LocalScale = (Vector3)reader.ReadValue(scale, typeof(Vector3), Join(path, "scale"))!;

        if (node.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new ContentException(label, Join(path, "components"), "expected an array");
            var i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                var cpath = $"{Join(path, "components")}[{i++}]";
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                    throw new ContentException(label, cpath, "a component needs a \"type\"");
                var typeName = t.GetString()!;
                foreach (var p in c.EnumerateObject())
                    if (p.Name is not ("type" or "enabled" or "fields"))
                        throw new ContentException(label, $"{cpath}.{p.Name}", $"unknown component key '{p.Name}'");
                if (!TypeRegistry.TryGet(typeName, out var entry)) throw new ContentException(label, cpath, $"unknown component type '{typeName}'");
                if (!typeof(Component).IsAssignableFrom(entry.Type)) throw new ContentException(label, cpath, $"type '{typeName}' is not a component");
                var component = (Component)entry.Factory();
                go.AddComponent(component);
                if (c.TryGetProperty("enabled", out var en)) component.Enabled = (bool)reader.ReadValue(en, typeof(bool), cpath + ".enabled")!;
                pending.Add((component, c.TryGetProperty("fields", out var f) ? f : default, $"{cpath}({typeName})"));
            }
        }

        if (node.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new ContentException(label, Join(path, "children"), "expected an array");
            var names = new HashSet<string>(StringComparer.Ordinal);
            var i = 0;
            foreach (var child in children.EnumerateArray())
            {
                var cpath = $"{Join(path, "children")}[{i++}]";
                var go2 = new GameObject("child", go.Transform, go.World);
                BuildNode(go2, child, cpath, factory, pending, isRoot: false);
                if (!names.Add(go2.Name) || CountNamed(go.Transform, go2.Name) > 1) throw new ContentException(label, cpath, $"two children named '{go2.Name}': paths would be ambiguous");
            }
        }
    }

    /// <summary>Copies the referenced template's prototype into <paramref name="go"/>, fields and all.</summary>
    private static GameObject CopyNested(GameObject go, JsonElement templateRef, string path, ContentReaderFactory factory, bool isRoot)
    {
        var proto = factory.Create().ReadValue(templateRef, typeof(GameObject), path) as GameObject
            ?? throw new ContentException(factory.Label, path, "names no object template");
        if (!IsPrototype(proto)) throw new ContentException(factory.Label, path, $"'{proto.Name}' is not an object template");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        CopyNode(proto, go, map, pairs, isRoot: true);
        if (!isRoot) go.SetActive(proto.ActiveSelf);
        CopyFields(pairs, map);
        return proto;
    }

    /// <summary>Queues field overrides for components of the copied template; they are read with the outer template's paths.</summary>
    private static void AddOverrides(GameObject go, JsonElement overrides, string path, string label, List<(Component, JsonElement, string)> pending)
    {
        if (overrides.ValueKind != JsonValueKind.Array) throw new ContentException(label, path, "expected an array");
        var i = 0;
        foreach (var o in overrides.EnumerateArray())
        {
            var opath = $"{path}[{i++}]";
            if (o.ValueKind != JsonValueKind.Object) throw new ContentException(label, opath, "an override must be an object");
            foreach (var p in o.EnumerateObject())
                if (Array.IndexOf(OverrideKeys, p.Name) < 0) throw new ContentException(label, $"{opath}.{p.Name}", $"unknown override key '{p.Name}'");
            var target = go;
            if (o.TryGetProperty("path", out var pathElement) && pathElement.ValueKind == JsonValueKind.String && pathElement.GetString() is { Length: > 0 } rel)
                target = go.Transform.Find(rel)?.GameObject ?? throw new ContentException(label, $"{opath}.path", $"no object '{rel}' in the nested template");
            if (!o.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                throw new ContentException(label, opath, "an override needs the component's \"type\"");
            if (!TypeRegistry.TryGet(t.GetString()!, out var entry)) throw new ContentException(label, $"{opath}.type", $"unknown component type '{t.GetString()}'");
            Component? component = null;
            foreach (var c in target.Components)
                if (entry.Type.IsInstanceOfType(c)) { component = c; break; }
            if (component == null) throw new ContentException(label, opath, $"object '{target.Name}' has no {t.GetString()} component");
            if (o.TryGetProperty("fields", out var f)) pending.Add((component, f, $"{opath}({t.GetString()})"));
        }
    }

    private static int CountNamed(Transform parent, string name)
    {
        var n = 0;
        for (var i = 0; i < parent.ChildCount; i++) if (parent.GetChild(i).Name == name) n++;
        return n;
    }

    private static string Join(string path, string key) => path.Length == 0 ? key : path + "." + key;

    /// <summary>
    /// Copies <paramref name="original"/> (a prototype or a live object) under
    /// <paramref name="parent"/>, keeping its local placement. Authored fields are copied deeply;
    /// references to objects and components inside the copied hierarchy point at the copies,
    /// references to assets are shared. Components hear OnCreate/OnEnable only once the whole
    /// copy is built and its fields are set.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot instantiate destroyed object '{original.Name}'.");
        var world = parent?.GameObject.World ?? World.Current;
        if (TakePrepared(original, parent, world) is { } prepared) return prepared;
        return Copy(original, parent, world);
    }

    private static GameObject Copy(GameObject original, Transform? parent, World world)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = new GameObject(original.Name, null, world);
        root.SetActive(false);
        if (parent != null) root.Transform.SetParent(parent, false);
        var pairs = new List<(Component From, Component To)>();
        CopyNode(original, root, map, pairs, isRoot: true);
        CopyFields(pairs, map);
        root.SetActive(original.ActiveSelf);
        return root;
    }

    /// <summary>The first component of type T on the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var index = IndexOf(original);
        var copy = Instantiate(original.GameObject, parent);
        return (T)copy.Components[index];
    }

    /// <summary>Copies the authored fields of each component onto its copy, then tells the copy they are set.</summary>
    private static void CopyFields(List<(Component From, Component To)> pairs, Dictionary<object, object> map)
    {
        foreach (var (from, to) in pairs)
        {
            CopyMembers(from, to, map);
            if (to is IAfterLoad after) after.OnAfterLoad();
        }
    }

    private static int IndexOf(Component c)
    {
        var comps = c.GameObject.Components;
        for (var i = 0; i < comps.Count; i++) if (ReferenceEquals(comps[i], c)) return i;
        throw new InvalidOperationException("Component is not on its object.");
    }

    private static void CopyNode(GameObject from, GameObject to, Dictionary<object, object> map, List<(Component, Component)> pairs, bool isRoot)
    {
        map[from] = to;
        map[from.Transform] = to.Transform;
        if (!isRoot) to.SetActive(from.ActiveSelf);
        to.Tag = from.Tag;
        to.Layer = from.Layer;
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        foreach (var c in from.Components)
        {
            if (c.IsDestroyed) continue;
            if (!TypeRegistry.TryGetByType(c.GetType(), out var entry))
                throw new InvalidOperationException($"Cannot copy '{from.Name}': component type {c.GetType().FullName} is not registered.");
            var copy = (Component)entry.Factory();
            to.AddComponent(copy);
            copy.Enabled = c.Enabled;
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in from.Transform.Children)
        {
            if (child.GameObject.IsDestroyed) continue;
            var go = new GameObject(child.Name, to.Transform, to.World);
            CopyNode(child.GameObject, go, map, pairs, isRoot: false);
        }
    }

    /// <summary>How values of one run-time type are copied; worked out once per type.</summary>
    private enum CloneKind
    {
        /// <summary>Strings, numbers, enums, plain structs, assets and anything else not authored data: kept as is.</summary>
        Shared,
        /// <summary>Scene objects and components: the copy's own when the copy has one.</summary>
        Mapped,
        /// <summary>One-dimensional arrays whose elements are all kept as they are: a shallow copy.</summary>
        FlatArray,
        Array,
        /// <summary>Lists whose items are all kept as they are: a copy of the same items.</summary>
        FlatList,
        List,
        Dictionary,
        /// <summary>Nested authored data: copied member by member.</summary>
        Authored,
    }

    private sealed class ClonePlan
    {
        public required CloneKind Kind { get; init; }
        public Type? ElementType { get; init; }
    }

    /// <summary>
    /// One authored member and the plan for values of its declared type, which is what it holds
    /// unless the member's type has subclasses (then the value's own type is looked up).
    /// </summary>
    private readonly record struct MemberPlan(AuthoredMember Member, Type Declared, ClonePlan Plan);

    private static readonly Dictionary<Type, ClonePlan> ClonePlans = new();
    private static readonly Dictionary<Type, MemberPlan[]> MemberPlans = new();

    private static ClonePlan PlanOf(Type type)
    {
        lock (ClonePlans)
        {
            if (!ClonePlans.TryGetValue(type, out var plan)) ClonePlans[type] = plan = MakePlan(type);
            return plan;
        }
    }

    private static ClonePlan MakePlan(Type type)
    {
        if (type == typeof(string) || type.IsPrimitive || type.IsEnum) return new ClonePlan { Kind = CloneKind.Shared };
        if (typeof(GameObject).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
            return new ClonePlan { Kind = CloneKind.Mapped };
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            return new ClonePlan { Kind = type.IsSZArray && KeepsElements(element) ? CloneKind.FlatArray : CloneKind.Array, ElementType = element };
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new ClonePlan { Kind = KeepsElements(type.GetGenericArguments()[0]) ? CloneKind.FlatList : CloneKind.List };
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return new ClonePlan { Kind = CloneKind.Dictionary };
        // Nested authored data is copied member by member; shared assets (data assets, blobs,
        // anything else) stay shared.
        if (typeof(DataAsset).IsAssignableFrom(type) || !AuthoredModel.IsMarkedAuthoredData(type)) return new ClonePlan { Kind = CloneKind.Shared };
        return new ClonePlan { Kind = CloneKind.Authored };
    }

    private static MemberPlan[] MemberPlansOf(Type type)
    {
        lock (MemberPlans)
            if (MemberPlans.TryGetValue(type, out var known)) return known;
        var members = AuthoredModel.Of(type).Members;
        var plans = new MemberPlan[members.Count];
        for (var i = 0; i < plans.Length; i++)
        {
            // A boxed Nullable<T> is a boxed T.
            var declared = Nullable.GetUnderlyingType(members[i].MemberType) ?? members[i].MemberType;
            plans[i] = new MemberPlan(members[i], declared, PlanOf(declared));
        }
        lock (MemberPlans) MemberPlans[type] = plans;
        return plans;
    }

    /// <summary>
    /// Whether every value an array of <paramref name="element"/> can hold is kept as it is: the
    /// element's run-time type is the declared one (a value type or a sealed class) and is shared.
    /// </summary>
    private static bool KeepsElements(Type element)
    {
        var t = Nullable.GetUnderlyingType(element) ?? element;
        return (t.IsValueType || t.IsSealed) && PlanOf(t).Kind == CloneKind.Shared;
    }

    private static object? CloneValue(object? value, Dictionary<object, object> map) =>
        value == null ? null : Clone(value, PlanOf(value.GetType()), map);

    private static object Clone(object value, ClonePlan plan, Dictionary<object, object> map)
    {
        switch (plan.Kind)
        {
            case CloneKind.Shared:
                return value;
            case CloneKind.Mapped:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case CloneKind.FlatArray:
                return ((Array)value).Clone();
            case CloneKind.Array:
            {
                var array = (Array)value;
                var copy = Array.CreateInstance(plan.ElementType!, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), map), i);
                return copy;
            }
            case CloneKind.FlatList:
                return ContentCollections.CopyList((IList)value);
            case CloneKind.List:
            {
                var list = (IList)value;
                var copy = ContentCollections.NewList(value.GetType(), list.Count);
                foreach (var item in list) copy.Add(CloneValue(item, map));
                return copy;
            }
            case CloneKind.Dictionary:
            {
                var type = value.GetType();
                var copy = type.GetGenericArguments()[0] == typeof(string)
                    ? ContentCollections.NewOrdinalDictionary(type)
                    : (IDictionary)Activator.CreateInstance(type, StringComparer.Ordinal)!;
                foreach (DictionaryEntry kv in (IDictionary)value) copy[kv.Key] = CloneValue(kv.Value, map);
                return copy;
            }
        }
        // A boxed struct read through reflection is already a fresh copy.
        var clone = value.GetType().IsValueType ? value : Activator.CreateInstance(value.GetType(), nonPublic: true)!;
        CopyMembers(value, clone, map);
        if (clone is IAfterLoad after) after.OnAfterLoad();
        return clone;
    }

    /// <summary>Sets every authored member of <paramref name="to"/> to a copy of <paramref name="from"/>'s.</summary>
    private static void CopyMembers(object from, object to, Dictionary<object, object> map)
    {
        foreach (var (member, declared, declaredPlan) in MemberPlansOf(from.GetType()))
        {
            var value = member.GetValue(from);
            if (value != null)
            {
                var type = value.GetType();
                value = Clone(value, type == declared ? declaredPlan : PlanOf(type), map);
            }
            member.SetValue(to, value);
        }
    }
}

/// <summary>Makes the readers for one asset: a plain one, or one that resolves paths in a template.</summary>
public sealed class ContentReaderFactory
{
    private readonly IContentResolver? _resolver;

    public ContentReaderFactory(string label, IContentResolver? resolver)
    {
        Label = label;
        _resolver = resolver;
    }

    public string Label { get; }
    public ContentReader Create(GameObject? templateRoot = null) => new(Label, _resolver, templateRoot);
}

public static class TemplateExtensions
{
    /// <summary>Copies this template (or object) under <paramref name="parent"/>, keeping local placement.</summary>
    public static GameObject Instantiate(this GameObject original, Transform? parent = null) => ObjectTemplate.Instantiate(original, parent);
}

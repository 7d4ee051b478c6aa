/*
 * Walks a JSON element and a target type together, turning the one into an instance of the other.
 * ApplyFields looks up each field in the target's AuthoredModel and has ReadValue build the value,
 * which calls itself for elements and ApplyFields again, through ReadNested, for inner objects.
 * The path string grows along that recursion, so a failure deep inside still names its full place
 * in the asset. References go through the IContentResolver or the template root instead of being
 * built. ArrayFastPath is tried first for arrays and lists, and its null result sends the same
 * JSON through the element-by-element route.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Scene;

namespace Engine.Content;

/// <summary>Finds what an asset's fields refer to outside the asset itself.</summary>
public interface IContentResolver
{
    /// <summary>The loaded asset with this GUID; null when it is not available.</summary>
    object? ResolveAsset(string guid);
    /// <summary>The bytes of a blob packed beside the asset; null when missing.</summary>
    byte[]? ResolveBlob(string id);
}

/// <summary>
/// Sets the authored fields of objects from JSON. Only members marked [Authored] are set and
/// only types in <see cref="TypeRegistry"/> or marked [AuthoredData] are built; an unknown
/// field, type or malformed value is a <see cref="ContentException"/> naming the asset and the
/// field path.
/// </summary>
public sealed class ContentReader
{
    /// <summary>
    /// Null is allowed: plain values still read, but a $blob or $asset reference then fails with an
    /// error saying it is not available here.
    /// </summary>
    private readonly IContentResolver? _resolver;
    /// <summary>
    /// The object from which $object and $component paths are searched. When null, both kinds of
    /// reference are refused.
    /// </summary>
    private readonly GameObject? _templateRoot;

    public ContentReader(string assetLabel, IContentResolver? resolver = null, GameObject? templateRoot = null)
    {
        AssetLabel = assetLabel;
        _resolver = resolver;
        _templateRoot = templateRoot;
    }

    /// <summary>How errors name the asset: its name and GUID.</summary>
    public string AssetLabel { get; }

    /// <summary>
    /// Gives the form AssetLabel is meant to hold: Label("Door", "42") yields 'Door' (42), so an
    /// error opens with: Content error in asset 'Door' (42).
    /// </summary>
    public static string Label(string name, string guid) => $"'{name}' ({guid})";

    /// <summary>
    /// Sets fields in the order the JSON lists them, so a name that appears twice is set twice and
    /// the last value stays. A failure throws at once and leaves the fields before it already set
    /// on the target. Null or undefined fields count as an empty set, and the after-load hook still
    /// runs.
    /// </summary>
    public void ApplyFields(object target, JsonElement fields, string path)
    {
        if (fields.ValueKind == JsonValueKind.Null || fields.ValueKind == JsonValueKind.Undefined) { AfterLoad(target, path); return; }
        if (fields.ValueKind != JsonValueKind.Object) throw Error(path, $"expected an object of fields, found {ContentValues.Describe(fields)}");
        var model = AuthoredModel.Of(target.GetType());
        foreach (var prop in fields.EnumerateObject())
        {
            // Names such as $type are directives to the reader. ReadNested passes the whole JSON
            // object here, so without this skip its $type would be reported as an unknown field.
            if (prop.Name.StartsWith('$')) continue;
            // At the root the path is empty and the field name stands alone; further in, path
            // "items[2]" and field "name" give "items[2].name".
            var fieldPath = path.Length == 0 ? prop.Name : path + "." + prop.Name;
            if (!model.TryGet(prop.Name, out var member))
                throw Error(fieldPath, $"type {TypeName(target.GetType())} has no authored field '{prop.Name}'");
            // A null where the code expects a value would surface later as a bare null reference.
            if (prop.Value.ValueKind == JsonValueKind.Null && !member.AllowsNull && !member.MemberType.IsValueType)
                throw Error(fieldPath, $"null is not a {TypeName(member.MemberType)}; leave the field out to keep its default");
            // Nulls for value types get this far on purpose: ReadValue refuses them for int and
            // returns null for int?.
            var value = ReadValue(prop.Value, member.MemberType, fieldPath);
            try { member.SetValue(target, value); }
            catch (Exception ex) when (ex is ArgumentException or InvalidCastException)
            {
                throw Error(fieldPath, $"value does not fit {TypeName(member.MemberType)}", ex);
            }
        }
        // The hook must come after the loop, as it relies on every listed field being set. Inner
        // objects were finished by their own ApplyFields call while their value was read, so their
        // hooks run before the owner's.
        AfterLoad(target, path);
    }

    private void AfterLoad(object target, string path)
    {
        if (target is not IAfterLoad after) return;
        // A ContentException passes through untouched because it already carries its own path;
        // other exceptions are wrapped with the path of the object whose hook failed.
        try { after.OnAfterLoad(); }
        catch (Exception ex) when (ex is not ContentException) { throw Error(path, ex.Message, ex); }
    }

    /// <summary>
    /// Picks the reading by target type, and the order of the checks matters: plain values, then
    /// shared assets and registered readers, then collections, then reference forms, and last a
    /// nested object. A type that fits several of these is read by the first. Returns null for a
    /// JSON null when the type can hold it.
    /// </summary>
    public object? ReadValue(JsonElement e, Type type, string path)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && underlying == null) throw Error(path, $"null is not a {TypeName(type)}");
            return null;
        }
        // From here a nullable is read as its inner type: 5 for an int? gives a boxed int, which
        // reflection accepts for an int? member.
        if (underlying != null) type = underlying;

        // The scalar helpers and registered readers throw plain exceptions without a location; the
        // catches below add the path. A ContentException raised inside, as by ReadAssetReference,
        // is none of the caught types and keeps the path it has.
        try
        {
            if (type == typeof(string))
                return e.ValueKind == JsonValueKind.String ? e.GetString() : throw new FormatException($"expected a text, found {ContentValues.Describe(e)}");
            // Must come before the IsPrimitive check: bool is a primitive too, and ReadNumber
            // would refuse true and false.
            if (type == typeof(bool))
                return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw new FormatException($"expected a bool, found {ContentValues.Describe(e)}");
            if (type.IsEnum) return ReadEnum(e, type);
            if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(e, type);
            // A value with a reader of its own may still come from an asset (a shared timeline).
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$asset", out var shared)) return ReadAssetReference(shared, type, path);
            if (ContentValues.TryGetReader(type, out Func<JsonElement, ContentReader, string, object> contextual)) return contextual(e, this, path);
            if (ContentValues.TryGetReader(type, out Func<JsonElement, object> reader)) return reader(e);
        }
        catch (FormatException ex) { throw Error(path, ex.Message, ex); }
        catch (InvalidOperationException ex) { throw Error(path, ex.Message, ex); }
        catch (OverflowException ex) { throw Error(path, $"number out of range for {TypeName(type)}", ex); }

        // The packed form of a byte array. A byte[] written as a JSON array of numbers does not
        // match and goes on to the array branch.
        if (type == typeof(byte[]) && e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$blob", out var blob))
            return ReadBlob(blob, path);

        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            // TryRead builds one-dimensional, zero-based arrays, so the type must be of that kind.
            // An empty JSON array gives an empty array rather than null and so ends here.
            if (type.IsSZArray && e.ValueKind == JsonValueKind.Array && ArrayFastPath.TryRead(e, elementType) is { } fast) return fast;
            var items = ReadList(e, elementType, path);
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            if (e.ValueKind == JsonValueKind.Array && ArrayFastPath.TryRead(e, elementType) is { } fast) return ContentCollections.ListFrom(type, fast);
            var items = ReadList(e, elementType, path);
            var list = ContentCollections.NewList(type, items.Count);
            foreach (var item in items) list.Add(item);
            return list;
        }
        // Dictionaries with keys of another type do not match and go on to the object forms below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error(path, $"expected an object, found {ContentValues.Describe(e)}");
            var valueType = type.GetGenericArguments()[1];
            var dict = ContentCollections.NewOrdinalDictionary(type);
            // A repeated key replaces the earlier value. Keys starting with $ are ordinary data
            // here, except $asset, which was taken as a reference above. The key goes into the
            // path, as in stats["hp"].
            foreach (var p in e.EnumerateObject()) dict[p.Name] = ReadValue(p.Value, valueType, $"{path}[\"{p.Name}\"]");
            return dict;
        }

        if (e.ValueKind != JsonValueKind.Object)
            throw Error(path, $"expected {TypeName(type)} as an object, found {ContentValues.Describe(e)}");
        if (e.TryGetProperty("$asset", out var guid)) return ReadAssetReference(guid, type, path);
        if (e.TryGetProperty("$object", out var objPath)) return ReadObjectReference(objPath, type, path);
        if (e.TryGetProperty("$component", out var compPath)) return ReadComponentReference(e, compPath, type, path);
        // ApplyFields skips names starting with $, so without this check an unpacked reference
        // could pass as a nested object with no fields set.
        if (e.TryGetProperty("$file", out _)) throw Error(path, "a $file reference must be packed by the content builder first");
        return ReadNested(e, type, path);
    }

    /// <summary>
    /// Reads the elements in order as boxed values; the caller copies them into the typed
    /// collection. The index joins the path, so the fourth element of "points" fails as
    /// "points[3]".
    /// </summary>
    private List<object?> ReadList(JsonElement e, Type elementType, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(path, $"expected an array, found {ContentValues.Describe(e)}");
        var items = new List<object?>(e.GetArrayLength());
        var i = 0;
        foreach (var item in e.EnumerateArray()) items.Add(ReadValue(item, elementType, $"{path}[{i++}]"));
        return items;
    }

    /// <summary>
    /// Builds a new object from its inner fields. A $type picks the concrete class from the
    /// registry; without one the declared type itself is built.
    /// </summary>
    private object ReadNested(JsonElement e, Type declared, string path)
    {
        var type = declared;
        if (e.TryGetProperty("$type", out var typeName))
        {
            var name = typeName.ValueKind == JsonValueKind.String ? typeName.GetString()! : "";
            if (!TypeRegistry.TryGet(name, out var entry)) throw Error(path, $"unknown type '{name}'");
            // Checked before the factory runs, so a type that cannot go into the field is not
            // constructed, and the error names both types.
            if (!declared.IsAssignableFrom(entry.Type)) throw Error(path, $"type '{name}' is not a {TypeName(declared)}");
            var made = entry.Factory();
            ApplyFields(made, e, path);
            return made;
        }
        if (type.IsAbstract || type.IsInterface) throw Error(path, $"{TypeName(type)} is abstract: name the concrete type with \"$type\"");
        // Comes before the registry lookup, because a registered component type would otherwise be
        // built here as a new instance instead of pointing at an existing one.
        if (typeof(Component).IsAssignableFrom(type) || type == typeof(GameObject) || type == typeof(Transform))
            throw Error(path, $"a {TypeName(type)} field takes a reference ($asset, $object or $component)");
        // Held as object so that a struct stays in one box: ApplyFields fills that box and the
        // same box is returned. With an unboxed local the fields would be set on a copy and lost.
        object instance;
        if (TypeRegistry.TryGetByType(type, out var registered)) instance = registered.Factory();
        else if (AuthoredModel.IsAuthoredData(type)) instance = Activator.CreateInstance(type, nonPublic: true)!;
        else throw Error(path, $"type {TypeName(type)} is neither registered nor marked as authored data");
        ApplyFields(instance, e, path);
        return instance;
    }

    /// <summary>
    /// Shared by all readers and therefore locked on access. An inner table is complete before it
    /// is stored and is not changed afterwards, so lookups in it need no lock.
    /// </summary>
    private static readonly Dictionary<Type, Dictionary<string, object>> EnumNames = new();

    private object ReadEnum(JsonElement e, Type type)
    {
        // A number is taken by value, without checking that a member has it.
        if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, e.GetInt64());
        if (e.ValueKind != JsonValueKind.String) throw new FormatException($"expected a name of {TypeName(type)}, found {ContentValues.Describe(e)}");
        var s = e.GetString()!;
        // Most content names one member exactly; anything else (flag lists, faults) is parsed.
        if (NamesOf(type).TryGetValue(s, out var named)) return named;
        // TryParse would also take numeric text, so "3" is refused here although the JSON number 3
        // is accepted. Lists of names do pass: with A = 1 and C = 4, "A, C" gives 5.
        if (s.Length == 0 || char.IsDigit(s[0]) || s[0] == '-' || !Enum.TryParse(type, s, ignoreCase: false, out var value))
            throw new FormatException($"'{s}' is not a value of {TypeName(type)}");
        return value!;
    }

    /// <summary>
    /// Builds the table outside the lock, so two threads may both build it for one type; the later
    /// store then replaces an equal table.
    /// </summary>
    private static Dictionary<string, object> NamesOf(Type type)
    {
        Dictionary<string, object>? names;
        lock (EnumNames)
            if (EnumNames.TryGetValue(type, out names)) return names;
        var all = Enum.GetNames(type);
        var values = Enum.GetValues(type);
        names = new Dictionary<string, object>(all.Length, StringComparer.Ordinal);
        // GetNames and GetValues return members in the same order, so index i pairs a name with
        // its value. Two names for one value both get an entry.
        for (var i = 0; i < all.Length; i++) names[all[i]] = values.GetValue(i)!;
        lock (EnumNames) EnumNames[type] = names;
        return names;
    }

    /// <summary>
    /// The number must fit the type exactly: 3.5 for an int or 300 for a byte makes the getter
    /// throw a FormatException, to which ReadValue adds the path.
    /// </summary>
    private static object ReadNumber(JsonElement e, Type type)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new FormatException($"expected a number, found {ContentValues.Describe(e)}");
        // The arms share no common type, because decimal and double do not convert to each other
        // implicitly, so each result is boxed as its own type. Without the decimal arm the common
        // type would be double, and every number would be boxed as one.
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Single => e.GetSingle(),
            TypeCode.Double => e.GetDouble(),
            TypeCode.Decimal => e.GetDecimal(),
            TypeCode.Int32 => e.GetInt32(),
            TypeCode.UInt32 => e.GetUInt32(),
            TypeCode.Int64 => e.GetInt64(),
            TypeCode.UInt64 => e.GetUInt64(),
            TypeCode.Int16 => e.GetInt16(),
            TypeCode.UInt16 => e.GetUInt16(),
            TypeCode.Byte => e.GetByte(),
            TypeCode.SByte => e.GetSByte(),
            _ => throw new FormatException($"unsupported number type {type.Name}"),
        };
    }

    /// <summary>
    /// Just a null from the resolver counts as missing; a blob of zero bytes is accepted. The
    /// resolver's array is handed on as it is.
    /// </summary>
    private byte[] ReadBlob(JsonElement id, string path)
    {
        if (_resolver == null) throw Error(path, "blobs are not available here");
        var name = id.ValueKind == JsonValueKind.String ? id.GetString()! : "";
        return _resolver.ResolveBlob(name) ?? throw Error(path, $"blob '{name}' is missing from the bundle");
    }

    /// <summary>
    /// Tries the closest match first: the asset itself, then the value it wraps, then a component
    /// of a template. A field typed as the wrapper therefore gets the wrapper, and one typed as its
    /// content gets the content.
    /// </summary>
    private object ReadAssetReference(JsonElement guidElement, Type type, string path)
    {
        var guid = guidElement.ValueKind == JsonValueKind.String ? guidElement.GetString()! : "";
        if (_resolver == null) throw Error(path, $"asset references are not available here (asset {guid})");
        var asset = _resolver.ResolveAsset(guid) ?? throw Error(path, $"referenced asset {guid} is not loaded (missing, or its bundle is not open)");
        if (type.IsInstanceOfType(asset)) return asset;
        // IsInstanceOfType is false for null, so a wrapper without content falls through to the
        // type error at the end.
        if (asset is IWrappedAsset wrapped && type.IsInstanceOfType(wrapped.Content)) return wrapped.Content!;
        if (asset is GameObject go)
        {
            if (type == typeof(Transform)) return go.Transform;
            if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            {
                // With several matching components, the first in the object's component order is
                // taken.
                foreach (var c in go.Components)
                    if (type.IsInstanceOfType(c)) return c;
                throw Error(path, $"template {go.Name} ({guid}) has no {TypeName(type)} component");
            }
        }
        throw Error(path, $"asset {guid} is a {TypeName(asset.GetType())}, not a {TypeName(type)}");
    }

    /// <summary>
    /// Looks the path up from the template root with Transform.Find, for both $object and
    /// $component references.
    /// </summary>
    private GameObject FindInTemplate(JsonElement pathElement, string path)
    {
        if (_templateRoot == null) throw Error(path, "object references are only valid inside an object template");
        var objPath = pathElement.ValueKind == JsonValueKind.String ? pathElement.GetString()! : "";
        var t = _templateRoot.Transform.Find(objPath) ?? throw Error(path, $"no object '{objPath}' in the template");
        return t.GameObject;
    }

    private object ReadObjectReference(JsonElement pathElement, Type type, string path)
    {
        var go = FindInTemplate(pathElement, path);
        if (type == typeof(GameObject) || type == typeof(object)) return go;
        if (type == typeof(Transform)) return go.Transform;
        throw Error(path, $"$object gives a scene object; a {TypeName(type)} field needs $component");
    }

    /// <summary>
    /// Finds the object at the path, then the first of its components that fits. An optional "type"
    /// entry narrows the choice, for instance when a field is typed as an interface that two
    /// components on the object implement.
    /// </summary>
    private object ReadComponentReference(JsonElement e, JsonElement pathElement, Type type, string path)
    {
        var go = FindInTemplate(pathElement, path);
        var wanted = type;
        if (e.TryGetProperty("type", out var typeName))
        {
            var name = typeName.GetString() ?? "";
            if (!TypeRegistry.TryGet(name, out var entry)) throw Error(path, $"unknown type '{name}'");
            wanted = entry.Type;
        }
        // Both tests are needed: the first honours the named type, the second ensures that the
        // component can be stored in the field.
        foreach (var c in go.Components)
            if (wanted.IsInstanceOfType(c) && type.IsInstanceOfType(c)) return c;
        throw Error(path, $"object '{pathElement.GetString()}' has no {TypeName(wanted)} component");
    }

    /// <summary>
    /// Creates the exception without throwing it, so callers write throw Error(...) and the
    /// compiler knows the path ends there. Registered readers that receive this reader can use it
    /// too.
    /// </summary>
    public ContentException Error(string path, string problem, Exception? inner = null) => new(AssetLabel, path, problem, inner);

    /// <summary>
    /// Prefers the registered name, the one authors write in content. Otherwise generics are
    /// spelled out recursively: List&lt;int&gt; has the raw name List`1, which is cut at the
    /// backtick to give List&lt;System.Int32&gt; when neither type is registered.
    /// </summary>
    public static string TypeName(Type t) =>
        TypeRegistry.TryGetByType(t, out var e) ? e.Name : t.IsGenericType ? t.Name.Split('`')[0] + "<" + string.Join(",", t.GetGenericArguments().Select(TypeName)) + ">" : t.FullName ?? t.Name;
}

/// <summary>
/// Arrays of plain values read straight into a typed array: no boxing, no per-element path.
/// Gives up (null) at the first element that is not exactly what the general path would take
/// without complaint, so the general path then reads the array again and reports the fault
/// the same way it always has.
/// </summary>
internal static class ArrayFastPath
{
    /// <summary>
    /// The element must be a JSON array, which both callers check first. Null means "not handled
    /// here", not an error.
    /// </summary>
    public static Array? TryRead(JsonElement e, Type elementType)
    {
        if (elementType.IsPrimitive || elementType == typeof(decimal))
        {
            return Type.GetTypeCode(elementType) switch
            {
                TypeCode.Single => Numbers<float>(e),
                TypeCode.Int32 => Numbers<int>(e),
                TypeCode.Double => Numbers<double>(e),
                TypeCode.Byte => Numbers<byte>(e),
                TypeCode.UInt32 => Numbers<uint>(e),
                TypeCode.Int64 => Numbers<long>(e),
                TypeCode.UInt64 => Numbers<ulong>(e),
                TypeCode.Int16 => Numbers<short>(e),
                TypeCode.UInt16 => Numbers<ushort>(e),
                TypeCode.SByte => Numbers<sbyte>(e),
                TypeCode.Decimal => Numbers<decimal>(e),
                TypeCode.Boolean => Bools(e),
                _ => null,
            };
        }
        if (elementType == typeof(string)) return Texts(e);
        // Enums need the name lookup and nullables may hold nulls, both of which the general path
        // deals with.
        if (elementType.IsEnum || Nullable.GetUnderlyingType(elementType) != null) return null;
        // Values with a short form of their own (vectors, colours); a reader that wants the
        // asset's context (or an element naming an asset) takes the general path.
        if (ContentValues.TryGetReader(elementType, out Func<JsonElement, ContentReader, string, object> _)) return null;
        if (!ContentValues.TryGetReader(elementType, out Func<JsonElement, object> reader)) return null;
        return WithReader(e, elementType, reader);
    }

    // Meshes hold tens of thousands of numbers, read mostly while the code is cold: compiled
    // optimised at once (with TryGet inlined for the one T) rather than first unoptimised.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static T[]? Numbers<T>(JsonElement e) where T : struct
    {
        var result = new T[e.GetArrayLength()];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The kind is tested first because the TryGet methods throw on anything but a number.
            // The value is written straight into its slot; on failure the half-filled array is
            // dropped.
            if (item.ValueKind != JsonValueKind.Number || !TryGet(item, out result[i])) return null;
            i++;
        }
        return result;
    }

    // The same conversions as the general path's (JsonElement.GetX is TryGetX or a FormatException).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryGet<T>(JsonElement e, out T value) where T : struct
    {
        // For each value type T the typeof tests are constants, so the JIT can keep just the
        // matching branch. Unsafe.As reinterprets the bits without converting, which holds because
        // each branch has proved T to be the type of v. A type added to the switch in TryRead
        // needs a branch here, or it ends in the last one and returns false.
        bool ok;
        if (typeof(T) == typeof(float)) { ok = e.TryGetSingle(out var v); value = Unsafe.As<float, T>(ref v); }
        else if (typeof(T) == typeof(int)) { ok = e.TryGetInt32(out var v); value = Unsafe.As<int, T>(ref v); }
        else if (typeof(T) == typeof(double)) { ok = e.TryGetDouble(out var v); value = Unsafe.As<double, T>(ref v); }
        else if (typeof(T) == typeof(byte)) { ok = e.TryGetByte(out var v); value = Unsafe.As<byte, T>(ref v); }
        else if (typeof(T) == typeof(uint)) { ok = e.TryGetUInt32(out var v); value = Unsafe.As<uint, T>(ref v); }
        else if (typeof(T) == typeof(long)) { ok = e.TryGetInt64(out var v); value = Unsafe.As<long, T>(ref v); }
        else if (typeof(T) == typeof(ulong)) { ok = e.TryGetUInt64(out var v); value = Unsafe.As<ulong, T>(ref v); }
        else if (typeof(T) == typeof(short)) { ok = e.TryGetInt16(out var v); value = Unsafe.As<short, T>(ref v); }
        else if (typeof(T) == typeof(ushort)) { ok = e.TryGetUInt16(out var v); value = Unsafe.As<ushort, T>(ref v); }
        else if (typeof(T) == typeof(sbyte)) { ok = e.TryGetSByte(out var v); value = Unsafe.As<sbyte, T>(ref v); }
        else if (typeof(T) == typeof(decimal)) { ok = e.TryGetDecimal(out var v); value = Unsafe.As<decimal, T>(ref v); }
        else { ok = false; value = default; }
        return ok;
    }

    private static bool[]? Bools(JsonElement e)
    {
        var result = new bool[e.GetArrayLength()];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // A null among the bools also gives up, so that the general path can report it with
            // its index.
            if (item.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return null;
            result[i++] = item.GetBoolean();
        }
        return result;
    }

    private static string?[]? Texts(JsonElement e)
    {
        var result = new string?[e.GetArrayLength()];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // A null element is legal for text: its slot keeps the null it was created with, just
            // as ReadValue would return.
            if (item.ValueKind == JsonValueKind.String) result[i] = item.GetString();
            else if (item.ValueKind != JsonValueKind.Null) return null;
            i++;
        }
        return result;
    }

    /// <summary>
    /// Used when the element type is known just at run time, so the array is filled through
    /// SetValue, which checks each value's type.
    /// </summary>
    private static Array? WithReader(JsonElement e, Type elementType, Func<JsonElement, object> reader)
    {
        var result = Array.CreateInstance(elementType, e.GetArrayLength());
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // An object may be an $asset reference, which a plain reader cannot resolve, and a
            // null has to be judged by the element type; ReadValue handles both.
            if (item.ValueKind is JsonValueKind.Null or JsonValueKind.Object) return null;
            object value;
            // The exception can be dropped because the general path runs the same reader again and
            // reports the fault with its index. A reader may thus see the same element twice and
            // should have no side effects.
            try { value = reader(item); }
            catch (Exception) { return null; }
            try { result.SetValue(value, i++); }
            catch (Exception ex) when (ex is InvalidCastException or ArgumentException) { return null; }
        }
        return result;
    }
}

/*
 * Sets members marked [Authored] on an object through reflection, using the JSON property names as
 * keys. Fill asks MembersOf for the type's key-to-member map, which is built once per type and
 * kept in the shared Cache, then passes each JSON value through Convert and assigns the result.
 * IsSupported decides which member types enter the map, so a type added there needs a branch in
 * Convert too. Conversion failures come out as TimelineFormatException, and values assigned before
 * the failure stay on the target.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Content;

namespace Engine.Playables;

/// <summary>
/// Fills the [Authored] fields and properties of an object from a JSON object. Scalars, enums
/// (by name or number), vectors (arrays of numbers) and lists of texts; a key the type does not
/// author is an error naming it.
/// </summary>
internal static class AuthoredFields
{
    /// <summary>
    /// Guarded by a lock on the dictionary itself. A finished map is not changed again, so Fill
    /// reads it outside the lock.
    /// </summary>
    private static readonly Dictionary<Type, Dictionary<string, MemberInfo>> Cache = new();

    public static void Fill(object target, JsonElement fields, string where)
    {
        if (fields.ValueKind != JsonValueKind.Object) throw new TimelineFormatException($"{where}: \"fields\" must be an object.");
        var members = MembersOf(target.GetType());
        foreach (var prop in fields.EnumerateObject())
        {
            if (!members.TryGetValue(prop.Name, out var member))
                throw new TimelineFormatException($"{where}: {target.GetType().Name} has no authored field \"{prop.Name}\".");
            var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            object? value;
            // The JSON getters throw InvalidOperationException for a wrong kind and
            // FormatException for a number out of range; both are rethrown with the field's name.
            // The assignment below stands outside this try.
            try { value = Convert(prop.Value, type); }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException)
            {
                throw new TimelineFormatException($"{where}: field \"{prop.Name}\" ({type.Name}): {ex.Message}");
            }
            if (member is FieldInfo field) field.SetValue(target, value);
            else ((PropertyInfo)member).SetValue(target, value);
        }
    }

    private static Dictionary<string, MemberInfo> MembersOf(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var map)) return map;
            map = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            // Walks from the concrete type up through its bases, because reflection does not
            // return a base class's private members from the derived type. TryAdd keeps the first
            // entry for a key, so a derived member wins over a base one, and a field over a
            // property of the same class.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetFields(flags))
                    if (m.GetCustomAttribute<AuthoredAttribute>() is { } a && !m.IsInitOnly && IsSupported(m.FieldType)) map.TryAdd(a.Key ?? m.Name, m);
                foreach (var m in t.GetProperties(flags))
                    if (m.GetCustomAttribute<AuthoredAttribute>() is { } a && m.CanWrite && IsSupported(m.PropertyType)) map.TryAdd(a.Key ?? m.Name, m);
            }
            Cache[type] = map;
            return map;
        }
    }

    private static bool IsSupported(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t.IsEnum || t == typeof(bool) || t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(string)
               || t == typeof(short) || t == typeof(long) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4)
               || t == typeof(List<string>) || t == typeof(string[]);
    }

    private static object? Convert(JsonElement v, Type type)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (!t.IsValueType || Nullable.GetUnderlyingType(type) != null) return null;
            throw new FormatException("null is not allowed here");
        }
        if (t.IsEnum)
        {
            // A number is not checked against the defined values, so flags can be combined: 3 for
            // NotificationFlags gives TriggerInEditMode with Retroactive. The text path below
            // accepts only a value that is itself defined.
            if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, v.GetInt32());
            var name = v.GetString() ?? "";
            if (Enum.TryParse(t, name, false, out var parsed) && Enum.IsDefined(t, parsed!)) return parsed;
            throw new FormatException($"\"{name}\" is not one of {string.Join(", ", Enum.GetNames(t))}");
        }
        if (t == typeof(bool)) return v.GetBoolean();
        if (t == typeof(int)) return v.GetInt32();
        if (t == typeof(short)) return v.GetInt16();
        if (t == typeof(long)) return v.GetInt64();
        // A literal such as 1e50 is beyond float range and reads as infinity, which Finite turns
        // into an error.
        if (t == typeof(float)) return Finite(v.GetSingle());
        if (t == typeof(double)) return Finite(v.GetDouble());
        if (t == typeof(string)) return v.GetString();
        if (t == typeof(Vector2)) { var a = Numbers(v, 2); return new Vector2(a[0], a[1]); }
        if (t == typeof(Vector3)) { var a = Numbers(v, 3); return new Vector3(a[0], a[1], a[2]); }
        if (t == typeof(Vector4)) { var a = Numbers(v, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        // Only the string list and string array are left of the types IsSupported admits, so both
        // share this path.
        var texts = new List<string>();
        foreach (var e in v.EnumerateArray()) texts.Add(e.GetString() ?? throw new FormatException("list entries must be texts"));
        return t == typeof(string[]) ? texts.ToArray() : texts;
    }

    private static float Finite(float f) => float.IsFinite(f) ? f : throw new FormatException("not a finite number");
    private static double Finite(double d) => double.IsFinite(d) ? d : throw new FormatException("not a finite number");

    private static float[] Numbers(JsonElement v, int n)
    {
        // The exact length is demanded, which lets the callers index the result without checks.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n)
            throw new FormatException($"expected an array of {n.ToString(CultureInfo.InvariantCulture)} numbers");
        var a = new float[n];
        var i = 0;
        foreach (var e in v.EnumerateArray()) a[i++] = Finite(e.GetSingle());
        return a;
    }
}

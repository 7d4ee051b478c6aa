using System.Collections;
using System.Reflection;

namespace Engine.Content;

/// <summary>
/// Makes the lists and dictionaries content reads and copies without going through the
/// reflection binder for every one: a typed maker per closed type, found once.
/// </summary>
internal static class ContentCollections
{
    private sealed class ListMakers
    {
        public required Func<int, IList> WithCapacity { get; init; }
        public required Func<Array, IList> FromArray { get; init; }
        public required Func<IList, IList> Copy { get; init; }
    }

    private static readonly Dictionary<Type, ListMakers> Lists = new();
    private static readonly Dictionary<Type, Func<IDictionary>> Dictionaries = new();

    /// <summary>An empty <c>List&lt;T&gt;</c> of <paramref name="listType"/> with room for <paramref name="capacity"/>.</summary>
    public static IList NewList(Type listType, int capacity) => MakersOf(listType).WithCapacity(capacity);

    /// <summary>A list of <paramref name="listType"/> holding the items of a <c>T[]</c>, sized to them.</summary>
    public static IList ListFrom(Type listType, Array items) => MakersOf(listType).FromArray(items);

    /// <summary>A list of the same items, sized to them.</summary>
    public static IList CopyList(IList list) => MakersOf(list.GetType()).Copy(list);

    /// <summary>An empty <c>Dictionary&lt;string, V&gt;</c> of <paramref name="dictionaryType"/> with ordinal keys.</summary>
    public static IDictionary NewOrdinalDictionary(Type dictionaryType)
    {
        Func<IDictionary>? make;
        lock (Dictionaries)
            if (Dictionaries.TryGetValue(dictionaryType, out make)) return make();
        make = Generic(nameof(MakeDictionary), dictionaryType.GetGenericArguments()[1]).CreateDelegate<Func<IDictionary>>();
        lock (Dictionaries) Dictionaries[dictionaryType] = make;
        return make();
    }

    private static ListMakers MakersOf(Type listType)
    {
        ListMakers? makers;
        lock (Lists)
            if (Lists.TryGetValue(listType, out makers)) return makers;
        var t = listType.GetGenericArguments()[0];
        makers = new ListMakers
        {
            WithCapacity = Generic(nameof(MakeList), t).CreateDelegate<Func<int, IList>>(),
            FromArray = Generic(nameof(MakeListFromArray), t).CreateDelegate<Func<Array, IList>>(),
            Copy = Generic(nameof(MakeListCopy), t).CreateDelegate<Func<IList, IList>>(),
        };
        lock (Lists) Lists[listType] = makers;
        return makers;
    }

    private static MethodInfo Generic(string name, Type argument) =>
        typeof(ContentCollections).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(argument);

    private static IList MakeList<T>(int capacity) => new List<T>(capacity);

    private static IList MakeListFromArray<T>(Array items)
    {
        var list = new List<T>(items.Length);
        list.AddRange((T[])items);
        return list;
    }

    private static IList MakeListCopy<T>(IList items)
    {
        var from = (List<T>)items;
        var list = new List<T>(from.Count);
        list.AddRange(from);
        return list;
    }

    private static IDictionary MakeDictionary<TValue>() => new Dictionary<string, TValue>(StringComparer.Ordinal);
}

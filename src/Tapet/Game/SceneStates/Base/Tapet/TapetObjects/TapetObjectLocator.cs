using Engine.Content;
using Engine.Scene;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>A slot that holds one object: buildings and trees keep lists of them, soil plots one.</summary>
[AuthoredData]
public sealed class TapetObjectLocator
{
    public const int Empty = -1;

    [Authored] public Transform? _locator;
    [Authored] public bool _facingRight;
    public TapetObject? _tapetObject;

    public Transform? Locator => _locator;
    public bool FacingRight => _facingRight;
    /// <summary>The index id of the occupant; -1 when empty.</summary>
    public int ObjectId { get; set; } = Empty;
    public TapetObject? TapetObject { get => _tapetObject; set => _tapetObject = value; }

    public void Set(TapetObject occupant)
    {
        _tapetObject = occupant;
        ObjectId = occupant.Id;
    }

    public void Clear()
    {
        _tapetObject = null;
        ObjectId = Empty;
    }

    /// <summary>Index of the first empty locator, else -1.</summary>
    public static int GetNextEmptyObjectLocator(IReadOnlyList<TapetObjectLocator> list)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i].ObjectId == Empty) return i;
        return -1;
    }

    /// <summary>One occupant picked uniformly among the occupied locators; false when all are empty.</summary>
    public static bool GetRandomObjectFromLocators(IReadOnlyList<TapetObjectLocator> list, out TapetObject? tapetObject)
    {
        tapetObject = null;
        var occupied = 0;
        for (var i = 0; i < list.Count; i++)
            if (list[i].ObjectId != Empty) occupied++;
        if (occupied == 0) return false;
        var pick = TapetRandom.Range(occupied);
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].ObjectId == Empty) continue;
            if (pick-- == 0)
            {
                tapetObject = list[i]._tapetObject;
                return true;
            }
        }
        return false;
    }
}

/// <summary>The play mat's random source; seedable so tests and replays repeat.</summary>
public static class TapetRandom
{
    private static Random _random = new();

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [0, count).</summary>
    public static int Range(int count) => count <= 0 ? 0 : _random.Next(count);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}

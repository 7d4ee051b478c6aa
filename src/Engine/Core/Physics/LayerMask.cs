namespace Engine.Physics;

/// <summary>
/// Named physics layers (0..31) and masks of them. Objects carry their layer in
/// <see cref="Engine.Scene.GameObject.Layer"/>; a mask has bit n set for layer n.
/// </summary>
public static class LayerMask
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int TapetTerrain = 8;
    public const int NotTappableTapetObject = 9;
    public const int TapetBuilding = 10;

    /// <summary>Every layer but "IgnoreRaycast": what a query sees when no mask is given.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);
    public const int Everything = ~0;

    private static readonly string?[] Names = CreateNames();

    private static string?[] CreateNames()
    {
        var n = new string?[32];
        n[Default] = "Default";
        n[IgnoreRaycast] = "IgnoreRaycast";
        n[UI] = "UI";
        n[TapetTerrain] = "TapetTerrain";
        n[NotTappableTapetObject] = "NotTappableTapetObject";
        n[TapetBuilding] = "TapetBuilding";
        return n;
    }

    /// <summary>The layer index of a name (ordinal), or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < Names.Length; i++)
            if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed one.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32u ? Names[layer] ?? "" : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (uint)layer < 32u && (mask & (1 << layer)) != 0;
}

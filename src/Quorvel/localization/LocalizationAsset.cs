using Engine.Content;

namespace Quorvel.Localization;

/// <summary>
/// One table of texts: the keys table, or one language's translations matched to the keys by
/// index. An empty entry (null or "") means not translated.
/// </summary>
public sealed class LocalizationAsset : DataAsset
{
    [Authored] public string?[] _values = Array.Empty<string?>();

    public string?[] Values
    {
        get => _values;
        set => _values = value ?? Array.Empty<string?>();
    }
}

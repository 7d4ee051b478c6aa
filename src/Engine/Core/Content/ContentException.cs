namespace Engine.Content;

/// <summary>
/// A fault in authored content: names the asset and the field so the author can find it.
/// Raised by the loaders at run time and by the content builder at build time.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string asset, string field, string problem, Exception? inner = null)
        : base(Format(asset, field, problem), inner)
    {
        Asset = asset;
        Field = field;
        Problem = problem;
    }

    public string Asset { get; }
    public string Field { get; }
    public string Problem { get; }

    private static string Format(string asset, string field, string problem) =>
        string.IsNullOrEmpty(field)
            ? $"Content error in asset {asset}: {problem}"
            : $"Content error in asset {asset}, field '{field}': {problem}";
}

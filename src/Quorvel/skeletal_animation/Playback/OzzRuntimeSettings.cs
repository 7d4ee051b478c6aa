using Engine.Content;
using Engine.Diagnostics;
using Engine.Loop;

namespace Ozz.Playback;

/// <summary>Severities of the skeletal player's recoverable problems, from the built-in resources.</summary>
public sealed class OzzRuntimeSettings : DataAsset
{
    public const string AssetName = "OzzRuntimeSettings";

    [Authored] public LogKind _skeletonMismatchLogType = LogKind.Warning;
    [Authored] public LogKind _bindingBindFailLogType = LogKind.Warning;

    private static OzzRuntimeSettings? instance;

    public LogKind SkeletonMismatchLogType => _skeletonMismatchLogType;
    public LogKind BindingBindFailLogType => _bindingBindFailLogType;

    public static OzzRuntimeSettings Instance => GetOrCreate();

    /// <summary>
    /// The settings resource, loaded on first use. Without one (or with a broken one) the
    /// defaults stand in, so the log calls that need a severity always have one.
    /// </summary>
    public static OzzRuntimeSettings GetOrCreate()
    {
        var current = instance;
        if (current != null && !current.IsDestroyed) return current;
        OzzRuntimeSettings? loaded = null;
        try { loaded = BuiltinResources.Load<OzzRuntimeSettings>(AssetName); }
        catch (Exception ex) { Log.Error($"The built-in resource '{AssetName}' does not load ({ex.Message}); using the default severities."); }
        instance = loaded ?? new OzzRuntimeSettings { Name = AssetName };
        return instance;
    }

    /// <summary>Forgets the loaded settings; for tests.</summary>
    public static void ResetForTests(OzzRuntimeSettings? settings = null) => instance = settings;
}

/// <summary>Whether the application is running (as opposed to content being built or checked).</summary>
public static class PlayMode
{
    /// <summary>Set by tests; otherwise the application runs while a frame loop exists.</summary>
    public static bool? Override { get; set; }

    public static bool IsPlaying => Override ?? GameLoop.Current != null;
}

/// <summary>The player's log lines, with the object they are about named after the text.</summary>
public static class OzzLog
{
    public static void Write(LogKind kind, string message, object? context = null)
    {
        var text = context == null ? message : message + " (" + Describe(context) + ")";
        Log.Write(text, kind is LogKind.Error or LogKind.Exception or LogKind.Assert ? Environment.StackTrace : "", kind);
    }

    private static string Describe(object context) => context switch
    {
        DataAsset a => $"{a.GetType().Name} '{a.Name}'",
        Engine.Scene.Component c => $"{c.GetType().Name} on '{c.Name}'",
        _ => context.ToString() ?? "",
    };
}

namespace Engine.Playables;

/// <summary>Resolves exposed references (ids made from names) to objects while a graph is built and run.</summary>
public interface IExposedReferenceResolver
{
    object? GetReferenceValue(int id, out bool idValid);
}

/// <summary>Something a marker delivers to the receivers of an output.</summary>
public interface IGraphNotification
{
    int Id { get; }
}

/// <summary>A notification with delivery options.</summary>
public interface INotificationOptions
{
    NotificationFlags Flags { get; }
}

/// <summary>Receives the notifications of the outputs it is registered on.</summary>
public interface IGraphNotificationReceiver
{
    void OnNotify(GraphNode origin, IGraphNotification notification, object? context);
}

/// <summary>A component an animation output can drive.</summary>
public interface IAnimationTarget { }

/// <summary>Reports what a clip asset supports.</summary>
public interface IClipCapabilities
{
    ClipCaps ClipCaps { get; }
}

/// <summary>Stable ids of exposed references, made from their names.</summary>
public static class ExposedId
{
    /// <summary>FNV-1a over the UTF-16 code units; the same name always gives the same id.</summary>
    public static int Of(string name)
    {
        unchecked
        {
            var h = 2166136261u;
            foreach (var c in name)
            {
                h = (h ^ (byte)c) * 16777619u;
                h = (h ^ (byte)(c >> 8)) * 16777619u;
            }
            return (int)h;
        }
    }
}

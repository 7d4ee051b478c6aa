using Engine.Host;
using Engine.Scene;

namespace Quorvel.Corvane;

/// <summary>
/// Creates every bridge plugin once, builds the persistent receiver object "Corvane" with its
/// child "NativeInterface" (where host messages arrive), and performs the start-up handshake.
/// </summary>
public static class CorvaneContext
{
    public const string RootObjectName = "Corvane";
    public const string NativeInterfaceName = "NativeInterface";

    private static bool initedExceptionHandling;
    private static bool inited;

    public static IGridPlugin GridPlugin { get; private set; } = null!;
    public static IBigQueryPlugin BigQueryPlugin { get; private set; } = null!;
    public static IICloudPlugin ICloudPlugin { get; private set; } = null!;
    public static IEmailPlugin EmailPlugin { get; private set; } = null!;
    public static ICompliancePlugin CompliancePlugin { get; private set; } = null!;
    public static ILoadingScreenPlugin LoadingScreenPlugin { get; private set; } = null!;
    public static IRestorePlugin RestorePlugin { get; private set; } = null!;

    /// <summary>The persistent receiver object, once <see cref="Init"/> ran.</summary>
    public static GameObject? Root { get; private set; }

    public static bool IsInitialized => inited;

    /// <summary>Once per process; later calls do nothing. Marked done first, so a failure part-way is not retried.</summary>
    public static void Init()
    {
        if (inited) return;
        inited = true;

        BigQueryPlugin = new BigQueryPlugin();
        RestorePlugin = new RestorePlugin();

        var root = new GameObject(RootObjectName) { Persistent = true };
        Root = root;
        var nativeInterface = new GameObject(NativeInterfaceName, root.Transform);
        GridPlugin = nativeInterface.AddComponent<GridPlugin>();
        ICloudPlugin = nativeInterface.AddComponent<ICloudPlugin>();
        EmailPlugin = nativeInterface.AddComponent<EmailPlugin>();
        CompliancePlugin = nativeInterface.AddComponent<CompliancePlugin>();
        LoadingScreenPlugin = nativeInterface.AddComponent<LoadingScreenPlugin>();
        NativeHost.Messages.Register(NativeInterfaceName, new GameObjectMessageReceiver(nativeInterface));
    }

    public static void InitExceptionHandling()
    {
        if (initedExceptionHandling) return;
        initedExceptionHandling = true;
        ExceptionHandlingPlugin.InitStackTraceParsing();
    }

    /// <summary>The handshake: the host may deliver its messages from now on.</summary>
    public static void StartSendingMessages()
        => Native.AndroidInterface.AndroidPluginManager.Instance.ActivityCall("readyToReceiveMessages");

    /// <summary>Back to the state before <see cref="Init"/>, with the transport's caches; for tests.</summary>
    internal static void ResetForTests()
    {
        inited = false;
        initedExceptionHandling = false;
        Root = null;
        GridPlugin = null!;
        BigQueryPlugin = null!;
        ICloudPlugin = null!;
        EmailPlugin = null!;
        CompliancePlugin = null!;
        LoadingScreenPlugin = null!;
        RestorePlugin = null!;
        Native.AndroidInterface.AndroidPluginManager.ResetForTests();
        AppPlugin.ResetForTests();
        Publishing.ResetForTests();
    }
}

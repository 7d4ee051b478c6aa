/*
 * Holds the bridge plugins as static properties and controls how they come to life. Init builds
 * the object tree, registers a message receiver for three named objects and attaches the plugins
 * to them. StartSendingMessages belongs after Init, because it tells the host that messages may
 * arrive and they need registered receivers by then. InitExceptionHandling has its own flag and
 * does not depend on Init. ResetForTests clears the flags and references, together with static
 * state held by other bridge classes.
 */
using Engine.Host;
using Engine.Scene;

namespace Quorvel.Corvane;

/// <summary>
/// Creates every bridge plugin once, builds the persistent receiver object "Corvane" with its
/// child "NativeInterface" (where host messages arrive), and performs the start-up handshake.
/// </summary>
public static class CorvaneContext
{
    /// <summary>
    /// Each of these object names is also the key under which Init registers the object's receiver,
    /// so changing one changes where host messages must be addressed.
    /// </summary>
    public const string RootObjectName = "Corvane";
    public const string NativeInterfaceName = "NativeInterface";
    public const string GameWallObjectName = "GameWallPlugin";
    public const string NewsObjectName = "PromoNewsPlugin";

    private static bool initedExceptionHandling;
    private static bool inited;

    /// <summary>
    /// "null!" hides from the compiler that these properties are null until Init assigns them;
    /// reading a plugin earlier yields null despite the non-nullable type.
    /// </summary>
    public static IGridPlugin GridPlugin { get; private set; } = null!;
    public static IAdPlugin AdPlugin { get; private set; } = null!;
    public static IBigQueryPlugin BigQueryPlugin { get; private set; } = null!;
    public static IAntiAddictionPlugin AntiAddictionPlugin { get; private set; } = null!;
    public static IVideoAdPlugin VideoAdPlugin { get; private set; } = null!;
    public static IDialogsPlugin DialogsPlugin { get; private set; } = null!;
    public static IPushPlugin PushPlugin { get; private set; } = null!;
    public static ILocalNotificationPlugin LocalNotificationPlugin { get; private set; } = null!;
    public static IVideoGalleryPlugin VideoGalleryPlugin { get; private set; } = null!;
    public static IGameCenterPlugin GameCenterPlugin { get; private set; } = null!;
    public static IPermissionPlugin PermissionPlugin { get; private set; } = null!;
    public static IUserSupportPlugin UserSupportPlugin { get; private set; } = null!;
    public static IDisplayObstructionsPlugin DisplayObstructionsPlugin { get; private set; } = null!;
    public static IICloudPlugin ICloudPlugin { get; private set; } = null!;
    public static IGameWallPlugin GameWallPlugin { get; private set; } = null!;
    public static INewsPlugin NewsPlugin { get; private set; } = null!;
    public static IEmailPlugin EmailPlugin { get; private set; } = null!;
    public static ICompliancePlugin CompliancePlugin { get; private set; } = null!;
    public static ILoadingScreenPlugin LoadingScreenPlugin { get; private set; } = null!;
    public static IRestorePlugin RestorePlugin { get; private set; } = null!;

    /// <summary>The persistent receiver object, once <see cref="Init"/> ran.</summary>
    public static GameObject? Root { get; private set; }

    /// <summary>
    /// Turns true at the start of Init, before the plugins exist, so code running during Init can
    /// see true while some properties are still null.
    /// </summary>
    public static bool IsInitialized => inited;

    /// <summary>Once per process; later calls do nothing. Marked done first, so a failure part-way is not retried.</summary>
    public static void Init()
    {
        if (inited) return;
        inited = true;

        // These two are created directly instead of through AddComponent, so they are not
        // components of the receiver object built below.
        BigQueryPlugin = new BigQueryPlugin();
        RestorePlugin = new RestorePlugin();

        var root = new GameObject(RootObjectName) { Persistent = true };
        Root = root;
        var nativeInterface = new GameObject(NativeInterfaceName, root.Transform);
        // The receiver wraps the whole object rather than one plugin, so a single registration
        // covers the sixteen components added below. The message names they claim do not overlap;
        // a new plugin needs names of its own to keep it so.
        NativeHost.Messages.Register(NativeInterfaceName, new GameObjectMessageReceiver(nativeInterface));
        GridPlugin = nativeInterface.AddComponent<GridPlugin>();
        DialogsPlugin = nativeInterface.AddComponent<DialogsPlugin>();
        AdPlugin = nativeInterface.AddComponent<AdPlugin>();
        PushPlugin = nativeInterface.AddComponent<PushPlugin>();
        LocalNotificationPlugin = nativeInterface.AddComponent<LocalNotificationPlugin>();
        VideoAdPlugin = nativeInterface.AddComponent<VideoAdPlugin>();
        VideoGalleryPlugin = nativeInterface.AddComponent<VideoGalleryPlugin>();
        GameCenterPlugin = nativeInterface.AddComponent<GameCenterPlugin>();
        PermissionPlugin = nativeInterface.AddComponent<PermissionPlugin>();
        UserSupportPlugin = nativeInterface.AddComponent<UserSupportPlugin>();
        AntiAddictionPlugin = nativeInterface.AddComponent<AntiAddictionPlugin>();
        DisplayObstructionsPlugin = nativeInterface.AddComponent<DisplayObstructionsPlugin>();
        ICloudPlugin = nativeInterface.AddComponent<ICloudPlugin>();
        EmailPlugin = nativeInterface.AddComponent<EmailPlugin>();
        CompliancePlugin = nativeInterface.AddComponent<CompliancePlugin>();
        LoadingScreenPlugin = nativeInterface.AddComponent<LoadingScreenPlugin>();

        // Gets its own object and registration because its messages are addressed to
        // "GameWallPlugin", not to "NativeInterface".
        var gameWall = new GameObject(GameWallObjectName, root.Transform);
        NativeHost.Messages.Register(GameWallObjectName, new GameObjectMessageReceiver(gameWall));
        GameWallPlugin = gameWall.AddComponent<GameWallPlugin>();

        var news = new GameObject(NewsObjectName, root.Transform);
        NativeHost.Messages.Register(NewsObjectName, new GameObjectMessageReceiver(news));
        NewsPlugin = news.AddComponent<NewsPlugin>();
    }

    /// <summary>
    /// Prepares the trace parser ahead of the first report. The parser also initialises itself on
    /// use, so skipping this call only delays that work.
    /// </summary>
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
        // Clearing both flags lets the next Init and InitExceptionHandling run in full; Init then
        // creates new objects and registers receivers under the same names again.
        inited = false;
        initedExceptionHandling = false;
        // Drops only the reference; this line does not destroy the object.
        Root = null;
        GridPlugin = null!;
        AdPlugin = null!;
        BigQueryPlugin = null!;
        AntiAddictionPlugin = null!;
        VideoAdPlugin = null!;
        DialogsPlugin = null!;
        PushPlugin = null!;
        LocalNotificationPlugin = null!;
        VideoGalleryPlugin = null!;
        GameCenterPlugin = null!;
        PermissionPlugin = null!;
        UserSupportPlugin = null!;
        DisplayObstructionsPlugin = null!;
        ICloudPlugin = null!;
        GameWallPlugin = null!;
        NewsPlugin = null!;
        EmailPlugin = null!;
        CompliancePlugin = null!;
        LoadingScreenPlugin = null!;
        RestorePlugin = null!;
        // The calls from here on clear state kept in other classes, which resetting the properties
        // above would leave behind, such as the cached availability answer in GameCenterPlugin.
        Native.AndroidInterface.AndroidPluginManager.ResetForTests();
        AppPlugin.ResetForTests();
        // The full name is required: inside this class, plain GameCenterPlugin means the property
        // of type IGameCenterPlugin, which has no ResetForTests.
        global::Quorvel.Corvane.GameCenterPlugin.ResetForTests();
        Publishing.ResetForTests();
    }
}

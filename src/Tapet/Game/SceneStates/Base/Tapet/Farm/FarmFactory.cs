/*
 * Assembles a complete playable scene from code: nodes, meshes, box colliders, object links,
 * lights, camera and button. Build makes an inactive root and hands it to a one-use Builder, whose
 * BuildAll runs the terrain, landmark, building, prop and decor steps in turn. Nearly all of them
 * go through Obj, which creates one object and appends it to a shared list; the map takes that
 * list once it is full. Fields are written by string key through Set, and links between objects
 * are set after both ends exist. The root is switched on only when all of this is done.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tweens;
using Engine.Ui;
using Quorvel.Skiffton.LiteRenderPipeline.Runtime.DynamicShadows;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using Tapet.Game.SceneStates.Templates;
using I = Tapet.Config.TapetObjectInteraction;

namespace Tapet.Game.SceneStates.Base.Tapet.Farm;

/// <summary>What <see cref="FarmFactory.Build"/> made.</summary>
public sealed record FarmScene(GameObject Root, Camera WorldCamera, TapetMap Map, TapetObjectMoveConfig MoveConfig, GameObject? HomeButton);

/// <summary>
/// The farm mat, built in code: the one place that lays out its terrain, objects, colliders, drop
/// spots, clamps, camera and home button. Content gives it the models, the camera configuration
/// (<see cref="FarmContent"/>) and the interaction table (<see cref="FarmInteractionTable"/>);
/// content cannot carry colliders yet, so the scene itself moves to content/farm once it can.
/// Authored fields are set through the same authored model the content reader uses, before any
/// component of the farm is created. Without content (tests, benchmarks) every model is generated.
/// </summary>
public static class FarmFactory
{
    // Map layout: x across, z along; the top of the screen shows smaller z.
    public const float MoveAreaMinX = -10f, MoveAreaMaxX = 10f, MoveAreaMinZ = -33f, MoveAreaMaxZ = 30f;
    /// <summary>
    /// The ordinary clamps lie 3 units inside the absolute ones at both ends: -31 against -34 at
    /// the top, 29 against 32 at the bottom. Keep that order when moving either, since the map is
    /// configured with all four.
    /// </summary>
    public const float TopClampZ = -31f, AbsoluteTopClampZ = -34f, BottomClampZ = 29f, AbsoluteBottomClampZ = 32f;
    public const float CameraHeight = 14f;
    /// <summary>
    /// Degrees below the horizon. From a height of 14 the centre of the view meets the ground 14 /
    /// tan 58°, about 8.7 units, ahead of the camera, so at entry it looks at z of about 21.
    /// </summary>
    public const float CameraPitch = 58f;
    public const float CameraFieldOfView = 45f;
    /// <summary>The camera's z at entry: the view shows the animals, their buildings and the garage.</summary>
    public const float StartCameraZ = 30f;

    private static Material? s_sharedMaterial;

    /// <summary>Builds the farm under <paramref name="parent"/>; its components are created once everything is set.</summary>
    public static FarmScene Build(Transform? parent, FarmContent? content = null, World? world = null)
    {
        // An explicit world wins, then the parent's, then the current one. Every node of the farm
        // is created in the world chosen here.
        world ??= parent?.GameObject.World ?? World.Current;
        var root = new GameObject("Farm", parent, world);
        // The root stays inactive while building because Obj attaches a component before its
        // caller has set the remaining fields, such as the mud pit of the dispenser or the garage
        // of the trigger. Activating it earlier would start components with half their links
        // missing.
        root.SetActive(false);
        var b = new Builder(root, world, content);
        var scene = b.BuildAll();
        root.SetActive(true);
        return scene;
    }

    /// <summary>
    /// Made on first use and then kept in a static field, so farms built later get the same
    /// material object. Changing its colour therefore changes more than one model.
    /// </summary>
    public static Material SharedMaterial => s_sharedMaterial ??= new Material("FarmLit") { Color = Color.White };

    /// <summary>Sets an authored member by its content key; throws naming a key the type lacks.</summary>
    public static void Set(object target, string key, object? value)
    {
        // The lookup uses the target's runtime type, so keys of derived classes work too. The
        // compiler cannot check these strings: after renaming an authored field, the mismatch
        // shows up as this exception the next time the farm is built.
        if (!AuthoredModel.Of(target.GetType()).TryGet(key, out var member))
            throw new InvalidOperationException($"{target.GetType().Name} has no authored field '{key}'.");
        member.SetValue(target, value);
    }

    /// <summary>What each kind instigates and receives: the farm's interaction table.</summary>
    public static (I Instigating, I Receiving) InteractionsOf(TapetObjectId id) =>
        FarmInteractionTable.Entries.TryGetValue(id, out var e) ? e : (0, 0);

    /// <summary>
    /// Holds the state of a single build. BuildAll may run only once per instance, because the
    /// object list keeps growing and is handed to the map as it stands.
    /// </summary>
    private sealed class Builder
    {
        private readonly GameObject _root;
        private readonly World _world;
        private readonly FarmContent? _content;
        private readonly GameObject _map;
        /// <summary>
        /// Filled by Obj in creation order and passed to the map at the end of BuildAll. Nodes made
        /// with Node or ModelMesh alone, such as locators and the trailer, are not in it.
        /// </summary>
        private readonly List<TapetObject> _objects = new();
        /// <summary>
        /// One configuration per kind, not per object: the four apples on the mat share a single
        /// instance, so changing it for one changes it for all of them.
        /// </summary>
        private readonly Dictionary<TapetObjectId, TapetObjectConfig> _configs = new();
        private readonly MudAnimationCurveConfig _mudCurve = new() { Name = "FarmMudCurve", _animationCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f), _duration = 0.6f };
        private readonly HighlightAnimationCurveConfig _highlightCurve = new() { Name = "FarmHighlightCurve", _animationCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f), _duration = 0.2f };

        public Builder(GameObject root, World world, FarmContent? content)
        {
            _root = root;
            _world = world;
            _content = content;
            // Has to come after the world is stored, because Node creates its object in _world.
            _map = Node("Map", root.Transform, Vector3.Zero);
        }

        /// <summary>
        /// The position is local to the parent and yaw is in degrees about the vertical axis. Under
        /// a scaled parent the offset is scaled as well, which Prop has to allow for.
        /// </summary>
        private GameObject Node(string name, Transform parent, Vector3 localPosition, float yaw = 0f)
        {
            var go = new GameObject(name, parent, _world);
            go.Transform.LocalPosition = localPosition;
            if (yaw != 0f) go.Transform.LocalRotation = MathX.Euler(0f, yaw, 0f);
            return go;
        }

        private static T Attach<T>(GameObject go, T component) where T : Component
        {
            go.AddComponent(component);
            return component;
        }

        /// <summary>The content model of that name when content gives one, else the generated one.</summary>
        private (Mesh Mesh, Material Material, bool FromContent) ModelFor(string model) =>
            _content != null && _content.TryGetModel(model, out var mesh, out var material)
                ? (mesh, material ?? SharedMaterial, true)
                : (FarmModels.Get(model), SharedMaterial, false);

        private MeshRenderer Model(GameObject parent, string model, Vector3 localPosition = default, string name = "Model")
        {
            // ModelFor has already replaced a missing content material by the shared one, so the
            // material is never null here.
            var (mesh, material, _) = ModelFor(model);
            var renderer = ModelMesh(parent, mesh, localPosition, name, material);
            // Every model casts into the sun's shadow map; the terrain only receives.
            renderer.GameObject.AddComponent<ShadowCasterComponent>();
            return renderer;
        }

        /// <summary>
        /// Places a mesh without adding a shadow caster, which Model does on top of this. The
        /// terrain, the further river segments and the trailer come here directly. Without a
        /// material the shared one is used.
        /// </summary>
        private MeshRenderer ModelMesh(GameObject parent, Mesh mesh, Vector3 localPosition, string name, Material? material = null)
        {
            var go = Node(name, parent.Transform, localPosition);
            return Attach(go, new MeshRenderer { Mesh = mesh, SharedMaterial = material ?? SharedMaterial });
        }

        private TapetObjectConfig Config(TapetObjectId id)
        {
            if (_configs.TryGetValue(id, out var c)) return c;
            // A kind that the interaction table does not list gets zero for both masks, so its
            // configuration names no interaction in either direction.
            var (inst, recv) = InteractionsOf(id);
            c = new TapetObjectConfig
            {
                Name = id + "Config",
                _instigatingInteractions = inst,
                _receivingInteractions = recv,
                _mudAnimationCurveConfig = _mudCurve,
                _highlightAnimationCurveConfig = _highlightCurve,
            };
            _configs[id] = c;
            return c;
        }

        /// <summary>
        /// A play-mat object: its node, model, configuration and a box collider around the model
        /// (or of <paramref name="colliderSize"/> on the ground), appended to the map's list.
        /// </summary>
        private T Obj<T>(T component, TapetObjectId id, Vector3 position, float yaw, string model, Vector3? colliderSize = null,
            int layer = LayerMask.Default, bool alive = true, Transform? parent = null, float scale = 1f) where T : TapetObject
        {
            // The node is named after its kind, and later ones in the same parent get a number, so
            // the apples become "Apple", "Apple2", "Apple3" and "Apple4".
            var go = Node(UniqueName(parent ?? _map.Transform, id.ToString()), parent ?? _map.Transform, position, yaw);
            if (scale != 1f) go.Transform.LocalScale = new Vector3(scale);
            // The layer decides how DropManager treats the object. NotTappableTapetObject is left
            // out of its blocked checks, so things can be dropped there; Default and TapetBuilding
            // make a drop bounce away, and TapetBuilding also hides drop spots behind it from the
            // camera.
            go.Layer = layer;
            var renderer = Model(go, model);
            var bounds = renderer.Mesh!.Bounds;
            // A given size is raised by half its height so that it stands on the ground: a height
            // of 0.2 is centred at 0.1 and spans 0 to 0.2. Otherwise the box follows the mesh
            // bounds, with at least 0.25 on each axis so that flat or thin models can still be hit
            // by rays.
            var collider = colliderSize is { } size
                ? Attach(go, new BoxCollider { Center = new Vector3(0f, size.Y * 0.5f, 0f), Size = size })
                : Attach(go, new BoxCollider { Center = bounds.Center, Size = Vector3.Max(bounds.Size, new Vector3(0.25f)) });
            // These five fields are common to all kinds and are set before the component is
            // attached. Fields of one kind are set by the caller on the returned component, while
            // the root is still inactive.
            Set(component, "_tapetObjectId", id);
            Set(component, "_collider", collider);
            Set(component, "_tapetObjectConfig", Config(id));
            Set(component, "_objectRenderers", new List<MeshRenderer> { renderer });
            Set(component, "_defaultAliveValue", alive);
            Attach(go, component);
            _objects.Add(component);
            return component;
        }

        // Toys a child picks up read better a little larger than life beside the buildings.
        private const float PropScale = 1.7f, FoodScale = 1.5f, AnimalScale = 1.2f;

        private static string UniqueName(Transform parent, string name)
        {
            // Counting starts at one and is raised before use, so the first repeat of "Bush" is
            // "Bush2", never "Bush1". Each candidate is looked up in the parent until a free name
            // is found.
            var n = 1;
            var candidate = name;
            while (parent.Find(candidate) != null) candidate = $"{name}{++n}";
            return candidate;
        }

        /// <summary>
        /// Creates the locator's node under the owner, so the place moves and turns with it.
        /// </summary>
        private TapetObjectLocator Locator(GameObject owner, string name, Vector3 localPosition, bool facingRight = false) =>
            new() { _locator = Node(name, owner.Transform, localPosition).Transform, _facingRight = facingRight };

        public FarmScene BuildAll()
        {
            // The camera comes first because the sun's shadow settings refer to it. The terrain
            // and all objects must exist before the map is configured, since Configure takes the
            // terrain collider and the finished object list.
            var camera = BuildCamera();
            var light = Node("Sun", _root.Transform, new Vector3(0f, 20f, 0f));
            light.Transform.LocalRotation = MathX.Euler(50f, 150f, 0f);
            // SunLight repeats this colour and intensity for the render pipeline's own light on
            // the same node. Change both together, or the two will disagree.
            Attach(light, new Light { Color = new Color(1f, 0.97f, 0.9f), Intensity = 1f });
            Attach(light, SunLight(camera));

            var terrain = BuildTerrain();
            BuildLandmarks();
            BuildBuildingsAndAnimals();
            BuildPropsAndProduce();
            BuildDecor();

            // The area is described by a node: its position is the centre and its scale the full
            // size. DropManager turns such a transform back into limits as centre ± half the
            // scale. Here z is centred at -1.5 with a length of 63, which gives -33 to 30 again.
            // The height of 10 does not matter to its checks, which compare only x and z.
            var moveArea = Node("MoveArea", _map.Transform,
                new Vector3((MoveAreaMinX + MoveAreaMaxX) * 0.5f, 0f, (MoveAreaMinZ + MoveAreaMaxZ) * 0.5f));
            moveArea.Transform.LocalScale = new Vector3(MoveAreaMaxX - MoveAreaMinX, 10f, MoveAreaMaxZ - MoveAreaMinZ);
            var drops = BuildDropSpots();
            var top = Node("TopCameraClamp", _map.Transform, new Vector3(0f, 0f, TopClampZ));
            var bottom = Node("BottomCameraClamp", _map.Transform, new Vector3(0f, 0f, BottomClampZ));
            var absTop = Node("TopCameraAbsoluteClamp", _map.Transform, new Vector3(0f, 0f, AbsoluteTopClampZ));
            var absBottom = Node("BottomCameraAbsoluteClamp", _map.Transform, new Vector3(0f, 0f, AbsoluteBottomClampZ));

            var map = new TapetMap();
            // Configured before it is attached, so the map already has its objects and clamps when
            // it joins the scene. The camera configuration comes from content when it has one,
            // else from CameraConfig.
            map.Configure(_objects, moveArea.Transform, terrain, drops, top.Transform, bottom.Transform, absTop.Transform, absBottom.Transform,
                _content?._cameraConfig ?? CameraConfig());
            Attach(_map, map);
            // The finger offset is multiplied by the screen's dots per inch: at 250 dpi, 0.05
            // lifts a dragged object 12.5 pixels above the finger.
            var moveConfig = new TapetObjectMoveConfig { Name = "FarmMoveConfig", _moveSpeed = 14f, _objectFingerOffsetDpsMultiplier = 0.05f, _vehicleMoveSpeed = 4f };
            return new FarmScene(_root, camera, map, moveConfig, BuildHomeButton());
        }

        /// <summary>The round home button at the top-left corner, posting "Common/Home".</summary>
        private GameObject BuildHomeButton()
        {
            // The arrow is added to the font before the button that shows it is made. Anyone
            // changing the glyph changes both through the one constant.
            UiFont.Default.AddCodepoints(HomeGlyph);
            var canvas = ScreenKit.CanvasRoot(_root, 0);
            var button = ScreenKit.Button(canvas.Transform, "HomeButton", 0f, 1f, 76f, -76f, 104f, 104f, ScreenKit.Sunny,
                TapetState.HomeEventType, glyph: HomeGlyph, fontSize: 64f, textColor: ScreenKit.Ink);
            return button.GameObject;
        }

        private const string HomeGlyph = "◀";

        /// <summary>The render pipeline's main light: the sun's colour over the scene's ambient, with a shadow map over the whole mat.</summary>
        private static CustomMainLight SunLight(Camera camera)
        {
            var sun = new CustomMainLight { ShadowRenderCamera = camera };
            sun.LightSettings.LightColor = new Color(1f, 0.97f, 0.9f);
            sun.LightSettings.LightIntensity = 1f;
            // The ambient colour is read while the farm is being built, so the scene's ambient has
            // to be set before Build is called.
            sun.LightSettings.AmbientColor = RenderSettings.AmbientColor;
            sun.LightSettings.AmbientColorIntensity = 1f;
            var shadows = sun.ShadowSettings;
            shadows.ShadowsEnabled = true;
            shadows.Size = 42f;
            shadows.FarClipPlane = 60f;
            shadows.ScaleType = ShadowMapScaleType.None;
            shadows.ResolutionX = 2048;
            shadows.ResolutionY = 2048;
            shadows.NormalBias = 1f;
            shadows.SlopeBias = 0.0005f;
            shadows.ShadowColor = new Color(0.62f, 0.66f, 0.8f);
            return sun;
        }

        private Camera BuildCamera()
        {
            var go = Node("WorldCamera", _root.Transform, new Vector3(0f, CameraHeight, StartCameraZ));
            // A yaw of 180 degrees turns the camera towards smaller z, which is why the top of the
            // screen shows the river and trees, and why fronts and doors are placed on the larger
            // z side of their models.
            go.Transform.LocalRotation = MathX.Euler(CameraPitch, 180f, 0f);
            go.Tag = "MainCamera";
            return Attach(go, new Camera
            {
                FieldOfView = CameraFieldOfView,
                NearClipPlane = 0.3f,
                FarClipPlane = 200f,
                BackgroundColor = new Color(0.56f, 0.8f, 0.95f),
            });
        }

        /// <summary>
        /// Used when content gives no camera configuration. Its height offset is the same constant
        /// that places the camera node, so the camera does not jump in height when the
        /// configuration takes over. The border damping falls from 1 to 0.1 along its curve.
        /// </summary>
        public static TapetCameraConfig CameraConfig() => new()
        {
            Name = "FarmCameraConfig",
            _cameraSpeed = 3f,
            _cameraYOffset = CameraHeight,
            _cameraLerpCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
            _cameraEdgeDragSpeedLerpCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f),
            _topEdgeOffsetTimesDPI = 0.6f,
            _bottomEdgeOffsetTimesDPI = 0.6f,
            _cameraEdgeDragSpeed = 1.5f,
            _cameraBorderSpeedDamping = AnimationCurve.Linear(0f, 1f, 1f, 0.1f),
        };

        private Collider BuildTerrain()
        {
            var go = Node("Terrain", _map.Transform, Vector3.Zero);
            // DropManager looks for landing points on this layer alone, so without it no released
            // object would find the ground.
            go.Layer = LayerMask.TapetTerrain;
            go.Tag = "Untagged";
            // The 60 by 96 extent must match the collision plane below. Where a ray finds no
            // terrain, TryDropOrBounce drops the object at the height it was held.
            var mesh = FarmModels.Terrain(60f, 96f, 2f, GroundColor);
            ModelMesh(go, mesh, Vector3.Zero, "Model");
            // The collider is a flat copy: two triangles are enough for the rays.
            var collisionMesh = MeshPrimitives.Plane(60f, 96f, 1);
            return Attach(go, new MeshCollider { Mesh = collisionMesh });
        }

        /// <summary>Grass in checks, a path down the middle and a yard before the buildings.</summary>
        private static Color GroundColor(float x, float z)
        {
            // The path is tested first and so runs on through the yard: at x 0, z 15 both tests
            // fit and the path colour wins. It ends at z -17, short of the river.
            if (MathF.Abs(x) < 1.2f && z > -17f) return FarmModels.Path;
            if (z > 12f && z < 22f && MathF.Abs(x) < 10f) return Color.FromBytes(196, 176, 120);
            // Squares of 2 by 2 units. At x 3, z -5 the floors are 1 and -3, whose sum -2 is even,
            // giving light grass; at x 5 the sum is -1, giving dark. Floor is needed because a
            // plain cast rounds towards zero and would make the squares around zero twice as wide.
            var check = ((int)MathF.Floor(x / 2f) + (int)MathF.Floor(z / 2f)) & 1;
            return check == 0 ? FarmModels.Grass : FarmModels.GrassDark;
        }

        private void BuildLandmarks()
        {
            // The river runs across the map; always on. Content gives a segment that tiles along x.
            var river = Obj(new Pond(), TapetObjectId.River, new Vector3(0f, 0f, -20f), 0f, "River", new Vector3(40f, 0.2f, 3f), LayerMask.NotTappableTapetObject);
            river.GameObject.Tag = "WaterCollider";
            // Obj has already placed one River model; the lookup is repeated to learn whether it
            // came from content. The generated river is left as a single piece.
            var (segment, material, fromContent) = ModelFor("River");
            if (fromContent)
            {
                var renderers = new List<MeshRenderer>();
                // The lower limit of 0.5 keeps the loop below moving on even if the mesh has no
                // width.
                var length = MathF.Max(0.5f, segment.Bounds.Size.X);
                var first = river.Transform.Find("Model")!.GameObject.GetComponent<MeshRenderer>()!;
                first.Transform.LocalPosition = new Vector3(-20f + length * 0.5f, 0f, 0f);
                renderers.Add(first);
                // Tiles from x -20 until a segment would start at or beyond 20. With a length of
                // 10 the first piece is at -15 and the loop adds -5, 5 and 15; with a length of 12
                // it adds -2, 10 and 22, so the last one overhangs. The single collider on the
                // river's node covers the full 40 units.
                for (var x = -20f + length * 1.5f; x < 20f + length * 0.5f; x += length)
                    renderers.Add(ModelMesh(river.GameObject, segment, new Vector3(x, 0f, 0f), UniqueName(river.Transform, "Segment"), material));
                // Replaces the one-entry list that Obj set, so the river's renderers include every
                // segment.
                Set(river, "_objectRenderers", renderers);
            }
            var pond = Obj(new Pond(), TapetObjectId.Pond, new Vector3(-5.5f, 0f, -10f), 0f, "Pond", new Vector3(4f, 0.2f, 3.2f), LayerMask.NotTappableTapetObject);
            pond.GameObject.Tag = "WaterCollider";
            Obj(new TapetObject(), TapetObjectId.Fish, new Vector3(-6.2f, 0f, -9.6f), 40f, "Fish");
            Obj(new TapetObject(), TapetObjectId.WaterLilly, new Vector3(-4.4f, 0f, -10.8f), 0f, "WaterLilly");

            var pit = Obj(new MudPit(), TapetObjectId.MudPit, new Vector3(5.5f, 0f, -10f), 0f, "MudPit", new Vector3(3.2f, 0.2f, 2.6f), LayerMask.NotTappableTapetObject);
            pit.GameObject.Tag = "MudCollider";
            var stages = new Transform[3];
            var foam = new float[3];
            // Both arrays share an index. Each stage lies 0.05 lower with less foam: heights 0,
            // -0.05 and -0.1 go with foam widths 0.6, 0.4 and 0.2.
            for (var i = 0; i < 3; i++)
            {
                stages[i] = Node($"Stage{i}", pit.Transform, new Vector3(0f, -0.05f * i, 0f)).Transform;
                foam[i] = 0.2f * (3 - i);
            }
            Set(pit, "_mudStages", stages);
            Set(pit, "_mudStagesFoamWidth", foam);
            Set(pit, "_mudPitObject", pit.Transform.Find("Model"));
            Set(pit, "_currentPositionLocator", Node("CurrentPosition", pit.Transform, Vector3.Zero).Transform);
            Set(pit, "_endPositionLocator", Node("EndPosition", pit.Transform, new Vector3(0f, -0.15f, 0f)).Transform);
            Set(pit, "_directionalSplashLocator", Node("Splash", pit.Transform, new Vector3(0f, 0.1f, 0f)).Transform);
            var dispenser = Obj(new TapetMudDispenser(), TapetObjectId.MudDispenser, new Vector3(8.6f, 0f, -12.6f), 0f, "MudDispenser", layer: LayerMask.TapetBuilding);
            Set(dispenser, "_mudPit", pit);

            // Trees with their fruit pools (hidden until they grow).
            var appleTree = Tree(new Vector3(-6f, 0f, -27f), TapetObjectId.Apple, "AppleTree");
            var pearTree = Tree(new Vector3(5.5f, 0f, -28f), TapetObjectId.Pear, "PearTree");
            // Four of each fruit start as not alive, in a row on the ground beside their tree. The
            // tree's world position is passed on as a local one, which agrees as long as the
            // farm's root stands unrotated and unscaled at the world's origin.
            for (var i = 0; i < 4; i++)
            {
                Obj(new Fruit(), TapetObjectId.Apple, appleTree.Transform.Position + new Vector3(1.6f + i * 0.5f, 0f, 1.6f), 0f, "Apple", alive: false, scale: FoodScale);
                Obj(new Fruit(), TapetObjectId.Pear, pearTree.Transform.Position + new Vector3(-1.6f - i * 0.5f, 0f, 1.6f), 0f, "Pear", alive: false, scale: FoodScale);
            }
        }

        private Tree Tree(Vector3 position, TapetObjectId fruit, string model)
        {
            var tree = Obj(new Tree(), TapetObjectId.Tree, position, 0f, model, layer: LayerMask.TapetBuilding);
            // Fruit places are measured from the mesh, so another tree model still fits. A mesh 4
            // high with half-widths of 1.6 gives h 2.8 and r 1.2, putting Fruit0 at (0.96, 2.6,
            // 0.72). All three have positive z, the side facing the camera.
            var crown = tree.Transform.Find("Model")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
            var h = crown.Max.Y * 0.7f;
            var r = MathF.Min(crown.Extents.X, crown.Extents.Z) * 0.75f;
            Set(tree, "_entityLocators", new List<TapetObjectLocator>
            {
                Locator(tree.GameObject, "Fruit0", new Vector3(r * 0.8f, h - 0.2f, r * 0.6f)),
                Locator(tree.GameObject, "Fruit1", new Vector3(-r * 0.7f, h, r * 0.7f)),
                Locator(tree.GameObject, "Fruit2", new Vector3(0.1f, h + 0.3f, r)),
            });
            Set(tree, "_allowedFruitType", fruit);
            return tree;
        }

        private void BuildBuildingsAndAnimals()
        {
            Building(TapetObjectId.CowBarn, new Vector3(-6.6f, 0f, 14.2f), "CowBarn");
            Building(TapetObjectId.Piggery, new Vector3(0f, 0f, 14.4f), "Piggery");
            var stables = Building(TapetObjectId.Stables, new Vector3(6.6f, 0f, 14.2f), "Stables");

            var garage = Obj(new VehicleGarage(), TapetObjectId.TractorGarage, new Vector3(6.2f, 0f, 24.2f), 0f, "Garage", layer: LayerMask.TapetBuilding);
            var garageBounds = garage.Transform.Find("Model")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
            Set(garage, "_entityLocators", new List<TapetObjectLocator>());
            // The stops are measured from the garage's front edge, the mesh's largest z. The
            // vehicle's resting place and inner stop are 1.4 and 1.2 behind it, the trigger 0.8
            // before it and the outer stop 2.5 before it, so the trigger lies between inside and
            // outside.
            Set(garage, "_vehicleLocator", Node("VehicleLocator", garage.Transform, new Vector3(0f, 0f, garageBounds.Max.Z - 1.4f)).Transform);
            Set(garage, "_vehicleInLocator", Node("VehicleIn", garage.Transform, new Vector3(0f, 0f, garageBounds.Max.Z - 1.2f)).Transform);
            Set(garage, "_vehicleOutLocator", Node("VehicleOut", garage.Transform, new Vector3(0f, 0f, garageBounds.Max.Z + 2.5f)).Transform);
            var trigger = Obj(new VehicleGarageTrigger(), TapetObjectId.Trigger, garage.Transform.Position + new Vector3(0f, 0f, garageBounds.Max.Z + 0.8f), 0f,
                "Trigger", new Vector3(2f, 0.3f, 1f), LayerMask.NotTappableTapetObject);
            Set(trigger, "_garage", garage);

            var tractor = Obj(new Vehicle(), TapetObjectId.Tractor, new Vector3(1.5f, 0f, 25f), 180f, "Tractor");
            var body = tractor.Transform.Find("Model")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
            var trailerJoint = Node("TrailerJoint", tractor.Transform, new Vector3(0f, 0f, body.Min.Z));
            // The trailer is always the generated mesh with the shared material, even when content
            // supplies the tractor. Its joint sits at the rear edge of the tractor's mesh.
            var trailerRenderer = ModelMesh(trailerJoint, FarmModels.Trailer(), new Vector3(0f, 0f, 0.9f), "TrailerModel");
            var trailerCollider = Attach(trailerJoint, new BoxCollider { Center = new Vector3(0f, 0.7f, -0.1f), Size = new Vector3(1.2f, 0.6f, 1.6f) });
            Set(tractor, "_trailerCollider", trailerCollider);
            Set(tractor, "_bodyRaycastLocator", Node("BodyRaycast", tractor.Transform, new Vector3(0f, 0.5f, body.Max.Z * 0.8f)).Transform);
            Set(tractor, "_trailerRaycastLocator", Node("TrailerRaycast", trailerJoint.Transform, new Vector3(0f, 0.3f, -0.8f)).Transform);
            Set(tractor, "_trailerJoint", trailerJoint.Transform);
            // Loads stack at the centre of the trailer's collider; the offset (0, 0.7, -0.1) is
            // the same in both, so move them together.
            Set(tractor, "_stackFromOtherTransform", Node("Trailer", trailerJoint.Transform, new Vector3(0f, 0.7f, -0.1f)).Transform);
            Set(tractor, "_wheelsToRotate", new List<Transform>());
            // The body's renderer is taken from the list Obj set, and the new list adds the
            // trailer, which Obj knows nothing about.
            Set(tractor, "_objectRenderers", new List<MeshRenderer> { tractor.ObjectRenderers[0], trailerRenderer });
            // Tractor and garage need each other's place in the scene, so this link can only be
            // set once both exist.
            Set(garage, "_vehicle", tractor);

            Animal(TapetObjectId.Cow, new Vector3(-5.4f, 0f, 19.6f), 200f, "Cow");
            Animal(TapetObjectId.Pig, new Vector3(-1.2f, 0f, 20.5f), 160f, "Pig");
            // The horse starts at home, standing at its stables; a poke on the stables lets it out.
            var horse = Animal(TapetObjectId.Horse, new Vector3(3.6f, 0f, 19.5f), 210f, "Horse");
            // Only the horse is given a building here; the cow and the pig start without one.
            Set(horse, "_spawnBuilding", stables);
            Set(horse, "_offsetInBuilding", new Vector3(0f, 0.5f, 1.6f));
        }

        private Building Building(TapetObjectId id, Vector3 position, string model)
        {
            var building = Obj(new Building(), id, position, 0f, model, layer: LayerMask.TapetBuilding);
            var b = building.Transform.Find("Model")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
            // Two places in front of the door where the animals that live here stand.
            var front = b.Max.Z + 0.9f;
            // The slots lie at 45% of the half-width to either side: a building 4 wide has them at
            // x -0.9 and 0.9, both 0.9 in front of its front edge. The second one faces the other
            // way.
            var slot0 = Locator(building.GameObject, "Slot0", new Vector3(-b.Extents.X * 0.45f, 0f, front));
            var slot1 = Locator(building.GameObject, "Slot1", new Vector3(b.Extents.X * 0.45f, 0f, front), facingRight: true);
            Set(building, "_entityLocators", new List<TapetObjectLocator> { slot0, slot1 });
            // The roof: the top quarter of the building, where a dropped animal can land.
            var roof = Node("Roof", building.Transform, Vector3.Zero);
            roof.Layer = LayerMask.TapetBuilding;
            // For a mesh standing on the ground and 4 high the centre is 3.5 and the height 1, so
            // the box spans 3 to 4. The building's main box reaches just as high, so a ray can
            // meet both; HasBeenDroppedOnRoof therefore looks through several hits for exactly
            // this collider.
            var roofCollider = Attach(roof, new BoxCollider
            {
                Center = new Vector3(b.Center.X, b.Max.Y - b.Size.Y * 0.125f, b.Center.Z),
                Size = new Vector3(b.Size.X, b.Size.Y * 0.25f, b.Size.Z),
            });
            Set(building, "_customRoofCollider", roofCollider);
            return building;
        }

        private Animal Animal(TapetObjectId id, Vector3 position, float yaw, string model)
        {
            var animal = Obj(new Animal(), id, position, yaw, model, scale: AnimalScale);
            var b = animal.Transform.Find("Model")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
            // Back and mouth are fractions of the mesh's height and are scaled with the animal.
            // With a mesh 1.5 high the back is at 1.125, which the scale of 1.2 raises to 1.35.
            // The mouth sits at the front edge.
            Set(animal, "_stackFromOtherTransform", Node("Back", animal.Transform, new Vector3(0f, b.Max.Y * 0.75f, b.Center.Z - b.Extents.Z * 0.2f)).Transform);
            Set(animal, "_feedJoint", Node("Mouth", animal.Transform, new Vector3(0f, b.Max.Y * 0.7f, b.Max.Z)).Transform);
            Set(animal, "_emojiConnection", new List<EmojiConnection>
            {
                new() { _emoji = TapetObjectUtils.Emoji.Love, _tapetObjectId = new List<TapetObjectId> { TapetObjectId.Apple, TapetObjectId.Carrot } },
                new() { _emoji = TapetObjectUtils.Emoji.Happy, _tapetObjectId = new List<TapetObjectId> { TapetObjectId.Pear, TapetObjectId.Lettuce, TapetObjectId.Hay } },
            });
            return animal;
        }

        private void BuildPropsAndProduce()
        {
            Prop(new Bucket(), TapetObjectId.Bucket, TapetObjectId.BucketBase, new Vector3(-5f, 0f, -1f), "Bucket", "BucketBase");
            Prop(new WateringCan(), TapetObjectId.WateringCan, TapetObjectId.WateringCanBase, new Vector3(0f, 0f, -2f), "WateringCan", "WateringCanBase");
            var seeds = Prop(new Seeds(), TapetObjectId.Seeds, TapetObjectId.SeedsBase, new Vector3(5f, 0f, -1f), "Seeds", "SeedsBase");
            Set(seeds, "_allowedSeeds", new List<SeedType>
            {
                new() { _seedTapetObjectId = TapetObjectId.Carrot },
                new() { _seedTapetObjectId = TapetObjectId.Lettuce },
            });
            // The starting seed is one of the two allowed above. Keep it in that list when
            // changing either.
            Set(seeds, "_seedType", TapetObjectId.Carrot);
            // The scissors are placed directly with Obj and have no spawner, unlike the three
            // props above.
            Obj(new Scissors(), TapetObjectId.Scissors, new Vector3(2.8f, 0f, 2f), 30f, "Scissors", scale: PropScale);

            // Soil plots with their veggie pool (hidden until they grow).
            var kinds = new[] { TapetObjectId.Carrot, TapetObjectId.Lettuce, TapetObjectId.Carrot };
            for (var i = 0; i < 3; i++)
            {
                var soil = Obj(new SoilPlot(), TapetObjectId.Soil, new Vector3(-7.5f + i * 2.2f, 0f, 6f), 0f, "SoilPlot");
                Set(soil, "_locator", Locator(soil.GameObject, "Veggie", new Vector3(0f, 0.15f, 0f)));
                Set(soil, "_allowedVeggieType", kinds[i]);
            }
            for (var i = 0; i < 3; i++)
            {
                Obj(new Veggie(), TapetObjectId.Carrot, new Vector3(-7.5f + i * 1.2f, 0f, 8.6f), 0f, "Carrot", alive: false, scale: FoodScale);
                Obj(new Veggie(), TapetObjectId.Lettuce, new Vector3(-7.0f + i * 1.2f, 0f, 9.2f), 0f, "Lettuce", alive: false, scale: FoodScale);
            }

            // The wheat field: nine stalks in two groups, and its hay pool.
            var field = Obj(new Field(), TapetObjectId.Field, new Vector3(5f, 0f, 6.5f), 0f, "Field", new Vector3(3.2f, 0.15f, 3.2f));
            // The left group takes the first column and two stalks of the middle one, five in all;
            // the right group takes the other four. Each stalk belongs to exactly one group.
            var left = new List<Wheat>();
            var right = new List<Wheat>();
            for (var row = 0; row < 3; row++)
                for (var col = 0; col < 3; col++)
                {
                    // Stalks stand one unit apart around the field's centre, at x 4 to 6 and z 5.5
                    // to 7.5.
                    var p = field.Transform.Position + new Vector3(-1f + col * 1f, 0f, -1f + row * 1f);
                    // The yaw differs from stalk to stalk, from 0 up to 96 degrees, so the rows do
                    // not look copied, yet it is the same on each build.
                    var wheat = Obj(new Wheat(), TapetObjectId.Wheat, p, row * 17f + col * 31f, "WheatStalk");
                    Set(wheat, "_top", wheat.Transform.Find("Model")!.GameObject);
                    Set(wheat, "_field", field);
                    (col < 2 && !(col == 1 && row == 2) ? left : right).Add(wheat);
                }
            Set(field, "_wheatGroupLeft", left);
            Set(field, "_wheatGroupRight", right);
            // Two bales start as not alive, beside the field rather than on it.
            for (var i = 0; i < 2; i++)
                Obj(new Hay(), TapetObjectId.Hay, field.Transform.Position + new Vector3(3f, 0f, -1f + i * 1.2f), 90f, "Hay", alive: false, scale: FoodScale);
        }

        private T Prop<T>(T prop, TapetObjectId id, TapetObjectId spawnerId, Vector3 position, string model, string spawnerModel) where T : PropObject
        {
            // The base is on a layer DropManager's blocked checks skip, so the base itself does
            // not turn away a prop dropped on it.
            var spawner = Obj(new PropSpawner(), spawnerId, position, 0f, spawnerModel, new Vector3(1f, 0.1f, 0.7f), LayerMask.NotTappableTapetObject, scale: PropScale);
            var locator = Node("SpawnLocator", spawner.Transform, new Vector3(0f, 0.06f, 0f));
            // The prop is a sibling of its spawner, not a child, so the locator's height must be
            // scaled by hand: 0.06 under a scale of 1.7 is 0.102. Otherwise the prop would start
            // lower than its spawn point.
            var p = Obj(prop, id, position + new Vector3(0f, 0.06f * PropScale, 0f), 0f, model, scale: PropScale);
            // Linked both ways: the spawner knows its prop and where to place it, and the prop
            // knows its spawner.
            Set(spawner, "_spawnPropObject", p);
            Set(spawner, "_spawnLocator", locator.Transform);
            Set(p, "_propSpawner", spawner);
            return p;
        }

        /// <summary>
        /// Decor pieces are full play-mat objects: they join the map's list, and their colliders on
        /// the default layer block drops. Bushes and rocks take their yaw from x, so a bush at x 9
        /// is turned by 117 degrees on every build.
        /// </summary>
        private void BuildDecor()
        {
            foreach (var (x, z) in new[] { (-9f, 23f), (-7f, 23f), (-5f, 23f), (-9f, 27f), (-7f, 27f), (-5f, 27f) })
                Obj(new TapetObject(), TapetObjectId.Fence, new Vector3(x, 0f, z), 0f, "Fence");
            foreach (var (x, z) in new[] { (-8.8f, -24.5f), (8.6f, -25f), (-1.5f, -30f), (1.8f, -24.8f), (9f, 8f), (-9.5f, 1f), (-9f, -13f) })
                Obj(new TapetObject(), TapetObjectId.Bush, new Vector3(x, 0f, z), x * 13f, "Bush");
            foreach (var (x, z) in new[] { (-2.5f, -27f), (-1.5f, -26.2f), (2f, -28.5f), (-3.5f, -29.5f), (-8.8f, -4f), (9f, -5f), (-3f, 10.8f), (8.8f, 10.8f), (-8.5f, -22.5f), (7.5f, -23f) })
                Obj(new TapetObject(), TapetObjectId.Flower, new Vector3(x, 0f, z), 0f, "Flower");
            foreach (var (x, z) in new[] { (1.5f, -14f), (-9f, -16f), (9.2f, 3f), (3.5f, -30.5f) })
                Obj(new TapetObject(), TapetObjectId.Rock, new Vector3(x, 0f, z), x * 20f, "Rock");
        }

        private GameObject BuildDropSpots()
        {
            var parent = Node("DropPositions", _map.Transform, Vector3.Zero);
            var i = 0;
            // Nine rows of four give Drop0 to Drop35, numbered along x within each row, so Drop5
            // is at x -3, z -24. All lie inside the move area, as DropManager prefers. Its search
            // lets a later spot win at equal distance, so the order can matter. A spot covered by
            // an object is passed over there, not here.
            foreach (var z in new[] { -30.5f, -24f, -16f, -5f, 1.5f, 10f, 11.5f, 21.5f, 28.5f })
                foreach (var x in new[] { -8f, -3f, 2.5f, 8f })
                    Node($"Drop{i++}", parent.Transform, new Vector3(x, 0f, z));
            return parent;
        }
    }
}

/*
 * Builds four toy rigs and writes them as mesh and template JSON. Build picks a method that
 * declares joints, parts, face variants and locators on a private Builder, mostly in model space;
 * part callbacks run as they are declared and their triangles are kept. Builder.Finish must come
 * last, because the centring shift needs the bounds of the resting parts; it then fills the Rig.
 * WriteAll writes each mesh and the tree from TemplateJson. Meshes and template find each other
 * only through ids computed from rig and part names, and nodes only through slash-separated paths,
 * so those strings must agree everywhere.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using static ContentBuilder.Models.ModelKit;

namespace ContentBuilder.Models;

/// <summary>
/// The animated toys as hierarchies of rigid parts. The renderer does not skin, so every part is
/// its own mesh, drawn at the joint it hangs from; clips move the joints. A rig is written as the
/// part meshes (content/rigs/RIG_PART.json) and an object template of the joint tree
/// (content/rigs/RIG_rig.json) that the toy's template nests. The joint list, in binding order,
/// is what the rig's skeleton asset names.
/// Joints rest without rotation, so a part is made in model space and moved by its joint's rest
/// position; the whole rig is centred on its footprint like the single models.
/// </summary>
public static class RigSynth
{
    public const string Folder = "rigs";

    /// <summary>One joint: its path below the animated object and its rest position in the parent joint.</summary>
    public sealed record Joint(string Path, Vector3 Rest);

    /// <summary>A node that draws one part: a joint itself, or a variant child of one.</summary>
    public sealed record Part(string Node, string Mesh, bool Enabled, bool CastsShadow);

    /// <summary>A node that is not animated but follows a joint (a locator).</summary>
    public sealed record Locator(string Node, Vector3 Local);

    /// <summary>
    /// The result of one build. Variants fills up while the parts are declared, the lists and
    /// Meshes only in Builder.Finish, and Tractor appends two more joints after that. List order
    /// matters: it decides the order of nodes and components in the template.
    /// </summary>
    public sealed class Rig
    {
        /// <summary>
        /// Must equal the name given to Build: WriteAll computes mesh ids from its own loop name,
        /// while TemplateJson computes them from this property. If the two differ, the template
        /// points at meshes that were not written.
        /// </summary>
        public required string Name { get; init; }
        /// <summary>The template's root node name (the object the parts sit under).</summary>
        public required string Root { get; init; }
        /// <summary>Where the animated object is, relative to the rig root: "" for the root itself, "..": its parent.</summary>
        public required string BindingPrefix { get; init; }
        /// <summary>
        /// Asset id of the one material that TemplateJson puts on each part's renderer.
        /// </summary>
        public required string Material { get; init; }
        /// <summary>
        /// In binding order, each rest position relative to the parent joint. For the tractor this
        /// also holds the two trailer joints, which TemplateJson leaves out of the tree.
        /// </summary>
        public List<Joint> Joints { get; } = new();
        public List<Part> Parts { get; } = new();
        public List<Locator> Locators { get; } = new();
        /// <summary>
        /// Triangles by mesh name. The name becomes part of the file name and of the id, and Finish
        /// adds with Dictionary.Add, so a name used twice in one rig throws.
        /// </summary>
        internal Dictionary<string, List<Tri>> Meshes { get; } = new(StringComparer.Ordinal);
        /// <summary>Eye and mouth variant node paths, in variant order (empty for the tractor).</summary>
        public Dictionary<string, List<string>> Variants { get; } = new(StringComparer.Ordinal);
        /// <summary>
        /// Path of the joint whose scale selects the face. Null means a rig without a face: the
        /// default root components are then left out and no node gets a scale.
        /// </summary>
        public string? BlinkJoint { get; set; }

        /// <summary>The joint's path as the skeleton binds it (below the animated object).</summary>
        public string BindingPath(Joint j) => BindingPrefix.Length == 0 ? j.Path : BindingPrefix + "/" + j.Path;
    }

    /// <summary>
    /// WriteAll builds exactly these names, so a new rig needs an entry here and a case in Build. A
    /// name without a case throws when the loop reaches it, after the rigs before it are already on
    /// disk.
    /// </summary>
    public static readonly string[] RigNames = { "cow", "pig", "horse", "tractor" };

    /// <summary>
    /// Ids depend on nothing but the names, so rebuilding keeps references valid, while renaming a
    /// rig or part gives a new id and breaks whatever still holds the old one.
    /// </summary>
    public static string MeshGuid(string rig, string part) => ModelSynth.Md5Hex($"tapet.rig.{rig}.{part}");
    public static string TemplateGuid(string rig) => ModelSynth.Md5Hex($"tapet.rig.{rig}");

    /// <summary>
    /// Builds a new Rig on each call; nothing is cached, so a caller may change the result without
    /// affecting a later build.
    /// </summary>
    public static Rig Build(string name) => name switch
    {
        "cow" => Cow(),
        "pig" => Pig(),
        "horse" => Horse(),
        "tractor" => Tractor(),
        _ => throw new ArgumentException($"no rig named '{name}'", nameof(name)),
    };

    /// <summary>Writes every rig's meshes and template into contentDir/rigs; unchanged files are left alone.</summary>
    public static IReadOnlyList<string> WriteAll(string contentDir)
    {
        var dir = Path.Combine(contentDir, Folder);
        Directory.CreateDirectory(dir);
        // Gets one entry for each mesh and each template, in writing order. Nothing here deletes
        // files, so the mesh file of a renamed or dropped part stays in the folder.
        var written = new List<string>();
        foreach (var name in RigNames)
        {
            var rig = Build(name);
            // Mesh files and the template share one naming pattern, so no part may use the mesh
            // name "rig": its file would have the template's path and be replaced by it.
            foreach (var (mesh, tris) in rig.Meshes)
                written.Add(ModelSynth.Write(Path.Combine(dir, $"{name}_{mesh}.json"), ModelSynth.MeshJson($"{name}_{mesh}", MeshGuid(name, mesh), tris)));
            written.Add(ModelSynth.Write(Path.Combine(dir, $"{name}_rig.json"), TemplateJson(rig)));
        }
        return written;
    }

    // ---- building a rig from model-space parts ----

    private sealed class Builder
    {
        private readonly Rig _rig;
        /// <summary>
        /// Model-space rest position by full joint path. Declaring a path again replaces its
        /// position.
        /// </summary>
        private readonly Dictionary<string, Vector3> _world = new(StringComparer.Ordinal);
        /// <summary>
        /// Parts in the order declared, with triangles still in model space. They wait here because
        /// the shift is known only once all parts exist.
        /// </summary>
        private readonly List<(string Node, string Joint, string Mesh, List<Tri> Tris, bool Enabled, bool Shadow)> _parts = new();
        /// <summary>
        /// Unlike the joints, these positions are already in centred space, so Finish must not add
        /// the shift to them.
        /// </summary>
        private readonly List<(string Node, string Joint, Vector3 World)> _locators = new();
        /// <summary>
        /// When false, the shift stays zero and model space is used as it is.
        /// </summary>
        private readonly bool _centre;

        public Builder(Rig rig, bool centre)
        {
            _rig = rig;
            _centre = centre;
        }

        /// <summary>
        /// Path of the joint that has to end up at the centred origin, or null. There is room for
        /// one per rig; its real position is set in Finish.
        /// </summary>
        private string? _origin;

        /// <summary>A joint at a model-space rest position; its parent is the path before the last '/'.</summary>
        public void Joint(string path, Vector3 world) => _world[path] = world;

        /// <summary>A joint that rests at the origin of the centred model (the root its parts are made around).</summary>
        public void OriginJoint(string path)
        {
            _origin = path;
            _world[path] = Vector3.Zero;
        }

        /// <summary>The joint's own mesh, drawn on the joint node.</summary>
        public void Part(string joint, string mesh, Action<ModelKit> make, bool shadow = true) =>
            _parts.Add((joint, joint, mesh, Make(make), true, shadow));

        /// <summary>A variant child of a joint: one of a group the controller switches (only the first shows at rest).</summary>
        public void Variant(string joint, string group, int index, Action<ModelKit> make)
        {
            // The node name joins group and index, as in "Body/Neck/Head/EyeL0", while the mesh
            // name is lower case, "eyel0". The root components refer to the node path, so both
            // uses must keep the same form.
            var node = $"{joint}/{group}{index}";
            _parts.Add((node, joint, $"{group.ToLowerInvariant()}{index}", Make(make), index == 0, false));
            // The list follows the order of the calls and ignores the index, so variants must be
            // declared 0, 1, 2 for a position in the list to match its variant number.
            if (!_rig.Variants.TryGetValue(group, out var list)) _rig.Variants[group] = list = new List<string>();
            list.Add(node);
        }

        /// <summary>A locator fixed to a joint, given where it sits in the centred model.</summary>
        public void Locator(string joint, string name, Vector3 centredWorld) => _locators.Add(($"{joint}/{name}", joint, centredWorld));

        private static List<Tri> Make(Action<ModelKit> make)
        {
            // A fresh kit for each part keeps the triangles of parts apart. The callback runs at
            // once, during the declaration, so it sees captured loop values as they are at that
            // moment.
            var k = new ModelKit();
            make(k);
            return k.Tris;
        }

        /// <summary>
        /// Turns the declarations into the finished rig. Call it once, after all of them: the
        /// bounds need the complete part list, and a second call would add the same mesh names
        /// again and throw. When centring, at least one enabled part is needed to give real bounds.
        /// </summary>
        public Rig Finish(string[] bindingOrder)
        {
            var shift = Vector3.Zero;
            if (_centre)
            {
                // The bounds start inside out, so the first vertex replaces both ends.
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var p in _parts)
                {
                    // Hidden variants are left out, so an open mouth or a shut eye that sticks out
                    // further cannot move the resting toy off its centre.
                    if (!p.Enabled) continue;
                    foreach (var t in p.Tris)
                        foreach (var v in new[] { t.A, t.B, t.C })
                        {
                            min = Vector3.Min(min, v);
                            max = Vector3.Max(max, v);
                        }
                }
                // Centres X and Z and puts the lowest point at height 0. Bounds of -0.7 to 0.9 in
                // Z with a lowest Y of 0.05 give a shift of (…, -0.05, -0.1).
                shift = new Vector3(-(min.X + max.X) * 0.5f, -min.Y, -(min.Z + max.Z) * 0.5f);
            }
            // Must happen before Centred is first used: with -shift stored here, Centred returns
            // exactly zero for this joint, and its children then rest at their own centred
            // positions.
            if (_origin != null) _world[_origin] = -shift;
            Vector3 Centred(string joint) => _world[joint] + shift;
            Vector3 ParentOf(string path)
            {
                var cut = path.LastIndexOf('/');
                return cut < 0 ? Vector3.Zero : Centred(path[..cut]);
            }
            // Follows the caller's order, not the order of declaration, since Rig.Joints is the
            // binding order. A parent needs a declared position but may come later in the list.
            foreach (var path in bindingOrder)
            {
                if (!_world.ContainsKey(path)) throw new InvalidOperationException($"rig {_rig.Name}: joint '{path}' has no rest position");
                // The shift cancels out between a joint and its parent and remains only in joints
                // without one. For the cow, Neck (0, 0.95, 0.36) minus Body (0, 0.78, -0.08) gives
                // a rest of (0, 0.17, 0.44) whatever the shift is.
                _rig.Joints.Add(new Joint(path, Round(Centred(path) - ParentOf(path))));
            }
            foreach (var p in _parts)
            {
                _rig.Meshes.Add(p.Mesh, ModelSynth.Shifted(p.Tris, shift - _world[p.Joint]));
                _rig.Parts.Add(new Part(p.Node, p.Mesh, p.Enabled, p.Shadow));
            }
            // Centred position minus centred joint gives the offset in the joint. Joints have no
            // rotation at rest, so plain subtraction is enough.
            foreach (var l in _locators) _rig.Locators.Add(new Locator(l.Node, Round(l.World - Centred(l.Joint))));
            return _rig;
        }

        private static Vector3 Round(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));
        /// <summary>
        /// Four decimals, the same precision F prints, so float noise does not change the written
        /// files. The comparison turns negative zero into zero: -0.00001 rounds to -0, which would
        /// otherwise be printed with its sign.
        /// </summary>
        private static float R(float f)
        {
            var r = (float)Math.Round(f, 4, MidpointRounding.AwayFromZero);
            return r == 0f ? 0f : r;
        }
    }

    // The animals share one joint layout, so one set of clip descriptions drives all three.
    public const string Body = "Body", Neck = "Body/Neck", Head = "Body/Neck/Head", Jaw = "Body/Neck/Head/Jaw";
    /// <summary>
    /// Blink is a joint without a part. It hangs from Head only so that clips can drive it along
    /// with the rest of the skeleton.
    /// </summary>
    public const string EarL = "Body/Neck/Head/EarL", EarR = "Body/Neck/Head/EarR", Blink = "Body/Neck/Head/Blink";
    public const string LegFL = "Body/LegFL", LegFR = "Body/LegFR", LegBL = "Body/LegBL", LegBR = "Body/LegBR", Tail = "Body/Tail";

    /// <summary>
    /// Finish emits the animals' joints in this order, so all three get the same list. Each path
    /// here needs a position in Cow, Pig and Horse, or Finish throws.
    /// </summary>
    public static readonly string[] AnimalJoints = { Body, Neck, Head, Jaw, EarL, EarR, Blink, LegFL, LegFR, LegBL, LegBR, Tail };

    /// <summary>
    /// These paths include the rig root "Model" itself, while the animal paths start below it.
    /// TemplateJson strips the root name so that both kinds land in the same tree.
    /// </summary>
    public const string TractorChassis = "Model", TractorBody = "Model/Body";
    public const string WheelFL = "Model/WheelFL", WheelFR = "Model/WheelFR", WheelBL = "Model/WheelBL", WheelBR = "Model/WheelBR";
    public const string TrailerJoint = "TrailerJoint", TrailerModel = "TrailerJoint/TrailerModel";

    /// <summary>
    /// Already relative to the parent and not touched by the centring shift, because Tractor adds
    /// these two joints after Finish has run.
    /// </summary>
    public static readonly Vector3 TrailerJointRest = V(0, 0, -1.22f), TrailerModelRest = V(0, 0, 0.9f);

    /// <summary>The tractor's joints, as bound from the tractor's own object (the rig is its Model child).</summary>
    public static readonly string[] TractorJoints = { TractorChassis, TractorBody, WheelFL, WheelFR, WheelBL, WheelBR, TrailerJoint, TrailerModel };

    /// <summary>
    /// What the three animals have in common. Setting BlinkJoint is what later gives them the
    /// animator and face components and the zero scale on the control node.
    /// </summary>
    private static Rig Animal(string name) => new() { Name = name, Root = "Model", BindingPrefix = "", Material = ModelSynth.MaterialGuid(name), BlinkJoint = Blink };

    // ---- palette (as the single models) ----
    private static readonly Color White = Hex(0xf6f4ee), Cream = Hex(0xf1e3c0), Black = Hex(0x2a2a2a), Red = Hex(0xd8392b), Yellow = Hex(0xf7cf3b);
    private static readonly Color Pink = Hex(0xf5a9b8), PinkDark = Hex(0xe07a95), Tongue = Hex(0xe05a78), MouthDark = Hex(0x5a2230);
    private static readonly Color HorseBrown = Hex(0x9a5b2e), HorseDark = Hex(0x4a2c17), Muzzle = Hex(0xc89a6b);
    private static readonly Color Green = Hex(0x3f9f4a), DarkGreen = Hex(0x2e6b34), DarkGrey = Hex(0x5b6066), Glass = Hex(0xa9dcf2);

    // ---- eyes and mouths: variant 0 at rest, then the ones the clips pick ----

    private static Vector3 Flat(Vector3 outward) => V(MathF.Abs(outward.X) > 0.5f ? 0 : 1, 1, MathF.Abs(outward.Z) > 0.5f ? 0 : 1);
    /// <summary>
    /// Flat is 0 along the facing axis, so without this the eye's boxes would have no thickness
    /// there. It also adds 0.012 to the other two sides.
    /// </summary>
    private static readonly Vector3 Thin = V(0.012f, 0.012f, 0.012f);

    /// <summary>0 open, 1 shut, 2 a happy arch.</summary>
    private static void Eye(ModelKit k, Vector3 at, Vector3 outward, float size, int variant)
    {
        // 1 along the face and 0 along the direction it looks: (1, 1, 0) for an eye facing Z, (0,
        // 1, 1) for one facing X. The same code can so draw the cow's front eyes and the horse's
        // side eyes.
        var flat = Flat(outward);
        // The horizontal direction along the face: X for an eye facing Z, Z for one facing X.
        // Absolute values make it the same for left and right eyes, so the glint falls on the same
        // side in both.
        var side = V(1, 0, 1) - V(MathF.Abs(outward.X), 0, MathF.Abs(outward.Z));
        switch (variant)
        {
            case 0:
                k.Box(at, flat * size + Thin, White);
                // Each layer sits further out than the last (0, 0.012, 0.02), so the pupil shows
                // in front of the white and the glint in front of the pupil.
                k.Box(at + outward * 0.012f + V(0, -size * 0.08f, 0), flat * size * 0.68f + Thin, Black);
                k.Box(at + outward * 0.02f + V(0, size * 0.1f, 0) + side * size * 0.1f, flat * size * 0.18f + Thin, White);
                break;
            case 1:
                // As wide as the open eye but only 0.16 of its size high: with size 0.13, 0.142
                // wide and about 0.033 high once Thin is added.
                k.Box(at + outward * 0.006f + V(0, -size * 0.1f, 0), V(flat.X * size, size * 0.16f, flat.Z * size) + Thin, Black);
                break;
            default:
                var lift = at + outward * 0.008f;
                // Two beams meet at a peak 0.18 of the size above the centre; their outer ends are
                // 0.2 below it and 0.45 to each side.
                k.Beam(lift - side * size * 0.45f - V(0, size * 0.2f, 0), lift + V(0, size * 0.18f, 0), size * 0.16f, 0.014f, Black);
                k.Beam(lift + V(0, size * 0.18f, 0), lift + side * size * 0.45f - V(0, size * 0.2f, 0), size * 0.16f, 0.014f, Black);
                break;
        }
    }

    /// <summary>0 shut, 1 open (chewing, calling), 2 a wide smile; on a face looking along +Z.</summary>
    private static void Mouth(ModelKit k, Vector3 at, float width, int variant)
    {
        switch (variant)
        {
            case 0:
                k.Box(at, V(width * 0.6f, 0.018f, 0.016f), MouthDark);
                break;
            case 1:
                k.Box(at + V(0, -0.02f, 0), V(width * 0.55f, 0.06f, 0.018f), MouthDark);
                // Lower and 0.004 further forward than the dark opening, so the tongue is not
                // hidden inside it.
                k.Box(at + V(0, -0.04f, 0.004f), V(width * 0.35f, 0.022f, 0.018f), Tongue);
                break;
            default:
                k.Box(at + V(0, -0.012f, 0), V(width * 0.6f, 0.02f, 0.016f), MouthDark);
                // The corners sit at 0.32 of the width, just past the line's end at 0.3, and reach
                // higher than the line, which makes the shape curve up.
                k.Box(at + V(-width * 0.32f, 0.002f, 0), V(0.022f, 0.045f, 0.016f), MouthDark);
                k.Box(at + V(width * 0.32f, 0.002f, 0), V(0.022f, 0.045f, 0.016f), MouthDark);
                break;
        }
    }

    /// <summary>
    /// Declares three variants each for the left eye, right eye and mouth, with the same index in
    /// each group. The mouth hangs from Jaw, so it moves with the jaw, while the eyes stay on Head.
    /// </summary>
    private static void Faces(Builder b, Vector3 eyeL, Vector3 eyeR, Vector3 outwardL, Vector3 outwardR, float eyeSize, Vector3 mouth, float mouthWidth)
    {
        for (var v = 0; v < 3; v++)
        {
            var i = v;
            b.Variant(Head, "EyeL", i, k => Eye(k, eyeL, outwardL, eyeSize, i));
            b.Variant(Head, "EyeR", i, k => Eye(k, eyeR, outwardR, eyeSize, i));
            b.Variant(Jaw, "Mouth", i, k => Mouth(k, mouth, mouthWidth, i));
        }
    }

    // ---- the animals ----

    private static Rig Cow()
    {
        var b = new Builder(Animal("cow"), centre: true);
        // Joint positions and part shapes share one model space, with Z pointing to the face and
        // negative X on the L side. Moving a limb means changing both its joint and its shape.
        b.Joint(Body, V(0, 0.78f, -0.08f));
        b.Joint(Neck, V(0, 0.95f, 0.36f));
        b.Joint(Head, V(0, 1.0f, 0.45f));
        b.Joint(Jaw, V(0, 0.88f, 0.72f));
        b.Joint(EarL, V(-0.24f, 1.2f, 0.56f));
        b.Joint(EarR, V(0.24f, 1.2f, 0.56f));
        // The same point as Head, so its rest position in Head is zero. The pig and the horse do
        // the same.
        b.Joint(Blink, V(0, 1.0f, 0.45f));
        b.Joint(LegFL, V(-0.2f, 0.53f, 0.3f));
        b.Joint(LegFR, V(0.2f, 0.53f, 0.3f));
        b.Joint(LegBL, V(-0.2f, 0.53f, -0.45f));
        b.Joint(LegBR, V(0.2f, 0.53f, -0.45f));
        b.Joint(Tail, V(0, 1.0f, -0.6f));
        b.Part(Body, "body", k =>
        {
            k.Box(V(0, 0.78f, -0.08f), V(0.62f, 0.55f, 1.05f), White);
            k.Box(V(0.1f, 1.06f, -0.28f), V(0.34f, 0.03f, 0.36f), Black);
            k.Box(V(-0.12f, 1.06f, 0.18f), V(0.26f, 0.03f, 0.26f), Black);
            k.Box(V(0.315f, 0.82f, 0.1f), V(0.03f, 0.3f, 0.3f), Black);
            k.Box(V(-0.315f, 0.74f, -0.3f), V(0.03f, 0.28f, 0.36f), Black);
            k.Box(V(0.315f, 0.72f, -0.4f), V(0.03f, 0.2f, 0.2f), Black);
            k.Ellipsoid(V(0, 0.48f, -0.3f), V(0.13f, 0.08f, 0.13f), 8, 4, Pink); // udder
        });
        b.Part(Neck, "neck", k =>
        {
            k.Box(V(0, 0.97f, 0.44f), V(0.34f, 0.34f, 0.2f), White);
            k.Box(V(0, 0.8f, 0.5f), V(0.3f, 0.05f, 0.22f), Red); // collar
            k.Frustum(At(V(0, 0.66f, 0.56f)), 0.07f, 0.04f, 0.12f, 6, Yellow);
        });
        b.Part(Head, "head", k =>
        {
            k.Box(V(0, 1.08f, 0.62f), V(0.48f, 0.46f, 0.4f), White);
            k.Box(V(0.1f, 1.25f, 0.62f), V(0.2f, 0.1f, 0.41f), Black);
            k.Box(V(0, 0.96f, 0.86f), V(0.42f, 0.18f, 0.14f), Pink);
            k.Box(V(-0.1f, 0.98f, 0.935f), V(0.06f, 0.06f, 0.02f), PinkDark);
            k.Box(V(0.1f, 0.98f, 0.935f), V(0.06f, 0.06f, 0.02f), PinkDark);
            foreach (var sgn in new[] { -1f, 1f })
                k.Cone(V(sgn * 0.15f, 1.3f, 0.6f), 0.05f, 0.18f, 6, Cream, V(0, 0, sgn * -25));
        });
        b.Part(Jaw, "jaw", k => k.Box(V(0, 0.845f, 0.83f), V(0.38f, 0.07f, 0.16f), Pink));
        foreach (var (joint, sgn) in new[] { (EarL, -1f), (EarR, 1f) })
        {
            var s = sgn;
            b.Part(joint, joint == EarL ? "ear_l" : "ear_r", k =>
            {
                k.Box(V(s * 0.32f, 1.2f, 0.56f), V(0.2f, 0.08f, 0.12f), White, V(0, 0, s * -15));
                k.Box(V(s * 0.34f, 1.2f, 0.57f), V(0.12f, 0.06f, 0.1f), Pink, V(0, 0, s * -15));
            });
        }
        Legs(b, new[] { (LegFL, -0.2f, 0.3f), (LegFR, 0.2f, 0.3f), (LegBL, -0.2f, -0.45f), (LegBR, 0.2f, -0.45f) }, (k, x, z) =>
        {
            k.Box(V(x, 0.3f, z), V(0.15f, 0.46f, 0.15f), White);
            k.Box(V(x, 0.04f, z), V(0.16f, 0.08f, 0.16f), Black);
        });
        b.Part(Tail, "tail", k =>
        {
            k.Beam(V(0, 1.0f, -0.6f), V(0, 0.55f, -0.68f), 0.04f, 0.04f, White);
            k.Box(V(0, 0.5f, -0.69f), V(0.08f, 0.12f, 0.08f), Black);
        });
        // The eyes lie at Z 0.825, just in front of the head box, whose front is at 0.62 + 0.2 =
        // 0.82; further back they would sink into it.
        Faces(b, V(-0.13f, 1.15f, 0.825f), V(0.13f, 1.15f, 0.825f), Vector3.UnitZ, Vector3.UnitZ, 0.13f, V(0, 0.872f, 0.912f), 0.24f);
        // Locators are given after centring, unlike the joints above. A change to the resting
        // shape that moves its bounds shifts the joints but not these numbers, so they then need
        // measuring again.
        b.Locator(Body, "Back", V(0, 1.0972f, -0.1674f));
        b.Locator(Head, "Feed", V(0, 1.0241f, 0.837f));
        return b.Finish(AnimalJoints);
    }

    /// <summary>
    /// Makes one part per leg from a shared shape, so X and Z must repeat the leg joint's. The mesh
    /// name is what follows "/Leg": in "Body/LegFL" the slash is at 4, the slice starts at 8, and
    /// the result is "leg_fl".
    /// </summary>
    private static void Legs(Builder b, (string Joint, float X, float Z)[] legs, Action<ModelKit, float, float> make)
    {
        foreach (var (joint, x, z) in legs)
        {
            var (lx, lz) = (x, z);
            b.Part(joint, "leg_" + joint[(joint.LastIndexOf('/') + 4)..].ToLowerInvariant(), k => make(k, lx, lz));
        }
    }

    private static Rig Pig()
    {
        var b = new Builder(Animal("pig"), centre: true);
        b.Joint(Body, V(0, 0.45f, 0));
        // No part hangs from the pig's neck. The joint is still declared, because AnimalJoints
        // names it and Head's rest position is measured from it.
        b.Joint(Neck, V(0, 0.5f, 0.28f));
        b.Joint(Head, V(0, 0.54f, 0.34f));
        b.Joint(Jaw, V(0, 0.38f, 0.48f));
        b.Joint(EarL, V(-0.13f, 0.74f, 0.42f));
        b.Joint(EarR, V(0.13f, 0.74f, 0.42f));
        b.Joint(Blink, V(0, 0.54f, 0.34f));
        b.Joint(LegFL, V(-0.17f, 0.25f, 0.25f));
        b.Joint(LegFR, V(0.17f, 0.25f, 0.25f));
        b.Joint(LegBL, V(-0.17f, 0.25f, -0.25f));
        b.Joint(LegBR, V(0.17f, 0.25f, -0.25f));
        b.Joint(Tail, V(0, 0.55f, -0.47f));
        b.Part(Body, "body", k => k.Ellipsoid(V(0, 0.45f, 0), V(0.34f, 0.3f, 0.48f), 10, 6, Pink));
        b.Part(Head, "head", k =>
        {
            k.Ellipsoid(V(0, 0.56f, 0.45f), V(0.26f, 0.24f, 0.21f), 10, 6, Pink);
            k.Frustum(At(V(0, 0.5f, 0.6f), V(90, 0, 0)), 0.11f, 0.11f, 0.1f, 10, PinkDark);
            k.Box(V(-0.04f, 0.5f, 0.705f), V(0.035f, 0.055f, 0.02f), Hex(0x8c3a50));
            k.Box(V(0.04f, 0.5f, 0.705f), V(0.035f, 0.055f, 0.02f), Hex(0x8c3a50));
        });
        b.Part(Jaw, "jaw", k => k.Box(V(0, 0.37f, 0.53f), V(0.18f, 0.05f, 0.1f), PinkDark));
        foreach (var (joint, sgn) in new[] { (EarL, -1f), (EarR, 1f) })
        {
            var s = sgn;
            b.Part(joint, joint == EarL ? "ear_l" : "ear_r", k =>
                k.Prism(At(V(s * 0.14f, 0.76f, 0.42f), V(-20, 0, s * -30)), new[] { new Vector2(-0.08f, 0), new Vector2(0.08f, 0), new Vector2(0, 0.16f) }, 0.03f, PinkDark));
        }
        Legs(b, new[] { (LegFL, -0.17f, 0.25f), (LegFR, 0.17f, 0.25f), (LegBL, -0.17f, -0.25f), (LegBR, 0.17f, -0.25f) }, (k, x, z) =>
        {
            k.Cylinder(V(x, 0, z), 0.07f, 0.25f, 6, Pink);
            k.Cylinder(V(x, 0, z), 0.075f, 0.05f, 6, PinkDark);
        });
        b.Part(Tail, "tail", k => k.Arc(At(V(0, 0.55f, -0.5f), V(0, 90, 0)), 0.06f, 0, 330, 8, 0.02f, PinkDark));
        Faces(b, V(-0.1f, 0.66f, 0.64f), V(0.1f, 0.66f, 0.64f), Vector3.UnitZ, Vector3.UnitZ, 0.075f, V(0, 0.392f, 0.586f), 0.14f);
        b.Locator(Body, "Back", V(0, 0.6712f, -0.1292f));
        b.Locator(Head, "Feed", V(0, 0.6265f, 0.646f));
        return b.Finish(AnimalJoints);
    }

    private static Rig Horse()
    {
        var b = new Builder(Animal("horse"), centre: true);
        b.Joint(Body, V(0, 1.0f, -0.1f));
        b.Joint(Neck, V(0, 1.08f, 0.3f));
        b.Joint(Head, V(0, 1.62f, 0.56f));
        b.Joint(Jaw, V(0, 1.46f, 0.86f));
        b.Joint(EarL, V(-0.09f, 1.84f, 0.56f));
        b.Joint(EarR, V(0.09f, 1.84f, 0.56f));
        b.Joint(Blink, V(0, 1.62f, 0.56f));
        b.Joint(LegFL, V(-0.15f, 0.78f, 0.3f));
        b.Joint(LegFR, V(0.15f, 0.78f, 0.3f));
        b.Joint(LegBL, V(-0.15f, 0.78f, -0.48f));
        b.Joint(LegBR, V(0.15f, 0.78f, -0.48f));
        b.Joint(Tail, V(0, 1.12f, -0.6f));
        // The skull, muzzle, nostrils, blaze and jaw share this turn about X, so they keep lining
        // up; the forelock and ears do not use it.
        var tilt = V(25, 0, 0);
        b.Part(Body, "body", k => k.Box(V(0, 1.0f, -0.1f), V(0.46f, 0.48f, 1.0f), HorseBrown));
        b.Part(Neck, "neck", k =>
        {
            k.Beam(V(0, 1.05f, 0.32f), V(0, 1.62f, 0.6f), 0.24f, 0.32f, HorseBrown);
            k.Beam(V(0, 1.12f, 0.16f), V(0, 1.8f, 0.47f), 0.1f, 0.12f, HorseDark); // mane
        });
        b.Part(Head, "head", k =>
        {
            k.Box(V(0, 1.66f, 0.74f), V(0.3f, 0.3f, 0.55f), HorseBrown, tilt);
            k.Box(V(0, 1.52f, 0.97f), V(0.28f, 0.16f, 0.16f), Muzzle, tilt);
            k.Box(V(-0.06f, 1.52f, 1.05f), V(0.05f, 0.05f, 0.02f), HorseDark, tilt);
            k.Box(V(0.06f, 1.52f, 1.05f), V(0.05f, 0.05f, 0.02f), HorseDark, tilt);
            k.Box(V(0, 1.72f, 0.86f), V(0.08f, 0.04f, 0.26f), White, tilt); // blaze
            k.Box(V(0, 1.86f, 0.6f), V(0.12f, 0.08f, 0.12f), HorseDark); // forelock
        });
        b.Part(Jaw, "jaw", k => k.Box(V(0, 1.42f, 0.95f), V(0.24f, 0.07f, 0.16f), Muzzle, tilt));
        foreach (var (joint, sgn) in new[] { (EarL, -1f), (EarR, 1f) })
        {
            var s = sgn;
            b.Part(joint, joint == EarL ? "ear_l" : "ear_r", k => k.Cone(V(s * 0.09f, 1.84f, 0.56f), 0.05f, 0.16f, 4, HorseBrown, V(-10, 0, s * -10)));
        }
        Legs(b, new[] { (LegFL, -0.15f, 0.3f), (LegFR, 0.15f, 0.3f), (LegBL, -0.15f, -0.48f), (LegBR, 0.15f, -0.48f) }, (k, x, z) =>
        {
            k.Box(V(x, 0.42f, z), V(0.12f, 0.72f, 0.12f), HorseBrown);
            k.Box(V(x, 0.05f, z), V(0.14f, 0.1f, 0.14f), HorseDark);
        });
        b.Part(Tail, "tail", k => k.Beam(V(0, 1.12f, -0.6f), V(0, 0.5f, -0.76f), 0.14f, 0.1f, HorseDark));
        // These eyes look sideways, so they sit at X ±0.155, just outside the head's half width of
        // 0.15, and take opposite outward directions.
        Faces(b, V(-0.155f, 1.74f, 0.7f), V(0.155f, 1.74f, 0.7f), -Vector3.UnitX, Vector3.UnitX, 0.08f, V(0, 1.405f, 1.035f), 0.16f);
        b.Locator(Body, "Back", V(0, 1.4962f, -0.1904f));
        b.Locator(Head, "Feed", V(0, 1.3965f, 0.952f));
        return b.Finish(AnimalJoints);
    }

    // ---- the tractor: chassis, a bouncing body, four wheels; the trailer stays in the tractor's template ----

    private static Rig Tractor()
    {
        var rig = new Rig { Name = "tractor", Root = "Model", BindingPrefix = "", Material = ModelSynth.MaterialGuid("tractor") };
        var b = new Builder(rig, centre: true);
        // The chassis is the rig root itself, so it must rest at zero. The body and wheels hang
        // from it and therefore carry the centring shift in their own rest positions.
        b.OriginJoint(TractorChassis);
        b.Joint(TractorBody, V(0, 0.55f, 0.05f));
        b.Joint(WheelFL, V(-0.527f, 0.3f, 1.0f));
        b.Joint(WheelFR, V(0.527f, 0.3f, 1.0f));
        b.Joint(WheelBL, V(-0.62f, 0.55f, -0.5f));
        b.Joint(WheelBR, V(0.62f, 0.55f, -0.5f));
        b.Part(TractorChassis, "chassis", k =>
        {
            k.Box(V(0, 0.55f, 0.25f), V(0.7f, 0.3f, 2.2f), Red);
            k.Box(V(0, 0.45f, -0.95f), V(0.2f, 0.1f, 0.2f), DarkGrey); // tow hitch
        });
        b.Part(TractorBody, "body", k =>
        {
            k.Box(V(0, 0.88f, 0.75f), V(0.72f, 0.42f, 1.2f), Red);
            k.Box(V(0, 0.82f, 1.36f), V(0.6f, 0.32f, 0.04f), DarkGrey); // grille
            k.Box(V(-0.26f, 0.95f, 1.37f), V(0.12f, 0.1f, 0.04f), Yellow);
            k.Box(V(0.26f, 0.95f, 1.37f), V(0.12f, 0.1f, 0.04f), Yellow);
            k.Box(V(0, 0.95f, -0.45f), V(0.96f, 0.5f, 0.9f), Green);
            foreach (var x in new[] { -0.44f, 0.44f })
                foreach (var z in new[] { -0.86f, -0.04f })
                    k.Box(V(x, 1.45f, z), V(0.08f, 0.55f, 0.08f), Green);
            k.Box(V(0, 1.45f, -0.45f), V(0.82f, 0.5f, 0.76f), Glass);
            k.Box(V(0, 1.76f, -0.45f), V(1.1f, 0.1f, 1.05f), DarkGreen);
            k.Box(V(0, 1.24f, -0.45f), V(0.3f, 0.12f, 0.3f), Black);
            foreach (var x in new[] { -0.62f, 0.62f })
                k.Box(V(x, 1.1f, -0.5f), V(0.4f, 0.06f, 0.9f), Red);
            k.Cylinder(V(0.22f, 1.05f, 0.95f), 0.05f, 0.55f, 6, DarkGrey);
            k.Cylinder(V(0.22f, 1.6f, 0.95f), 0.065f, 0.08f, 6, Black);
        });
        // The centres repeat the wheel joints declared above and must change with them. Each
        // radius equals its centre's height (0.3 in front, 0.55 behind), so the tyres stand on
        // height 0.
        foreach (var (joint, mesh, x, y, z, r, w) in new[]
                 {
                     (WheelFL, "wheel_fl", -0.527f, 0.3f, 1.0f, 0.3f, 0.22f), (WheelFR, "wheel_fr", 0.527f, 0.3f, 1.0f, 0.3f, 0.22f),
                     (WheelBL, "wheel_bl", -0.62f, 0.55f, -0.5f, 0.55f, 0.34f), (WheelBR, "wheel_br", 0.62f, 0.55f, -0.5f, 0.55f, 0.34f),
                 })
        {
            var (cx, cy, cz, radius, width) = (x, y, z, r, w);
            b.Part(joint, mesh, k => Wheel(k, V(cx, cy, cz), radius, width, cx));
        }
        // The trailer joints have no position in the builder, and Finish would throw on them. They
        // are appended afterwards, which still gives the order of TractorJoints because they come
        // last there.
        b.Finish(TractorJoints.Where(j => !j.StartsWith(TrailerJoint, StringComparison.Ordinal)).ToArray());
        // The trailer hangs off the hitch in the tractor's own template, where the drive step turns it.
        rig.Joints.Add(new Joint(TrailerJoint, TrailerJointRest));
        rig.Joints.Add(new Joint(TrailerModel, TrailerModelRest));
        return rig;
    }

    /// <summary>A wheel with its hub and two tread blocks, so its turning shows.</summary>
    private static void Wheel(ModelKit k, Vector3 centre, float radius, float width, float side)
    {
        // The sign of the wheel's X decides which way is outward, so one shape serves both sides.
        var dir = side < 0 ? -1f : 1f;
        // Starts at the inner face and is turned outward: for the front left wheel at X -0.527
        // with width 0.22, from -0.417 to -0.637.
        k.Frustum(At(centre + V(-width * 0.5f * dir, 0, 0), V(0, 0, -90 * dir)), radius, radius, width, 12, Black);
        // Starts 0.01 inside the outer face, so no gap shows between hub and tyre, and stands out
        // beyond it.
        k.Frustum(At(centre + V(width * 0.5f * dir - 0.01f * dir, 0, 0), V(0, 0, -90 * dir)), radius * 0.5f, radius * 0.4f, 0.04f, 8, Yellow);
        // One box off the axle breaks the round symmetry; without it a turning wheel would look
        // still.
        k.Box(centre + V(width * 0.5f * dir + 0.02f * dir, radius * 0.32f, 0), V(0.02f, radius * 0.28f, radius * 0.12f), Yellow);
    }

    // ---- the template of the joint tree ----

    private static string F(float f) => f.ToString("0.####", CultureInfo.InvariantCulture);
    private static string Vec(Vector3 v) => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]";

    /// <summary>Extra components of the rig's root, by rig (the animators and the face controller).</summary>
    public static Func<Rig, IEnumerable<string>> RootComponents { get; set; } = DefaultRootComponents;

    /// <summary>
    /// An iterator, so it runs only while TemplateJson copies the result. Node paths in the strings
    /// are written from the rig root and must match nodes that At creates.
    /// </summary>
    private static IEnumerable<string> DefaultRootComponents(Rig rig)
    {
        if (rig.BlinkJoint == null) yield break;
        // The animals play their clips stepped at a toy's frame rate; the tractor's animators sit on its own object.
        yield return "{ \"type\": \"Ozz.Playback.OzzAnimator\" }";
        yield return "{ \"type\": \"Tapet.Game.SceneStates.Base.Tapet.TapetObjects.NonInterpolatingOzzSkeletonAnimator\", \"fields\": { " +
                     "\"_animator\": { \"$component\": \"\", \"type\": \"Ozz.Playback.OzzAnimator\" }, \"_fps\": 15 } }";
        // Lists a group's renderers in variant order. A rig with a BlinkJoint must have declared
        // EyeL, EyeR and Mouth, or the lookup throws.
        string List(string group) => string.Join(", ", rig.Variants[group].Select(n => $"{{ \"$component\": \"{n}\", \"type\": \"Engine.Rendering.MeshRenderer\" }}"));
        yield return "{ \"type\": \"Tapet.Game.SceneStates.Base.Tapet.TapetObjects.CharacterAnimationController\", \"fields\": { " +
                     $"\"_blinkControlJoint\": {{ \"$object\": \"{rig.BlinkJoint}\" }}, " +
                     $"\"_leftBlinkRenderers\": [{List("EyeL")}], \"_rightBlinkRenderers\": [{List("EyeR")}], \"_mouthRenderers\": [{List("Mouth")}] }} }}";
    }

    /// <summary>
    /// One object of the template while it is being put together. A null Scale is left out of the
    /// JSON; Position is written in each case, zero if nobody set it.
    /// </summary>
    private sealed class Node
    {
        public string Name = "";
        public Vector3 Position;
        public Vector3? Scale;
        public readonly List<string> Components = new();
        public readonly List<Node> Children = new();
    }

    /// <summary>
    /// Builds the node tree from joints, then parts, then locators, and prints it. Strings go into
    /// the JSON without escaping, so names and paths must not contain quotes or backslashes.
    /// </summary>
    public static string TemplateJson(Rig rig)
    {
        var root = new Node { Name = rig.Root };
        var byPath = new Dictionary<string, Node>(StringComparer.Ordinal) { [""] = root };
        // The tractor's joints are bound from its own object, so its rig's root is a joint itself.
        string Local(string path) => path == rig.Root ? "" : path.StartsWith(rig.Root + "/", StringComparison.Ordinal) ? path[(rig.Root.Length + 1)..] : path;
        // Finds a node by path or creates it along with any missing parents. The root is in the
        // lookup from the start, which ends the recursion. "Model/Body" and "Body" lead to the
        // same node, and children keep the order in which they were first asked for.
        Node At(string path)
        {
            path = Local(path);
            if (byPath.TryGetValue(path, out var n)) return n;
            var cut = path.LastIndexOf('/');
            var parent = At(cut < 0 ? "" : path[..cut]);
            n = new Node { Name = cut < 0 ? path : path[(cut + 1)..] };
            parent.Children.Add(n);
            byPath[path] = n;
            return n;
        }
        foreach (var j in rig.Joints)
        {
            // Those nodes belong to the tractor's own template; without this skip, a second
            // TrailerJoint would appear under the rig root.
            if (j.Path.StartsWith(TrailerJoint, StringComparison.Ordinal)) continue;
            var n = At(j.Path);
            n.Position = j.Rest;
            // The control joint's scale is the face variant: 0 (open eyes, shut mouth) at rest.
            if (j.Path == rig.BlinkJoint) n.Scale = Vector3.Zero;
        }
        foreach (var p in rig.Parts)
        {
            // For a joint's own mesh this is the joint node made above. For a variant it is a new
            // child at position zero, so it follows the joint without an offset.
            var n = At(p.Node);
            // Only a hidden part gets the "enabled" field, so of each face group just variant 0
            // starts visible.
            n.Components.Add("{ \"type\": \"Engine.Rendering.MeshRenderer\"" + (p.Enabled ? "" : ", \"enabled\": false") +
                             $", \"fields\": {{ \"mesh\": {{ \"$asset\": \"{MeshGuid(rig.Name, p.Mesh)}\" }}, \"material\": {{ \"$asset\": \"{rig.Material}\" }} }} }}");
            if (p.CastsShadow) n.Components.Add("{ \"type\": \"Quorvel.Skiffton.LiteRenderPipeline.Runtime.DynamicShadows.ShadowCasterComponent\" }");
        }
        foreach (var l in rig.Locators) At(l.Node).Position = l.Local;
        // Comes after the parts, so a renderer on the root, such as the tractor's chassis,
        // precedes these components.
        root.Components.AddRange(RootComponents(rig));

        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append($"  \"guid\": \"{TemplateGuid(rig.Name)}\",\n");
        sb.Append("  \"type\": \"Engine.Scene.GameObject\",\n");
        sb.Append($"  \"name\": \"{rig.Root}\",\n");
        sb.Append("  \"fields\": ");
        // The root's name stands one level up, beside the guid, so WriteNode is told not to write
        // it again.
        WriteNode(sb, root, 1, isRoot: true);
        sb.Append("\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Writes one node and, by recursion, its children. It ends at the closing brace without a line
    /// break, so the caller can put a comma or the end of the array after it.
    /// </summary>
    private static void WriteNode(StringBuilder sb, Node n, int depth, bool isRoot)
    {
        var pad = new string(' ', depth * 2);
        sb.Append("{\n");
        if (!isRoot) sb.Append($"{pad}  \"name\": \"{n.Name}\",\n");
        sb.Append($"{pad}  \"position\": {Vec(n.Position)},\n");
        if (n.Scale is { } s) sb.Append($"{pad}  \"scale\": {Vec(s)},\n");
        sb.Append($"{pad}  \"components\": [");
        for (var i = 0; i < n.Components.Count; i++) sb.Append(i == 0 ? "\n" : ",\n").Append(pad).Append("    ").Append(n.Components[i]);
        // An empty list closes on the same line as "[]"; otherwise the bracket goes on its own
        // line. Both arrays are written even when empty.
        sb.Append(n.Components.Count == 0 ? "],\n" : $"\n{pad}  ],\n");
        sb.Append($"{pad}  \"children\": [");
        for (var i = 0; i < n.Children.Count; i++)
        {
            sb.Append(i == 0 ? "\n" : ",\n").Append(pad).Append("    ");
            // Two levels deeper, one for the array and one for the object in it, which lines up
            // the child's closing brace with the four spaces written before its opening one.
            WriteNode(sb, n.Children[i], depth + 2, isRoot: false);
        }
        sb.Append(n.Children.Count == 0 ? "]\n" : $"\n{pad}  ]\n");
        sb.Append(pad).Append('}');
    }
}

/*
 * Checks that the committed rigs, skeletons, clips and state machines of the animated toys agree
 * with their generators and with one another. These files refer to each other by node path,
 * parameter index and GUID, and a mismatch would only show up while the game runs, so the tests
 * follow those links in the raw JSON. Json reads a file from content/, Nodes flattens a template's
 * tree into paths, and the Parameters and Triggers tables list what the game sets. Whoever changes
 * a parameter's place or a trigger's values must change those tables along with the content.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using ContentBuilder.Animation;
using ContentBuilder.Models;

namespace Tapet.Tests.Content;

/// <summary>The rigs, skeletons and state machines of the animated toys, as committed in content/.</summary>
public sealed class RigAndStateMachineContentTests
{
    /// <summary>
    /// Leads from the test's output folder, five levels up, to the content/ folder of the
    /// repository.
    /// </summary>
    private static readonly string RealContent = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content"));

    private static JsonObject Json(string relative) => (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(RealContent, relative)))!;
    private static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    public static TheoryData<string> Rigs() => new(RigSynth.RigNames);

    /// <summary>Every node path of a template's tree, the root being "".</summary>
    private static Dictionary<string, JsonObject> Nodes(JsonObject fields)
    {
        var nodes = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        // A child of the root is keyed by its bare name and a deeper one by "parent/child", which
        // is how skeleton bindings are written. A node without children ends the walk, and of two
        // siblings with the same name the later one replaces the earlier.
        void Walk(JsonObject n, string path)
        {
            nodes[path] = n;
            foreach (var c in n["children"] as JsonArray ?? new JsonArray())
            {
                var child = (JsonObject)c!;
                var name = (string)child["name"]!;
                Walk(child, path.Length == 0 ? name : path + "/" + name);
            }
        }
        Walk(fields, "");
        return nodes;
    }

    [Theory]
    [MemberData(nameof(Rigs))]
    public void The_committed_rig_files_are_what_the_generator_writes(string rig)
    {
        var dir = Directory.CreateTempSubdirectory("tapet-rigs-").FullName;
        try
        {
            RigSynth.WriteAll(dir);
            // The generator writes all rigs, but the pattern picks the files of this one, so a
            // stale file fails only its own rig's case.
            foreach (var file in Directory.GetFiles(Path.Combine(dir, RigSynth.Folder), rig + "_*"))
                Assert.True(File.ReadAllText(file) == File.ReadAllText(Path.Combine(RealContent, RigSynth.Folder, Path.GetFileName(file))),
                    $"{Path.GetFileName(file)} differs from what the generator writes; rebuild the content");
            // The skeleton is committed in the rig's clip folder, outside the folder compared
            // above, so it is checked against text generated from the rig in memory.
            Assert.Equal(File.ReadAllText(Path.Combine(RealContent, ClipSynth.ClipFolder(rig), rig + "_skeleton.json")), ClipSynth.SkeletonJson(RigSynth.Build(rig)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [MemberData(nameof(Rigs))]
    public void Every_skeleton_binding_names_a_node_of_the_toy_and_the_face_variants_start_at_zero(string rig)
    {
        var skeleton = Json($"animation/{rig}/{rig}_skeleton.json");
        var bindings = ((JsonArray)skeleton["fields"]!["bindings"]!).Select(b => (string)b!["path"]!).ToList();
        // Compares in sequence, so the order of the bindings must follow the order of the joints
        // as well as their paths.
        Assert.Equal(RigSynth.Build(rig).Joints.Select(j => j.Path), bindings);
        Assert.Equal(bindings.Count, bindings.Distinct().Count());

        // The animals' joints are bound below the rig's root; the tractor's below its own object, whose
        // Model child is the rig and whose trailer joint is in its own template.
        var rigNodes = Nodes((JsonObject)Json($"rigs/{rig}_rig.json")["fields"]!);
        // Toy templates are named with a capital: cow is read from Cow.json.
        var toy = Nodes((JsonObject)Json($"farm/objects/{char.ToUpperInvariant(rig[0])}{rig[1..]}.json")["fields"]!);
        foreach (var path in bindings)
        {
            // "Model" is the rig's own root and needs no lookup. Below it the six characters of
            // "Model/" are cut off, so "Model/A/B" is sought as "A/B" in the rig, and any other
            // path is sought in the toy's template.
            var found = rig == "tractor"
                ? path == "Model" || (path.StartsWith("Model/", StringComparison.Ordinal) ? rigNodes.ContainsKey(path[6..]) : toy.ContainsKey(path))
                : rigNodes.ContainsKey(path);
            Assert.True(found, $"{rig}: binding '{path}' names no node");
        }
        // The checks from here on concern the blink joint and the eye and mouth variants, which
        // are tested for the animals only.
        if (rig == "tractor") return;
        var rigDef = RigSynth.Build(rig);
        // ToJsonString writes no spaces, so the replacement turns [0,0,0] into the spaced form
        // expected here.
        Assert.Equal("[0, 0, 0]", rigNodes[rigDef.BlinkJoint!]["scale"]!.ToJsonString().Replace(",", ", "));
        foreach (var group in new[] { "EyeL", "EyeR", "Mouth" })
        {
            var variants = rigDef.Variants[group];
            Assert.Equal(3, variants.Count);
            for (var i = 0; i < variants.Count; i++)
            {
                var renderer = rigNodes[variants[i]]["components"]![0]!;
                // A renderer without an "enabled" field counts as enabled. The first variant may
                // therefore leave it out, while the other two must say false, or several faces
                // would show at once.
                Assert.Equal(i == 0, (bool?)renderer["enabled"] ?? true);
            }
        }
    }

    // The parameters the game sets, by index: (rig, index, kind).
    public static TheoryData<string, int, string> Parameters()
    {
        var data = new TheoryData<string, int, string>();
        // Each animal gives eight cases, three IntTrigger, four BoolTrigger and one Int, so with
        // the tractor's two there are 26.
        foreach (var rig in new[] { "cow", "pig", "horse" })
        {
            foreach (var i in new[] { 2, 3, 4 }) data.Add(rig, i, "IntTrigger");
            foreach (var i in new[] { 5, 6, 7, 8 }) data.Add(rig, i, "BoolTrigger");
            data.Add(rig, 9, "Int");
        }
        data.Add("tractor", 2, "BoolTrigger");
        data.Add("tractor", 3, "Bool");
        return data;
    }

    private static string Cap(string rig) => char.ToUpperInvariant(rig[0]) + rig[1..];

    [Theory]
    [MemberData(nameof(Parameters))]
    public void The_state_machines_hold_the_parameters_the_game_sets_at_their_indices(string rig, int index, string kind)
    {
        // Parameters are found by their position in the array, so inserting one before the end
        // shifts those after it and breaks the indices the game uses.
        var parameters = (JsonArray)Json($"animation/{rig}/{Cap(rig)}StateMachine.json")["fields"]!["_parameters"]!;
        Assert.Equal(kind, (string)parameters[index]!["_parameterType"]!);
    }

    // Every value the game gives a trigger starts a transition of the state machine: (rig, index, value).
    public static TheoryData<string, int, int> Triggers()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var rig in new[] { "cow", "pig", "horse" })
        {
            data.Add(rig, 2, 1); data.Add(rig, 2, 2);
            data.Add(rig, 3, 1); data.Add(rig, 3, 2);
            // Parameter 4 takes the value 4 for the cow alone; the pig and the horse skip from 3
            // to 5.
            foreach (var v in rig == "cow" ? new[] { 1, 2, 3, 4, 5 } : new[] { 1, 2, 3, 5 }) data.Add(rig, 4, v);
            foreach (var i in new[] { 5, 6, 7, 8 }) data.Add(rig, i, 1);
        }
        data.Add("tractor", 2, 1);
        // A plain Bool must have a transition for both of its values, whereas the triggers above
        // are tested only with the values that fire them.
        data.Add("tractor", 3, 1);
        data.Add("tractor", 3, 0);
        return data;
    }

    [Theory]
    [MemberData(nameof(Triggers))]
    public void Every_trigger_value_the_game_sets_leads_somewhere(string rig, int index, int value)
    {
        var context = Json($"animation/{rig}/{Cap(rig)}Context.json")["fields"]!;
        // One condition must match index, value and mode together. A transition without conditions
        // is passed over, as it tests no parameter.
        var hit = ((JsonArray)context["_transitions"]!).Any(t => (t!["_conditions"] as JsonArray ?? new JsonArray()).Any(c =>
            (int)c!["_parameterIndex"]! == index && (int)c["_valueInt"]! == value && (string)c["_conditionMode"]! == "Equal"));
        Assert.True(hit, $"{rig}: no transition tests parameter {index} = {value}");
    }

    [Theory]
    [MemberData(nameof(Rigs))]
    public void Every_clip_a_state_plays_is_one_of_the_rigs_clips(string rig)
    {
        var context = Json($"animation/{rig}/{Cap(rig)}Context.json")["fields"]!;
        // Keys the clips by the GUID derived from rig and file name, so renaming a clip file
        // breaks the states that play it.
        var clips = Directory.GetFiles(Path.Combine(RealContent, ClipSynth.ClipFolder(rig)), "*.anim")
            .ToDictionary(f => ClipSynth.ClipGuid(rig, Path.GetFileNameWithoutExtension(f)), f => f, StringComparer.Ordinal);
        var states = (JsonArray)context["_states"]!;
        var played = 0;
        // Clip references sit four levels down, from state to blend point to set to clip; a state
        // without blend points plays none and is skipped.
        foreach (var s in states)
            foreach (var p in s!["_blendTreePoints"] as JsonArray ?? new JsonArray())
                foreach (var set in (JsonArray)p!["_sets"]!)
                    foreach (var c in (JsonArray)set!["_clips"]!)
                    {
                        var guid = (string)c!["_clipReference"]!["m_AssetGUID"]!;
                        Assert.True(clips.ContainsKey(guid), $"{rig}: state {s["_name"]} plays {guid}, which is not one of its clips");
                        played++;
                    }
        // Keeps the test from passing on nothing: if the layout changed and the loops found no
        // clips, the assertion inside them would never run.
        Assert.True(played >= (rig == "tractor" ? 3 : 20), $"{rig} plays {played} clips");
        Assert.Equal(Md5($"tapet.asm.context.{rig}"), (string)Json($"animation/{rig}/{Cap(rig)}Context.json")["guid"]!);
    }

    [Theory]
    [InlineData("cow")]
    [InlineData("pig")]
    [InlineData("horse")]
    public void The_meal_ends_when_the_eating_clip_stops(string rig)
    {
        var eat = Json($"animation/{rig}/eat.json")["fields"]!;
        // The event is tied to the clip by function name, so renaming the handler in code needs
        // the same change in this file.
        Assert.Equal("OnFeedComplete", (string)eat["stopEvents"]![0]!["_functionName"]!);
    }
}

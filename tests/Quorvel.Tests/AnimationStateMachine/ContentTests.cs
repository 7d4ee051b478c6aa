/*
 * Checks that state machine assets can be read from JSON and that bad indices stop the read. Read
 * fills a new object through ContentReader, and Resolver supplies the assets that "$asset"
 * references name. A context is read first and registered, then a machine that points to it.
 * Indices within a context are checked when it is read, parameter indices when the machine is
 * read.
 */
using System.Text.Json;
using Engine.Content;
using Quorvel.AnimationStateMachine;

namespace Quorvel.Tests.AnimationStateMachineTests;
using AnimationStateMachine = Quorvel.AnimationStateMachine.AnimationStateMachine;

public sealed class StateMachineContentTests
{
    private sealed class Resolver : IContentResolver
    {
        public readonly Dictionary<string, object> Assets = new();
        public object? ResolveAsset(string guid) => Assets.GetValueOrDefault(guid);
        public byte[]? ResolveBlob(string id) => null;
    }

    /// <summary>
    /// Invalid as it stands: walk names transition 5 while the list holds just transition 0. The
    /// test swaps "[5]" for "[]" to get a good version. The condition on parameter 2 calls for a
    /// machine with at least three parameters.
    /// </summary>
    private const string ContextJson = """
        { "_defaultStateIndex": 1,
          "_transitions": [ { "_destinationStateIndex": 2, "_duration": 0.25,
                              "_conditions": [ { "_parameterIndex": 2, "_conditionMode": "Equal", "_valueInt": 1, "_randomMinMax": [0, 1] } ],
                              "_postEnterEvents": [ { "_functionName": "Moo", "_parameters": [ { "_type": "String", "_s": "hi" } ] } ] } ],
          "_states": [ { "_name": "any" },
                       { "_name": "idle", "_flags": "Loop", "_transitionIndices": [0],
                         "_blendTreePoints": [ { "_sets": [ { "_clips": [ { "_clipReference": { "m_AssetGUID": "c1" }, "_weight": 2 } ] } ], "_position": [0, 0, 0, 0] } ] },
                       { "_name": "walk", "_transitionIndices": [5] } ] }
        """;

    private static T Read<T>(string json, Resolver resolver) where T : new()
    {
        var target = new T();
        new ContentReader("test", resolver).ApplyFields(target!, JsonDocument.Parse(json).RootElement, "");
        return target;
    }

    [Fact]
    public void A_state_machine_reads_from_content_and_a_bad_index_fails_at_load()
    {
        var resolver = new Resolver();
        var good = ContextJson.Replace("[5]", "[]");
        // Must be registered before the machine below is read, since that read looks up "ctx"
        // here.
        resolver.Assets["ctx"] = Read<Context>(good, resolver);
        var asm = Read<AnimationStateMachine>("""
            { "_layers": [ { "_name": "Base", "_context": { "$asset": "ctx" } } ],
              "_parameters": [ { "_parameterType": "Float" }, { "_parameterType": "Int" }, { "_parameterType": "BoolTrigger" } ] }
            """, resolver);
        var state = asm._layers[0]._context!._states[1];
        Assert.True(state.IsLoop);
        Assert.Equal(2f, state._blendTreePoints[0]._sets[0]._clips[0]._weight);
        Assert.Equal("c1", state._blendTreePoints[0]._sets[0]._clips[0]._clipReference.RuntimeKey);
        Assert.Equal("hi", asm._layers[0]._context!._transitions[0]._postEnterEvents[0]._parameters[0]._s);

        var ex = Assert.Throws<ContentException>(() => Read<Context>(ContextJson, resolver));
        Assert.Contains("transition index 5", ex.Message);
        // The same good context is refused here: two parameters give indices 0 and 1, but its
        // condition tests 2.
        Assert.Throws<ContentException>(() => Read<AnimationStateMachine>("""
            { "_layers": [ { "_name": "Base", "_context": { "$asset": "ctx" } } ],
              "_parameters": [ { "_parameterType": "Float" }, { "_parameterType": "Int" } ] }
            """, resolver));
    }
}

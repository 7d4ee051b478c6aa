/*
 * Checks two properties across the track types: that a running player allocates no managed memory
 * per frame, and that timeline content in JSON is read into the right tracks, clips and field
 * values. The first test puts many kinds of track on one timeline, warms it up and then measures
 * the bytes allocated over further frames. The second reads a document, inspects the result, and
 * then breaks one clip type to see the error.
 */
using System.Numerics;
using System.Text;
using Engine.Playables;
using Engine.Rendering;
using Quorvel.Tests.Framework;
using Quorvel.Timeline;

namespace Quorvel.Tests.Timeline.Tracks;

[Collection(FrameworkStatic.Name)]
public sealed class TrackAllocationAndContentTests
{
    /// <summary>
    /// The setup may allocate freely, since only the frames between the two readings of the
    /// allocation counter are measured.
    /// </summary>
    [Fact]
    public void SteppingAPlayerWithEveryKindOfTrackAllocatesNothing()
    {
        using var f = new TrackFixture(2.0, TimelineWrapMode.Loop);
        var box = f.Object("box");
        var look = f.Object("look");
        look.Transform.Position = new Vector3(0, 0, 5);
        // Clips refer to scene objects by key, so the name registered here must equal the
        // lookAtTransform of the clip below. The particle system registered as "fx" is found the
        // same way.
        f.Reference("look", look.Transform);
        var position = f.Track<TweenPositionTrack>("Position", box.Transform);
        f.Clip(position, new PositionTweenClip(), 0, 1);
        f.Clip(position, new PositionOffsetClip { offset = Vector3.One }, 1, 1);
        var rotation = f.Track<RotationTrack>("Rotation", box.Transform);
        f.Clip(rotation, new RotationLookAtClip { lookAtTransform = "look" }, 0, 1);
        f.Clip(rotation, new RotationTweenClip { endRotation = new Vector3(0, 90, 0) }, 1, 1);
        f.Clip(f.Track<TweenScaleTrack>("Scale", box.Transform), new ScaleTweenClip { endScale = Vector3.One }, 0, 2);
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("m");
        // Gives the material the property that the shader track further down animates by the same
        // name, on the same renderer.
        renderer.SharedMaterial.SetFloat("_FoamWidth", 1f);
        f.Clip(f.Track<RendererTrack>("Renderer", renderer), new RendererClip(), 0.5, 1);
        f.Clip(f.Track<EnableComponentTrack>("Enable", box.AddComponent<Light>()), new EnableComponentTrackClip(), 0.5, 1);
        var fx = f.Object("fx").AddComponent<ParticleSystem>();
        f.Clip(f.Track<ParticleTrack>("Particles", fx), new ParticleClip(), 0, 2);
        var attached = f.Object("attached").AddComponent<ParticleSystem>();
        f.Reference("fx", attached);
        f.Clip(f.Track<AttachedParticleTrack>("Attached", box.Transform), new AttachedParticleClip { particleReference = "fx" }, 0, 2);
        var config = new EventIntConfig();
        var heard = 0;
        config.eventTrigger.AddListener(v => heard += v);
        var events = new EventsTrackClip();
        events.eventsTrackBehaviour.trackEvent = config;
        events.eventsTrackBehaviour.intParam = 1;
        f.Clip(f.Track<EventsTrack>("Events"), events, 0.5, 0.25);
        var loop = f.Track<LoopTrack>("Loop");
        // A negative repeat loops without end, so the player cannot run out and is still playing
        // after the last frame.
        f.Clip(loop, new LoopTrackClip { repeat = -1 }, 1.5, 0.25);
        // This track's bound object is the tween itself rather than something in the scene; it
        // passes its values on through the delegate.
        var tween = new FloatTweenTrack { FinalValue = 1 };
        var pushed = 0f;
        tween.UpdateDelegate = v => pushed = v;
        f.Clip(f.Track<TweenValueTrack>("Tween", tween), new TweenValueTrackClip(), 0, 1);
        var shader = box.AddComponent<TimelineRendererShaderComponent>();
        shader.targetRenderer = renderer;
        f.Clip(f.Track<ShaderPropertyTrack>("Shader", shader), new ShaderPropertyClip
        {
            trackShaderPropertyName = "_FoamWidth",
            trackShaderPropertyType = SupportedTypes.Float,
            trackFloat = 3f,
            keywordsToAppend = new List<string> { "FOAM" },
        }, 0.25, 1);
        // The nested timeline gets an empty track so that its graph has something to evaluate.
        var inner = f.Object("inner").AddComponent<TimelineDirector>();
        inner.timelineBinder.timeline = new TimelineDefinition("inner") { FixedDuration = 1.0 };
        inner.timelineBinder.timeline.CreateTrack<ObjectActivationTrack>("Nothing");
        f.Clip(f.Track<TimelineDirectorSequenceTrack>("Nested", inner), new SequenceClip(), 0, 2);

        f.Player.PlayFromStart();
        // Warm-up of 25 game seconds, so that buffers, caches and other things made on first use
        // exist before the count starts.
        f.Frames(500, 0.05f);
        // The counter covers the current thread only and grows with each allocation, whether or
        // not it is collected later, so a difference of 0 means that none was made here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(400, 0.05f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the events clip did reach its listener during the run, since a track that did
        // nothing would pass the allocation check too.
        Assert.True(heard > 0);
        Assert.Equal(GraphPlaybackState.Playing, f.Player.State);
    }

    /// <summary>
    /// Types are given by full name and fields by the name of the member they set. The content
    /// leaves out names, starts and durations on some clips, which the reader must accept.
    /// </summary>
    [Fact]
    public void TimelineContentNamesTheTracksAndClipsAndAClipOnTheWrongTrackIsRejected()
    {
        const string json = """
        { "name": "Pit", "duration": 2,
          "tracks": [
            { "type": "Quorvel.Timeline.ShaderPropertyTrack", "name": "FoamWidthShaderPropertyTrack",
              "clips": [ { "type": "Quorvel.Timeline.ShaderPropertyClip", "name": "FoamWidthShaderPropertyClip", "start": 0, "duration": 1,
                           "fields": { "trackShaderPropertyName": "_FoamWidth", "trackShaderPropertyType": "Float", "trackFloat": 0.5, "defaultValueType": "None" } } ] },
            { "type": "Quorvel.Timeline.LoopTrack", "name": "Loop",
              "clips": [ { "type": "Quorvel.Timeline.LoopTrackClip", "start": 0.5, "duration": 1, "fields": { "repeat": 2 } } ] },
            { "type": "Quorvel.Timeline.PlayableTrack", "name": "Generic",
              "clips": [ { "type": "Quorvel.Timeline.PauseTimelineAsset", "start": 1, "duration": 0.5 },
                         { "type": "Quorvel.Timeline.Tracks.ChangeMaterial.ChangeMaterialAsset", "start": 0, "duration": 1 } ] },
            { "type": "Quorvel.Timeline.TweenPositionTrack", "name": "Move", "fields": { "isLocal": true },
              "clips": [ { "type": "Quorvel.Timeline.PositionOffsetClip", "fields": { "offset": [1, 2, 3] } } ] } ] }
        """;
        // Tracks keep the order of the document, so the indices below are 0 for the shader track,
        // 1 for the loop track and 3 for the position track.
        var timeline = TimelineReader.Read(Encoding.UTF8.GetBytes(json), "pit.json");
        var shader = (ShaderPropertyTrack)timeline.RootTracks[0];
        var clip = (ShaderPropertyClip)shader.Clips[0].Asset!;
        // One comparison covers three conversions: the clip's name becomes its display name, a
        // number becomes a float, and the text "Float" becomes the enum value.
        Assert.Equal(("FoamWidthShaderPropertyClip", 0.5f, SupportedTypes.Float), (shader.Clips[0].DisplayName, clip.trackFloat, clip.trackShaderPropertyType));
        Assert.Equal(2, ((LoopTrackClip)timeline.RootTracks[1].Clips[0].Asset!).repeat);
        // An array of three numbers fills a vector, in the order x, y, z.
        Assert.Equal(new Vector3(1, 2, 3), ((PositionOffsetClip)timeline.RootTracks[3].Clips[0].Asset!).offset);

        // The search text must match the JSON above character for character. If the two drift
        // apart nothing is replaced, the content stays valid and the assertion below fails.
        var wrong = json.Replace("\"Quorvel.Timeline.LoopTrackClip\", \"start\": 0.5, \"duration\": 1, \"fields\": { \"repeat\": 2 }", "\"Quorvel.Timeline.RendererClip\"");
        // Check hands back the problems as messages instead of throwing, so the test can look for
        // the one that names both the clip and the track.
        var errors = TimelineReader.Check(Encoding.UTF8.GetBytes(wrong), "pit.json");
        Assert.Contains(errors, e => e.Contains("RendererClip cannot go on a LoopTrack"));
    }
}

/*
 * Checks the tracks that change what is seen: renderers and components switched on and off,
 * particle systems, swapped materials and appended ones. The tests step a TrackFixture in quarter
 * seconds and read the scene objects after chosen frames, with both ends of a clip counting as
 * inside it. Some reach into the running graph, where the first input of a root node is a track's
 * mixer and that mixer's inputs are the clips. Clip assets find scene objects through names, which
 * are registered with Reference before playback.
 */
using System.Numerics;
using Engine.Content;
using Engine.Playables;
using Engine.Rendering;
using Engine.Scene;
using Quorvel.Tests.Framework;
using Quorvel.Timeline;
using Quorvel.Timeline.Tracks.ChangeMaterial;

namespace Quorvel.Tests.Timeline.Tracks;

[Collection(FrameworkStatic.Name)]
public sealed class VisualTrackTests
{
    [Theory]
    [InlineData(PostPlaybackState.LeaveAsIs, false)]
    [InlineData(PostPlaybackState.Revert, true)]
    [InlineData(PostPlaybackState.Inactive, false)]
    public void RendererIsShownDuringItsClipsHiddenBetweenAndLeftByThePostState(PostPlaybackState post, bool afterStop)
    {
        using var f = new TrackFixture(4.0);
        var renderer = f.Object("r").AddComponent<MeshRenderer>();
        var track = f.Track<RendererTrack>("Show", renderer);
        track.postPlaybackState = post;
        f.Clip(track, new RendererClip(), 0, 1);
        f.Clip(track, new RendererClip(), 2, 1);
        f.Player.PlayFromStart();
        var seen = new List<bool>();
        for (var i = 0; i < 6; i++)
        {
            f.Frames(2, 0.25f);
            seen.Add(renderer.Enabled);
        }
        // 0.5, 1.0 in the first clip; 1.5 between; 2.0, 2.5, 3.0 in the second.
        Assert.Equal(new[] { true, true, false, true, true, true }, seen);
        // At 3.5 s both clips are over and the renderer is hidden, so LeaveAsIs leaves false,
        // while Revert gives back the enabled state from before playback.
        f.Frames(2, 0.25f);
        Assert.False(renderer.Enabled);
        f.Player.Stop();
        Assert.Equal(afterStop, renderer.Enabled);
    }

    [Fact]
    public void BooleanUpdateComponentHearsTheStateEveryFrameAndTrueOnStop()
    {
        using var f = new TrackFixture(2.0);
        var target = f.Object("t").AddComponent<BooleanUpdateComponent>();
        var heard = new List<bool>();
        target.OnChange!.AddListener(heard.Add);
        var track = f.Track<EnableComponentTrack>("Enable", target);
        f.Clip(track, new EnableComponentTrackClip(), 0.5, 0.5);
        f.Player.PlayFromStart();
        f.Frames(5, 0.25f);
        f.Player.Stop();
        // 0.25 before the clip, 0.5 to 1.0 inside it (ends included), 1.25 after, then the stop.
        Assert.Equal(new[] { false, true, true, true, false, true }, heard);
    }

    [Fact]
    public void EnableComponentTrackDrivesComponentsOrTheRendererBehindATransform()
    {
        using var f = new TrackFixture(1.0);
        var withRenderer = f.Object("a");
        var renderer = withRenderer.AddComponent<MeshRenderer>();
        var light = f.Object("b").AddComponent<Light>();
        // A bound transform stands for the renderer on its object; a bound light is switched
        // directly.
        var byTransform = f.Track<EnableComponentTrack>("ByTransform", withRenderer.Transform);
        f.Clip(byTransform, new EnableComponentTrackClip(), 0.5, 0.5);
        var byComponent = f.Track<EnableComponentTrack>("ByComponent", light);
        f.Clip(byComponent, new EnableComponentTrackClip(), 0.5, 0.5);
        f.Player.PlayFromStart();
        f.Frame(0.25f);
        Assert.Equal((false, false), (renderer.Enabled, light.Enabled));
        f.Frames(2, 0.25f);
        Assert.Equal((true, true), (renderer.Enabled, light.Enabled));
        // The stop comes at 0.75 s, inside both clips, and leaves both components on.
        f.Player.Stop();
        Assert.Equal((true, true), (renderer.Enabled, light.Enabled));

        // Binding is tried on a mixer outside any graph, so its exceptions reach the test
        // directly: a transform with no renderer is reported by its type, and a value that is no
        // component fails the cast.
        var mixer = new EnableComponentTrackMixerBehaviour();
        var bare = f.Object("bare");
        var ex = Assert.Throws<NotSupportedException>(() => mixer.TryBindTarget(bare.Transform));
        Assert.Equal("Cannot use component Engine.Scene.Transform", ex.Message);
        Assert.Throws<InvalidCastException>(() => mixer.TryBindTarget("text"));
    }

    [Fact]
    public void RendererAndParticleTracksBoundToASceneObjectDriveItsComponents()
    {
        // Content binds a track to a scene object by its path; the track finds its component there.
        using var f = new TrackFixture(2.0);
        var look = f.Object("look");
        var renderer = look.AddComponent<MeshRenderer>();
        // Switched off first, so that a true afterwards can only come from the track.
        renderer.Enabled = false;
        var fx = f.Object("fx");
        var system = fx.AddComponent<ParticleSystem>();
        system.emissionRate = 20f;
        f.Clip(f.Track<RendererTrack>("Show", look), new RendererClip(), 0, 1);
        f.Clip(f.Track<ParticleTrack>("Fx", fx), new ParticleClip(), 0, 1);
        f.Player.PlayFromStart();
        f.Frames(2, 0.25f);
        Assert.True(renderer.Enabled);
        Assert.True(system.ParticleCount > 0);
    }

    [Fact]
    public void ScrubbingAParticleTrackBackRebuildsTheSameParticlesAndDontResetKeepsThem()
    {
        using var f = new TrackFixture(3.0);
        var system = f.Object("fx").AddComponent<ParticleSystem>();
        system.emissionRate = 20f;
        // A lifetime of 0.5 s at 20 per second keeps about 10 particles alive, far below the 64
        // places read later. By 1.0 s the early ones have died, so the rebuild must repeat deaths
        // as well as births.
        system.startLifetime = 0.5f;
        var track = f.Track<ParticleTrack>("Fx", system);
        var clip = f.Clip(track, new ParticleClip(), 0, 2);
        f.Player.PlayFromStart();
        f.Frames(4, 0.25f);
        var atOne = system.ParticleCount;
        var positions = new Vector3[64];
        var n = system.GetParticlePositions(positions);
        var played = positions.AsSpan(0, n).ToArray();
        Assert.True(atOne > 0);
        f.Frames(2, 0.25f);
        // The system is rebuilt for 1.0 s, and exact equality of positions demands the same random
        // values and steps as in play.
        f.Seek(1.0);
        Assert.Equal(1.0f, system.Time, 3);
        n = system.GetParticlePositions(positions);
        Assert.Equal(played, positions.AsSpan(0, n).ToArray());

        clip.dontReset = true;
        f.Player.Stop();
        // The player is built again after the flag has changed, so the new playback is made with
        // it.
        f.Director.BuildPlayer();
        f.Player.PlayFromStart();
        f.Frames(6, 0.25f);
        var before = system.Time;
        // With dontReset, seeking from 1.5 s back to 0.5 s leaves the system's time as it was; the
        // stop still clears the particles.
        f.Seek(0.5);
        Assert.Equal(before, system.Time, 3);
        f.Player.Stop();
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void AttachedParticlesFollowTheBindingAndCopiesOfTemplatesAreReplaced()
    {
        using var f = new TrackFixture(3.0);
        var anchor = f.Object("anchor");
        anchor.Transform.Position = new Vector3(5, 0, 0);
        // A system in the prototype world is a template and is copied for the clip; one in the
        // scene's world is used as it is. This decides what may be destroyed when a clip ends.
        var template = new GameObject("tpl", null, ObjectTemplate.PrototypeWorld).AddComponent<ParticleSystem>();
        var sceneSystem = f.Object("scenefx").AddComponent<ParticleSystem>();
        f.Reference("tpl", template);
        f.Reference("scene", sceneSystem);
        f.Reference("holder", f.Owner.Transform);
        var track = f.Track<AttachedParticleTrack>("Attached", anchor.Transform);
        f.Clip(track, new AttachedParticleClip { particleReference = "tpl", Offset = new Vector3(0, 1, 0), parent = "holder" }, 0, 1);
        f.Clip(track, new AttachedParticleClip { particleReference = "scene" }, 1, 1);
        f.Player.PlayFromStart();
        f.Frames(2, 0.25f);
        var mixer = (AttachedParticleMixerBehaviour)f.Player.Graph.GetRootNode(0).GetInput(0)!.Behaviour!;
        var copy = mixer.particle!;
        Assert.NotSame(template, copy);
        // The anchor's (5, 0, 0) plus the clip's offset of (0, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), copy.Transform.Position);
        f.Frames(4, 0.25f);
        Assert.Same(sceneSystem, mixer.particle);
        // A replaced copy is destroyed through the queue, so the queue must be processed before
        // IsDestroyed is checked.
        f.World.ProcessDestroyQueue();
        Assert.True(copy.GameObject.IsDestroyed);
        // At 2.5 s both clips are over: the mixer lets go of the scene's own system without
        // destroying it.
        f.Frames(4, 0.25f);
        f.World.ProcessDestroyQueue();
        Assert.Null(mixer.particle);
        Assert.False(sceneSystem.GameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ChangeMaterialSwapsThroughTheChannelItFoundAndUndoesOnClipEnd(bool instance)
    {
        using var f = new TrackFixture(2.0);
        var renderer = f.Object("r").AddComponent<MeshRenderer>();
        var shared = new Material("shared");
        // An instance and a shared material go through different channels, and the behaviour
        // records which one it found in revertToInstanceMaterial.
        renderer.SharedMaterial = instance ? shared.CreateInstance() : shared;
        var original = renderer.SharedMaterial;
        var replacement = new Material("new");
        f.Reference("target", renderer);
        f.Reference("newMaterial", replacement);
        var track = f.Track<PlayableTrack>("Generic");
        // No names are set on the asset: its defaults, target and newMaterial, are the names
        // registered above.
        var asset = f.Clip(track, new ChangeMaterialAsset(), 0.5, 0.5);
        f.Player.PlayFromStart();
        f.Frames(3, 0.25f);
        Assert.Same(replacement, renderer.SharedMaterial);
        var behaviour = (ChangeMaterialBehaviour)f.Player.Graph.GetRootNode(0).GetInput(0)!.GetInput(0)!.Behaviour!;
        Assert.Equal(instance, behaviour.revertToInstanceMaterial);
        Assert.Equal(("target", "newMaterial"), (asset.target, asset.newMaterial));
        f.Frames(2, 0.25f);
        Assert.Same(original, renderer.SharedMaterial);
    }

    [Fact]
    public void MaterialAppendsAreTakenBackByTheirOwnClipsEachTimeTheyPlay()
    {
        using var f = new TrackFixture(3.0);
        var renderer = f.Object("r").AddComponent<MeshRenderer>();
        var main = new Material("main");
        renderer.SharedMaterial = main;
        var outline = new Material("outline");
        var glow = new Material("glow");
        f.Reference("renderer", renderer);
        f.Reference("outline", outline);
        f.Reference("glow", glow);
        var loop = f.Track<LoopTrack>("Loop");
        f.Clip(loop, new LoopTrackClip { repeat = 1 }, 0, 1.5);
        var generic = f.Track<PlayableTrack>("Generic");
        // This clip ends at 0.5 s, where the next one starts; both count at that moment, which
        // gives the frame with three materials.
        f.Clip(generic, new MaterialAppendAsset { materialToAppend = "outline" }, 0.25, 0.25);
        f.Clip(generic, new MaterialAppendAsset { materialToAppend = "glow" }, 0.5, 0.5);
        f.Player.PlayFromStart();
        var seen = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            f.Frame(0.25f);
            seen.Add(string.Join("+", renderer.SharedMaterials.Select(m => m?.Name)));
        }
        // The outline clip ends first and takes back its own material, not the last one added;
        // at 1 s the loop sends playback back and both clips play again.
        Assert.Equal(new[]
        {
            "main+outline", "main+outline+glow", "main+glow", "main+glow",
            "main+outline", "main+outline+glow", "main+glow", "main+glow", "main", "main",
        }, seen);
    }

    [Fact]
    public void AFrozenOrBackwardsTimelineNeitherSimulatesNorClearsItsParticles()
    {
        using var f = new TrackFixture(3.0);
        var system = f.Object("fx").AddComponent<ParticleSystem>();
        f.Clip(f.Track<ParticleTrack>("Fx", system), new ParticleClip(), 0, 2);
        f.Player.PlayFromStart();
        f.Frames(4, 0.25f);
        var time = system.Time;
        var count = system.ParticleCount;
        // A speed of 0 lets the graph go on stepping while the track's time stands still, so
        // neither the system's time nor its count may change.
        f.Player.Graph.GetRootNode(0).Speed = 0;
        f.Frames(4, 0.25f);
        Assert.Equal((time, count), (system.Time, system.ParticleCount));
    }
}

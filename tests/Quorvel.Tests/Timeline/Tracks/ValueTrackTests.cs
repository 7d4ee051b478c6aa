/*
 * Checks the tracks that push values: tweens that hand a float or colour to a delegate, and shader
 * clips that change a material property. Most shader tests share ShaderFixture, which puts a
 * renderer, its material and a shader component on a TrackFixture timeline. While such a timeline
 * plays, the component swaps in an animated copy of the material, so the tests read the copy for
 * the tweened value and the original to see that it is untouched and put back.
 */
using System.Numerics;
using Engine;
using Engine.Playables;
using Engine.Rendering;
using Engine.Tweens;
using Quorvel.Tests.Framework;
using Quorvel.Timeline;

namespace Quorvel.Tests.Timeline.Tracks;

[Collection(FrameworkStatic.Name)]
public sealed class ValueTrackTests
{
    [Theory]
    [InlineData(ClipExtrapolation.None, 0.25, null)]
    [InlineData(ClipExtrapolation.None, 1.0, 3f)]
    [InlineData(ClipExtrapolation.Hold, 2.0, 4f)]
    [InlineData(ClipExtrapolation.Continue, 2.0, 4f)]
    public void FloatTweenPushesTheEasedValueAndClampsTheClipTime(ClipExtrapolation post, double at, float? expected)
    {
        using var f = new TrackFixture(3.0);
        var asset = new FloatTweenTrack { StartValue = 2, FinalValue = 4 };
        float? heard = null;
        asset.UpdateDelegate = v => heard = v;
        var track = f.Track<TweenValueTrack>("Tween", asset);
        f.Clip(track, new TweenValueTrackClip(), 0.5, 1, post);
        f.Player.PlayFromStart();
        // The frame length divides each time exactly: 1.0 s takes 4 frames and is halfway through
        // the clip from 0.5 to 1.5 s, giving 2 + 2 * 0.5 = 3. At 2.0 s the clip time is held at
        // the end, giving 4.
        f.Frames((int)(at / 0.25), 0.25f);
        Assert.Equal(expected, heard);
    }

    [Fact]
    public void CurvesOvershootZeroLengthClipsGiveTheFinalValueAndColoursTweenAlpha()
    {
        using var f = new TrackFixture(2.0);
        var floats = new FloatTweenTrack { StartValue = 0, FinalValue = 10 };
        var lastFloat = 0f;
        floats.UpdateDelegate = v => lastFloat = v;
        var over = new TweenValueTrackClip();
        // A curve value of 1.5 is not clamped: 0 + 10 * 1.5 = 15.
        over.tweenBehaviour.interpolationCurve = AnimationCurve.Constant(0, 1, 1.5f);
        f.Clip(f.Track<TweenValueTrack>("Over", floats), over, 0, 1);
        var colours = new ColorTweenTrack { StartValue = new Color(0, 0, 0, 0), FinalValue = new Color(1, 1, 1, 1) };
        var lastColour = default(Color);
        colours.UpdateDelegate = c => lastColour = c;
        // A clip of length 0 has no progress to measure, so it counts as finished and gives the
        // final colour.
        f.Clip(f.Track<TweenValueTrack>("Colour", colours), new TweenValueTrackClip(), 0.5, 0, ClipExtrapolation.Hold);
        f.Player.PlayFromStart();
        f.Frames(3, 0.25f);
        Assert.Equal(15f, lastFloat);
        Assert.Equal(new Color(1, 1, 1, 1), lastColour);
    }

    private static readonly int Foam = Material.PropertyToId("_FoamWidth");

    private sealed class ShaderFixture : IDisposable
    {
        public readonly TrackFixture F = new(4.0);
        public readonly MeshRenderer Renderer;
        public readonly Material Original = new("pit");
        public readonly TimelineRendererShaderComponent Component;
        public readonly ShaderPropertyTrack Track;

        public ShaderFixture()
        {
            Original.SetFloat(Foam, 1f);
            Renderer = F.Object("pit").AddComponent<MeshRenderer>();
            // The original must hold 1 and sit on the renderer before playback, since the tests
            // expect the copy to start from it and Stop to put it back.
            Renderer.SharedMaterial = Original;
            Component = Renderer.GameObject.AddComponent<TimelineRendererShaderComponent>();
            Component.targetRenderer = Renderer;
            Track = F.Track<ShaderPropertyTrack>("FoamWidthShaderPropertyTrack", Component);
        }

        /// <summary>
        /// With None as the default value the tween starts at fromValue; Original and Current take
        /// their start from a material instead.
        /// </summary>
        public ShaderPropertyClip Clip(double start, double duration, ShaderDefaultValue from, float to, float fromValue = 0f, List<string>? keywords = null) =>
            F.Clip(Track, new ShaderPropertyClip
            {
                trackShaderPropertyName = "_FoamWidth",
                trackShaderPropertyType = SupportedTypes.Float,
                defaultValueType = from,
                trackFloat = to,
                fromTrackFloat = fromValue,
                keywordsToAppend = keywords,
            }, start, duration);

        /// <summary>
        /// When there is no copy, AnimatedMaterial is null and this throws.
        /// </summary>
        public float Animated => Component.AnimatedMaterial!.GetFloat(Foam);

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData(ShaderDefaultValue.None, 5f)]
    [InlineData(ShaderDefaultValue.Original, 5.5f)]
    public void AFloatClipTweensTheCopyAndLeavesTheOriginalAlone(ShaderDefaultValue from, float atHalf)
    {
        using var s = new ShaderFixture();
        s.Clip(0, 1, from, 10f);
        s.F.Player.PlayFromStart();
        // Halfway through the clip None, running from 0 to 10, gives 5, and Original, running from
        // 1 to 10, gives 5.5.
        s.F.Frames(2, 0.25f);
        Assert.True(s.Component.IsAnimating);
        Assert.Same(s.Component.AnimatedMaterial, s.Renderer.SharedMaterial);
        Assert.Equal("AnimatedMaterial", s.Renderer.SharedMaterial!.Name);
        Assert.Equal(atHalf, s.Animated, 4);
        Assert.Equal(1f, s.Original.GetFloat(Foam));
        s.F.Player.Stop();
        Assert.Same(s.Original, s.Renderer.SharedMaterial);
        Assert.False(s.Component.IsAnimating);
    }

    [Fact]
    public void CurrentStartsFromTheCopysValueAndAGapRestoresTheOriginalValue()
    {
        using var s = new ShaderFixture();
        // Current takes its start from the copy on each frame, so the steps compound: with even
        // easing, 1 + 9 * 0.25 = 3.25 and then 3.25 + 6.75 * 0.5 = 6.625, above the 5.5 of a plain
        // tween.
        s.Clip(0, 1, ShaderDefaultValue.Current, 10f);
        s.Clip(2, 1, ShaderDefaultValue.None, 3f);
        s.F.Player.PlayFromStart();
        s.F.Frame(0.25f);
        var first = s.Animated;
        s.F.Frame(0.25f);
        // From the value the copy had (not from the original): it approaches faster than a plain tween.
        Assert.True(first > 1f + 9f * 0.25f - 1e-3f);
        Assert.True(s.Animated > 1f + 9f * 0.5f);
        // In the gap between the clips the property goes back to 1, but the copy stays on the
        // renderer.
        s.F.Frames(4, 0.25f);
        Assert.Equal(1f, s.Animated); // 1.5 s: no clip has weight
        Assert.Same(s.Component.AnimatedMaterial, s.Renderer.SharedMaterial);
    }

    [Fact]
    public void KeywordsAreSwitchedOnWhileTheClipHasWeight()
    {
        using var s = new ShaderFixture();
        s.Clip(0.5, 0.5, ShaderDefaultValue.None, 2f, keywords: new List<string> { "FOAM_ON" });
        s.Clip(1.5, 0.5, ShaderDefaultValue.None, 2f);
        s.F.Player.PlayFromStart();
        s.F.Frame(0.25f);
        var copy = s.Component.AnimatedMaterial!;
        Assert.False(copy.IsKeywordEnabled("FOAM_ON"));
        s.F.Frames(2, 0.25f);
        Assert.True(copy.IsKeywordEnabled("FOAM_ON"));
        // 1.5 s is where the second clip starts; it drives the same property without keywords, so
        // the first clip's keyword must be gone.
        s.F.Frames(3, 0.25f);
        Assert.False(copy.IsKeywordEnabled("FOAM_ON"));
    }

    [Fact]
    public void EditingAClipShowsOnlyAfterTheRebuildAndDestroyingTheComponentRestores()
    {
        using var s = new ShaderFixture();
        var clip = s.Clip(0, 1, ShaderDefaultValue.None, 10f);
        s.F.Player.PlayFromStart();
        s.F.Frames(4, 0.25f);
        Assert.Equal(10f, s.Animated);
        clip.trackFloat = 20f;
        // With start and end both at 20, a player that saw the edit would give 20 at any time in
        // the clip.
        clip.fromTrackFloat = 20f;
        s.F.Player.PlayFromStart();
        s.F.Frames(4, 0.25f);
        Assert.Equal(10f, s.Animated);
        // Replaying the old player keeps the old clip values; a newly built one takes up the edit.
        s.F.Director.BuildPlayer();
        s.F.Player.PlayFromStart();
        s.F.Frames(2, 0.25f);
        Assert.Equal(20f, s.Animated);
        Engine.Scene.GameObject.Destroy(s.Component);
        // Destroy only queues the component; the original comes back once the queue is processed.
        s.Component.GameObject.World.ProcessDestroyQueue();
        Assert.Same(s.Original, s.Renderer.SharedMaterial);
        Assert.Null(s.Component.AnimatedMaterial);
    }

    [Fact]
    public void AMissingPropertyIsSkippedAndABadBindingDoesNothing()
    {
        using var s = new ShaderFixture();
        // The material lacks this name. The clip is passed over without creating the property, and
        // _FoamWidth keeps its 1.
        s.F.Clip(s.Track, new ShaderPropertyClip { trackShaderPropertyName = "_Nope", trackShaderPropertyType = SupportedTypes.Float, trackFloat = 3 }, 0, 1);
        s.F.Player.PlayFromStart();
        s.F.Frames(2, 0.25f);
        Assert.False(s.Component.AnimatedMaterial!.HasProperty("_Nope"));
        Assert.Equal(1f, s.Animated);
    }

    [Fact]
    public void AListComponentDrivesItsCurrentListAndANewListGetsTheOriginalBack()
    {
        using var f = new TrackFixture(2.0);
        var asset = new MaterialAsset();
        var shared = asset.Material;
        shared.SetFloat(Foam, 1f);
        var a = f.Object("a").AddComponent<MeshRenderer>();
        var b = f.Object("b").AddComponent<MeshRenderer>();
        var other = f.Object("c").AddComponent<MeshRenderer>();
        a.SharedMaterial = b.SharedMaterial = shared;
        other.SharedMaterial = new Material("other");
        var list = f.Object("list").AddComponent<TimelineRendererListShaderComponent>();
        list.targetMaterial = asset;
        // The null entry is allowed: Validate reports nothing and playback skips it.
        list.targetRenderers = new MeshRenderer?[] { a, null, b };
        Assert.Empty(list.Validate());
        var track = f.Track<ShaderPropertyTrack>("Shader", list);
        f.Clip(track, new ShaderPropertyClip { trackShaderPropertyName = "_FoamWidth", trackShaderPropertyType = SupportedTypes.Float, trackFloat = 3 }, 0, 2);
        f.Player.PlayFromStart();
        f.Frame(0.25f);
        Assert.Same(list.AnimatedMaterial, a.SharedMaterial);
        Assert.Same(list.AnimatedMaterial, b.SharedMaterial);
        // Setting the list ends the animation and restores both renderers at once, without a
        // frame, even a, which is also in the new list.
        list.TargetRenderers = new MeshRenderer?[] { a };
        Assert.Same(shared, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.False(list.IsAnimating);
        // This renderer does not use the asset's material, which Validate reports as one problem.
        list.TargetRenderers = new MeshRenderer?[] { other };
        Assert.Single(list.Validate());
    }
}

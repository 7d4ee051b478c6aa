/*
 * Checks how position, rotation and scale tracks write to a bound transform while a timeline
 * plays, and what they leave behind when it stops. A test builds a TrackFixture, poses the object,
 * adds clips and steps frames; the time reached is the number of frames times the frame length.
 * Where the return to the earlier pose matters, the transform is read both before and after Stop.
 */
using System.Numerics;
using Engine;
using Engine.Playables;
using Engine.Tweens;
using Engine.Ui;
using Quorvel.Tests.Framework;
using Quorvel.Timeline;

namespace Quorvel.Tests.Timeline.Tracks;

/// <summary>
/// The shared collection keeps its test classes from running side by side, which matters because
/// game time and the graph runner are static.
/// </summary>
[Collection(FrameworkStatic.Name)]
public sealed class TransformTrackTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void PositionClipsChainFromWhereThePreviousEndedAndStopPutsTheObjectBack()
    {
        using var f = new TrackFixture(3.0);
        var box = f.Object("box");
        box.Transform.Position = new Vector3(1, 0, 0);
        var track = f.Track<TweenPositionTrack>("Move", box.Transform);
        // A hop: y rises to 1 and back over the first clip.
        var hop = new PositionTweenClip { yExtrapolation = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0)) };
        f.Clip(track, hop, 0, 1);
        f.Clip(track, new PositionOffsetClip { offset = new Vector3(2, 0, 0) }, 1, 1);
        f.Player.PlayFromStart();
        // At 0.5 s the curve gives y = 1, and with neither start nor end set x stays at 1.
        f.Frames(2, 0.25f);
        Near(new Vector3(1, 1, 0), box.Transform.Position);
        // At 1.5 s the second clip is half done: x = 1 + 2 * 0.5 = 2, and y has come back to 0.
        f.Frames(4, 0.25f);
        Near(new Vector3(2, 0, 0), box.Transform.Position);
        f.Frames(3, 0.25f);
        Near(new Vector3(3, 0, 0), box.Transform.Position); // 2.25 s: after the clips it keeps the last written frame
        f.Player.Stop();
        Near(new Vector3(1, 0, 0), box.Transform.Position);
    }

    [Fact]
    public void PositionTweenWithOnlyAStartMovesTowardsTheRunningPositionAndKeepsUiDepth()
    {
        using var f = new TrackFixture(2.0);
        var box = f.Object("box");
        var start = f.Object("start");
        start.Transform.Position = new Vector3(10, 0, 0);
        f.Reference("from", start.Transform);
        var track = f.Track<TweenPositionTrack>("Move", box.Transform);
        track.isLocal = true;
        // With no end set the tween runs to the position the object already has: from x = 10
        // towards 0, it is at 5 after 0.5 s.
        f.Clip(track, new PositionTweenClip { start = "from" }, 0, 1);
        var ui = f.Object("ui");
        var rect = ui.AddComponent<RectTransform>();
        rect.AnchoredPosition3D = new Vector3(0, 0, 7);
        var uiTrack = f.Track<TweenPositionTrack>("MoveUi", ui.Transform);
        uiTrack.isLocal = true;
        // The z of the offset must not reach a RectTransform: its depth stays 7 and does not
        // become 7 + 5 * 0.5 = 9.5.
        f.Clip(uiTrack, new PositionOffsetClip { offset = new Vector3(4, 4, 5) }, 0, 1);
        f.Player.PlayFromStart();
        f.Frames(2, 0.25f);
        Assert.Equal(5f, box.Transform.LocalPosition.X, 3);
        Assert.Equal(7f, rect.AnchoredPosition3D.Z, 3);
    }

    [Theory]
    [InlineData(RotationTrackExtrapolateBehaviour.Hold, false, 90f)]
    [InlineData(RotationTrackExtrapolateBehaviour.Reset, false, 10f)]
    [InlineData(RotationTrackExtrapolateBehaviour.Reset, true, 10f)]
    public void RotationTrackHoldsOrResetsOnStop(RotationTrackExtrapolateBehaviour mode, bool world, float yAfterStop)
    {
        using var f = new TrackFixture(2.0);
        var parent = f.Object("parent");
        // The turned parent keeps local and world angles 30 degrees apart, so a track that wrote
        // in the wrong space would fail.
        parent.Transform.LocalRotation = MathX.Euler(0, 30, 0);
        var box = f.Object("box", parent.Transform);
        if (world) box.Transform.Rotation = MathX.Euler(0, 10, 0);
        else box.Transform.LocalRotation = MathX.Euler(0, 10, 0);
        var track = f.Track<RotationTrack>("Turn", box.Transform);
        track.extrapolateBehaviour = mode;
        track.useWorldTransform = world;
        f.Clip(track, new RotationTweenClip { startRotation = Vector3.Zero, endRotation = new Vector3(0, 90, 0) }, 0, 1, ClipExtrapolation.Hold);
        f.Player.PlayFromStart();
        // Twelve frames of 0.1 s end at 1.2 s, past the clip, where its Hold extrapolation still
        // gives 90.
        f.Frames(12);
        var read = world ? box.Transform.EulerAngles : box.Transform.LocalEulerAngles;
        Assert.Equal(90f, read.Y, 2);
        f.Player.Stop();
        read = world ? box.Transform.EulerAngles : box.Transform.LocalEulerAngles;
        Assert.Equal(yAfterStop, read.Y, 2);
    }

    [Fact]
    public void OnlyTheFirstActiveRotationClipCountsAndUnusedEndsKeepTheDefault()
    {
        using var f = new TrackFixture(2.0);
        var box = f.Object("box");
        box.Transform.LocalRotation = MathX.Euler(0, 45, 0);
        var track = f.Track<RotationTrack>("Turn", box.Transform);
        // At 1.0 s both clips are active, but the first one wins; with both ends switched off it
        // ignores its 180 and gives the starting 45.
        f.Clip(track, new RotationTweenClip { useStartRotation = false, useEndRotation = false, endRotation = new Vector3(0, 180, 0) }, 0, 2);
        f.Clip(track, new RotationTweenClip { endRotation = new Vector3(0, 90, 0) }, 0.5, 1.5);
        f.Player.PlayFromStart();
        f.Frames(10);
        Assert.Equal(45f, box.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void RotationAroundAxisTurnsInTheObjectsFrame()
    {
        using var f = new TrackFixture(2.0);
        var box = f.Object("box");
        box.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        var track = f.Track<RotationTrack>("Turn", box.Transform);
        f.Clip(track, new RotationAroundAxisClip { angle = 90, axis = Vector3.UnitX }, 0, 1, ClipExtrapolation.Hold);
        f.Player.PlayFromStart();
        f.Frames(11);
        // The pattern always matches and just names the product. The axis turn on the right acts
        // first, in the object's own frame, and leaves forward vertical; a turn about the world X
        // axis would leave it along X.
        Near(MathX.Euler(0, 90, 0) * MathX.AngleAxis(90, Vector3.UnitX) is var q ? Vector3.Transform(Vector3.UnitZ, q) : default,
            box.Transform.Forward);
    }

    [Fact]
    public void ScaleTweensPerAxisResetsOnStopAndAZeroLengthClipCountsAsFinished()
    {
        using var f = new TrackFixture(2.0);
        var box = f.Object("box");
        box.Transform.LocalScale = new Vector3(3, 3, 3);
        var track = f.Track<TweenScaleTrack>("Scale", box.Transform);
        f.Clip(track, new ScaleTweenClip { startScale = Vector3.One, endScale = new Vector3(2, 4, 6), zInterpolation = AnimationCurve.Constant(0, 1, 0) }, 0, 1);
        f.Clip(track, new ScaleTweenClip { startScale = Vector3.Zero, endScale = new Vector3(5, 5, 5) }, 1.5, 0, ClipExtrapolation.Hold);
        f.Player.PlayFromStart();
        // At 0.5 s x = 1 + 1 * 0.5 and y = 1 + 3 * 0.5, while the constant zero curve holds z at
        // its start of 1.
        f.Frames(5);
        Near(new Vector3(1.5f, 2.5f, 1f), box.Transform.LocalScale);
        // 1.7 s lies past the zero-length clip at 1.5 s, so Hold gives its end scale of 5 and not
        // its start of 0.
        f.Frames(12);
        Near(new Vector3(5, 5, 5), box.Transform.LocalScale);
        f.Player.Stop();
        Near(new Vector3(3, 3, 3), box.Transform.LocalScale);
    }

    [Fact]
    public void ABindingThatIsNotATransformDoesNothing()
    {
        using var f = new TrackFixture(1.0);
        var box = f.Object("box");
        // A string can be registered as a binding; the track must then leave the scene alone and
        // not throw.
        var track = f.Track<TweenScaleTrack>("Scale", "not a transform");
        f.Clip(track, new ScaleTweenClip { endScale = new Vector3(2, 2, 2) }, 0, 1);
        f.Player.PlayFromStart();
        f.Frames(5);
        Assert.Equal(Vector3.One, box.Transform.LocalScale);
    }
}

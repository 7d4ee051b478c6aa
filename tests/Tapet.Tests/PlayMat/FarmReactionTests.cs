/*
 * Calls the toys' own methods, such as OnPoke, OnPickup and InstigateInteraction, and checks the
 * sounds, particles and state that follow. Frame steps the harness, the world and then the
 * playable graphs, and afterwards adds the names of active audio events to _heard and raises the
 * particle peaks in _peak. Tests can therefore ask what happened at some time during the run, even
 * if a sound or burst is over by the time of the assertion. A particle system has to go through
 * Watch before the frames in which it should emit. The playable graphs and the input source are
 * static, so they are reset around the tests.
 */
using System.Numerics;
using Engine.Input;
using Engine.Physics;
using Engine.Playables;
using Engine.Rendering;
using Quorvel.Audio;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

namespace Tapet.Tests.PlayMat;

/// <summary>
/// What the farm's toys show and play, run headless over the authored farm with the timelines,
/// particles and sound voices stepped as in the game.
/// </summary>
[Collection(PlayMatCollection.Name)]
public sealed class FarmReactionTests : IDisposable
{
    private readonly PlayMatHarness _h = new();
    private readonly HashSet<string> _heard = new(StringComparer.Ordinal);
    /// <summary>
    /// Highest particle count sampled so far for a watched system. A short burst may have died out
    /// again by the time a test asserts, so the current count would not do.
    /// </summary>
    private readonly Dictionary<ParticleSystem, int> _peak = new();
    private int _frame;

    /// <summary>
    /// GraphRunner outlives a test instance; without the reset, graphs left from an earlier test
    /// would be stepped by this one's frames.
    /// </summary>
    public FarmReactionTests() => GraphRunner.Reset();

    public void Dispose()
    {
        InputState.Source = null;
        GraphRunner.Reset();
        _h.Dispose();
    }

    // ---- a driver that steps the whole frame and remembers what was heard and seen --------

    private void Frame()
    {
        _h.Frame();
        _h.World.Update();
        _h.World.LateUpdate();
        GraphRunner.Step();
        _frame++;
        // Sampling follows all the stepping, so what starts in this frame is counted in this
        // frame. Without an audio manager nothing is recorded, and a later AssertHeard fails with
        // an empty list.
        var audio = AudioManager.AudioManagerInternal?.AudioEventManager;
        if (audio != null)
            foreach (var e in audio.ActiveAudioEvents)
                if (e.EventDataInternal is { } data) _heard.Add(data.Name);
        foreach (var p in _watched)
            _peak[p] = Math.Max(_peak.GetValueOrDefault(p), p.ParticleCount);
    }

    private readonly List<ParticleSystem> _watched = new();

    private void Watch(params ParticleSystem?[] systems)
    {
        foreach (var s in systems)
        {
            // A missing particle system fails here, during setup, and not later as a misleading
            // peak of zero.
            Assert.NotNull(s);
            _watched.Add(s!);
        }
    }

    /// <summary>
    /// Null and unwatched systems both give 0, so a forgotten Watch shows up as a failed "did not
    /// splash" assertion.
    /// </summary>
    private int Peak(ParticleSystem? p) => p == null ? 0 : _peak.GetValueOrDefault(p);

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Puts the view over the pond and the mud pit, so they are stepped (objects out of view are not).</summary>
    private void ViewThePitAndThePond()
    {
        _h.Camera.Transform.Position = new Vector3(0f, 14f, 4f);
        // Moving the camera does not by itself switch objects on; the frames let the culling react
        // to the new view.
        Frames(2);
    }

    private T Get<T>(TapetObjectId id) where T : TapetObject => _h.First<T>(id);

    /// <summary>
    /// Looks at all names gathered since the test began or _heard was last cleared, so it does not
    /// prove that a sound came after the latest action.
    /// </summary>
    private void AssertHeard(params string[] sounds)
    {
        foreach (var s in sounds) Assert.True(_heard.Contains(s), $"'{s}' was not played; heard: {string.Join(", ", _heard)}");
    }

    // ---- the reactions ---------------------------------------------------------------------

    private static RaycastHit HitOn(TapetObject o, Vector3? point = null) =>
        new() { Point = point ?? o.Transform.Position, Normal = Vector3.UnitY, Collider = o.Collider! };

    [Fact]
    public void Poking_the_landmarks_splashes_moves_the_mud_surface_and_plays_their_sounds()
    {
        var pit = Get<MudPit>(TapetObjectId.MudPit);
        var pond = Get<Pond>(TapetObjectId.Pond);
        var dispenser = Get<TapetMudDispenser>(TapetObjectId.MudDispenser);
        var surface = pit.Transform.Find("Surface")!;
        Watch(pit.MudSplash, pond.WaterSplash);
        ViewThePitAndThePond();
        Assert.True(pit.GameObject.ActiveInHierarchy, "the pit is out of view");
        // The levels checked below count from this start: with 2, one scoop leaves 1 and a second
        // leaves 0.
        Assert.Equal(2, pit.CurrentStage);

        pond.OnPoke(HitOn(pond));
        pit.OnPoke(HitOn(pit));
        Frames(120);
        // One level down; the random splash may hit the bucket, which scoops another.
        var lowered = pit.CurrentStage;
        Assert.InRange(lowered, 0, 1);
        // The surface stands 0.045 higher per level, give or take 0.005: at level 1 it must lie
        // between 0.040 and 0.050, at level 0 between -0.005 and 0.005.
        Assert.InRange(surface.LocalPosition.Y, lowered * 0.045f - 0.005f, lowered * 0.045f + 0.005f);
        Assert.True(Peak(pit.MudSplash) > 0, "the mud pit did not splash");
        Assert.True(Peak(pond.WaterSplash) > 0, "the pond did not splash");
        AssertHeard("mud", "water");

        dispenser.OnPoke(HitOn(dispenser));
        Frames(150);
        // Compared with the level measured after the splash, since the bucket makes that level
        // random.
        Assert.Equal(lowered + 1, pit.CurrentStage);
        Assert.InRange(surface.LocalPosition.Y, pit.CurrentStage * 0.045f - 0.005f, pit.CurrentStage * 0.045f + 0.005f);
        Assert.NotNull(pit.FoamWidthShaderClip);
        float[] foam = [0.05f, 0.3f, 0.2f, 0.1f];
        // The foam table is indexed by level, and the clip must blend from the old level's width
        // to the new one's. Rising from 1 to 2 gives (0.3, 0.2); rising from 0 to 1 gives (0.05,
        // 0.3).
        Assert.Equal((foam[lowered], foam[lowered + 1]), (pit.FoamWidthShaderClip!.fromTrackFloat, pit.FoamWidthShaderClip.trackFloat));
    }

    [Fact]
    public void The_bucket_shows_its_water_after_a_fill_and_pours_it_with_a_splash()
    {
        var bucket = Get<Bucket>(TapetObjectId.Bucket);
        var pond = Get<Pond>(TapetObjectId.Pond);
        var pig = Get<Animal>(TapetObjectId.Pig);
        var liquid = bucket.Transform.Find("Liquid")!.GameObject;
        ViewThePitAndThePond();
        Assert.False(liquid.ActiveSelf);

        // Starts the interaction directly, without dragging the bucket to the pond; the frames
        // after it let the fill play out before the liquid is checked.
        bucket.InstigateInteraction(pond, TapetObjectInteraction.FillWithLiquid);
        Frames(60);
        Assert.Equal(TapetObjectUtils.LiquidType.Water, bucket.CurrentLiquidType);
        Assert.True(liquid.ActiveSelf, "the filled bucket shows no water");
        AssertHeard("water");

        pig.GetMuddy(pond); // anything but a bucket muddies at once
        Frames(60);
        bucket.InstigateInteraction(pig, TapetObjectInteraction.GetWashedWithWater);
        Frames(150);
        Assert.Equal(TapetObjectUtils.LiquidType.None, bucket.CurrentLiquidType);
        Assert.False(liquid.ActiveSelf, "the poured bucket still shows its water");
        AssertHeard("splash");
    }

    [Fact]
    public void Held_sounds_start_on_pick_up_and_are_released_when_the_toy_is_let_go()
    {
        var tractor = Get<Vehicle>(TapetObjectId.Tractor);
        var can = Get<WateringCan>(TapetObjectId.WateringCan);
        Frames(5);
        tractor.OnPickup(0f);
        Frames(5);
        Assert.True(tractor.IsPlayingMotorSound);
        AssertHeard("tractor_motor");
        tractor.OnDrop(tractor.Transform.Position, TapetObjectUtils.DropType.Default);
        // No frame runs between the drop and this check, so OnDrop itself has to clear the flag.
        Assert.False(tractor.IsPlayingMotorSound);
        tractor.Cleanup();

        can.OnPickup(1f);
        Frames(5);
        Assert.True(can.IsPlayingPourSound);
        AssertHeard("can_pour");
        var ground = _h.Map.Transform.Find("Ground")!.GameObject.GetComponent<Engine.Physics.Collider>()!;
        // Hand-made hits make the collider under the can decide the effect. The ground comes first
        // because the splash must be emitting before the pond hit can show that it gets switched
        // off.
        can.DynamicInteractionEffects(new RaycastHit { Point = new Vector3(0f, 0f, -2f), Collider = ground });
        Assert.True(can.WaterFloorSplashes!.IsEmitting, "no floor splash over the ground");
        can.DynamicInteractionEffects(HitOn(Get<Pond>(TapetObjectId.Pond)));
        Assert.False(can.WaterFloorSplashes.IsEmitting, "the floor splash shows over the pond");
        can.OnDrop(can.Transform.Position, TapetObjectUtils.DropType.Default);
        Assert.False(can.IsPlayingPourSound);
    }

    [Fact]
    public void An_animal_shows_its_emoji_and_splashes_mud_from_the_bucket()
    {
        var cow = Get<Animal>(TapetObjectId.Cow);
        var bucket = Get<Bucket>(TapetObjectId.Bucket);
        Watch(cow.EmojisParticleSystem, cow.MudPuddle);
        Frames(5);
        cow.PlayEmojis(TapetObjectUtils.Emoji.Love);
        cow.ExecuteObjectMudding(bucket);
        Frames(30);
        Assert.True(Peak(cow.EmojisParticleSystem) > 0, "no emoji rose");
        Assert.True(Peak(cow.MudPuddle) > 0, "no mud splashed");
        AssertHeard("emoji_love");
    }

    [Fact]
    public void Every_toy_kind_answers_a_poke_with_a_sound()
    {
        Frames(10);
        var kinds = new HashSet<TapetObjectId>();
        foreach (var o in _h.Map.TapetObjects)
        {
            // Takes the first object of a kind and skips its repeats. Trigger is tested before
            // Add, so it is neither poked nor counted in kinds.
            if (o.TapetObjectId is TapetObjectId.Trigger || !kinds.Add(o.TapetObjectId)) continue;
            _heard.Clear();
            o.PlayPokeEffects();
            Frame();
            Assert.True(_heard.Count > 0, $"poking {o.Name} plays no sound");
        }
        // Keeps the test from passing on a nearly empty map: at least 21 kinds must have been
        // poked.
        Assert.True(kinds.Count > 20);
    }
}

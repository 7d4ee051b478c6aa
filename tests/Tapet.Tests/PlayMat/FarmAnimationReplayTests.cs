using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Tapet.Config;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

namespace Tapet.Tests.PlayMat;

/// <summary>
/// The farm's animals animating under the replays in replays/, played headless: the posed joints
/// change between frames while a toy is lifted, dropped or poked, and a fed animal can eat again.
/// </summary>
[Collection(PlayMatCollection.Name)]
public sealed class FarmAnimationReplayTests : IDisposable
{
    private readonly PlayMatHarness _h = new();

    public void Dispose()
    {
        InputState.Source = null;
        _h.Dispose();
    }

    private static string ReplayPath(string name) => Path.Combine(PlayMatHarness.RepoRoot(), "replays", name);

    private static readonly string[] AnimalJoints =
        ["Model/Body", "Model/Body/Neck", "Model/Body/Neck/Head", "Model/Body/Neck/Head/Jaw", "Model/Body/LegFL", "Model/Body/Tail"];
    // The body and the trailer bounce; the wheels also turn as it drives, so they are left out.
    private static readonly string[] TractorJoints = ["Model", "Model/Body", "TrailerJoint/TrailerModel"];

    /// <summary>What one toy did over a replay: the states it went through and how often its joints moved in each.</summary>
    private sealed class Watch
    {
        private readonly TapetObject _toy;
        private readonly string[] _joints;
        private (Vector3, Quaternion, Vector3)[] _last;
        public readonly List<string> States = new();
        public readonly Dictionary<string, int> PoseChanges = new();
        /// <summary>A bit of the toy followed over the replay, and the values it took in turn.</summary>
        public Func<bool>? Bit;
        public readonly List<bool> BitValues = new();

        public Watch(TapetObject toy, string[] joints)
        {
            _toy = toy;
            _joints = joints;
            _last = Pose();
        }

        private (Vector3, Quaternion, Vector3)[] Pose() => _joints.Select(p =>
        {
            var j = _toy.Transform.Find(p) ?? throw new InvalidOperationException($"{_toy.Name} has no joint {p}");
            return (j.LocalPosition, j.LocalRotation, j.LocalScale);
        }).ToArray();

        public void Step()
        {
            var asm = _toy is Animal a ? a.AnimationStateMachinePlayer : ((Vehicle)_toy).AnimationStateMachinePlayer;
            var state = asm!._layerStates[0]._currentState?._name ?? "";
            if (States.Count == 0 || States[^1] != state) States.Add(state);
            if (Bit != null && (BitValues.Count == 0 || BitValues[^1] != Bit())) BitValues.Add(Bit());
            var pose = Pose();
            if (!pose.SequenceEqual(_last)) PoseChanges[state] = PoseChanges.GetValueOrDefault(state) + 1;
            _last = pose;
        }

        public int ChangesIn(string state) => PoseChanges.GetValueOrDefault(state);

        /// <summary>The states entered, in order, with <paramref name="expected"/> among them as a subsequence.</summary>
        public void AssertWent(params string[] expected)
        {
            var at = 0;
            foreach (var s in States)
                if (at < expected.Length && s == expected[at]) at++;
            Assert.True(at == expected.Length, $"{_toy.Name} went {string.Join(" > ", States)}; expected {string.Join(" > ", expected)} in that order");
        }
    }

    private void Play(string name, params Watch[] watches)
    {
        var replay = ReplayTouchSource.Load(ReplayPath(name));
        InputState.Source = replay;
        for (var guard = 0; !replay.IsFinished && guard < 60 * 60; guard++) Step(watches);
        Assert.True(replay.IsFinished);
        InputState.Source = null;
        for (var i = 0; i < 180; i++) Step(watches);
    }

    private void Step(Watch[] watches)
    {
        _h.Frame();
        foreach (var w in watches) w.Step();
    }

    // A clip stepped at 15 frames a second changes the pose about every fourth frame at 60.
    [Fact]
    public void A_poked_horse_and_cow_react_and_a_lifted_cow_dangles_and_lands()
    {
        var horse = new Watch(_h.First<Animal>(TapetObjectId.Horse), AnimalJoints);
        var cow = new Watch(_h.First<Animal>(TapetObjectId.Cow), AnimalJoints);
        Play("farm-animals-touch.txt", horse, cow);
        horse.AssertWent("InBuilding", "Leave", "Idle", "Poke", "Idle");
        cow.AssertWent("Idle", "Poke", "Idle", "Pickup", "Dangle", "Land", "Idle");
        Assert.True(horse.ChangesIn("Poke") >= 5, $"the poked horse moved {horse.ChangesIn("Poke")} times");
        Assert.True(cow.ChangesIn("Poke") >= 5, $"the poked cow moved {cow.ChangesIn("Poke")} times");
        // Held up for about three seconds: the legs swing all the while.
        Assert.True(cow.ChangesIn("Dangle") >= 30, $"the lifted cow moved {cow.ChangesIn("Dangle")} times");
        Assert.True(cow.ChangesIn("Land") >= 3, $"the landing cow moved {cow.ChangesIn("Land")} times");
    }

    [Fact]
    public void A_dropped_pig_lands()
    {
        var pig = new Watch(_h.First<Animal>(TapetObjectId.Pig), AnimalJoints);
        Play("farm-drop-ground.txt", pig);
        pig.AssertWent("Idle", "Pickup", "Dangle", "Land", "Idle");
        Assert.True(pig.ChangesIn("Land") >= 3, $"the landing pig moved {pig.ChangesIn("Land")} times");
    }

    [Fact]
    public void A_cow_that_ate_once_eats_again()
    {
        var cow = _h.First<Animal>(TapetObjectId.Cow);
        var watch = new Watch(cow, AnimalJoints) { Bit = () => (cow.ReceivingInteractions & TapetObjectInteraction.Eat) != 0 };
        Play("farm-feed-twice.txt", watch);
        watch.AssertWent("Idle", "Eat", "Happy", "Idle", "Eat", "Happy");
        // The Eat bit goes while it eats and comes back when the meal's clip ends.
        Assert.Equal([true, false, true, false, true], watch.BitValues);
        Assert.True(watch.ChangesIn("Eat") >= 20, $"the eating cow moved {watch.ChangesIn("Eat")} times");
    }

    [Fact]
    public void The_tractor_bounces_while_it_is_driven()
    {
        var tractor = new Watch(_h.First<Vehicle>(TapetObjectId.Tractor), TractorJoints);
        Play("farm-tractor.txt", tractor);
        tractor.AssertWent("Idle", "Held", "Idle");
        Assert.True(tractor.ChangesIn("Held") >= 20, $"the driven tractor moved {tractor.ChangesIn("Held")} times");
    }
}

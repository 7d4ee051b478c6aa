/*
 * Checks the set of late-update actions, first on a bare UpdateManager and then inside a booted
 * shell. The bare tests register actions that write to _ran or a counter and trigger the runs by
 * hand. The shell test lets the game loop trigger them and shows that this begins only after
 * start-up.
 */
using Tapet.Game.Managers;

namespace Tapet.Tests.Shell;

public sealed class UpdateManagerTests
{
    private readonly UpdateManager _manager = new();
    private readonly List<string> _ran = new();

    [Fact]
    public void An_action_registered_twice_runs_once_and_one_unregistration_removes_it()
    {
        Action a = () => _ran.Add("a");
        _manager.RegisterOnLateUpdate(a);
        _manager.RegisterOnLateUpdate(a);
        _manager.TriggerOnLateUpdateActions();
        Assert.Equal(new[] { "a" }, _ran);

        _manager.UnregisterOnLateUpdate(a);
        _manager.UnregisterOnLateUpdate(a); // not there any more: ignored
        _manager.TriggerOnLateUpdateActions();
        Assert.Equal(new[] { "a" }, _ran);
    }

    [Fact]
    public void Changes_made_while_the_actions_run_take_effect_from_the_next_run()
    {
        // Declared first because the lambda refers to its own variable in order to unregister
        // itself.
        Action? self = null;
        Action late = () => _ran.Add("late");
        self = () =>
        {
            _ran.Add("self");
            _manager.UnregisterOnLateUpdate(self!);
            _manager.RegisterOnLateUpdate(late);
        };
        Action other = () => _ran.Add("other");
        _manager.RegisterOnLateUpdate(self);
        _manager.RegisterOnLateUpdate(other);

        _manager.TriggerOnLateUpdateActions();
        // Sorted before comparing, since the run order of the actions is not part of the contract.
        // "late" is missing although it was registered during this run, and "other" still ran.
        Assert.Equal(new[] { "other", "self" }, _ran.Order());

        _ran.Clear();
        _manager.TriggerOnLateUpdateActions();
        Assert.Equal(new[] { "late", "other" }, _ran.Order());
    }

    [Fact]
    public void A_throwing_action_ends_the_run_and_the_next_run_starts_afresh()
    {
        Action boom = () => throw new InvalidOperationException("late step");
        var count = 0;
        _manager.RegisterOnLateUpdate(boom);
        _manager.RegisterOnLateUpdate(() => count++);
        Assert.Equal("late step", Assert.Throws<InvalidOperationException>(_manager.TriggerOnLateUpdateActions).Message);
        // Either 0 or 1, depending on whether the counter ran before the throwing action, so the
        // final check is relative to it.
        var afterFailure = count;

        // Nothing of the failed run is left over: the next run runs the set once.
        _manager.UnregisterOnLateUpdate(boom);
        _manager.TriggerOnLateUpdateActions();
        Assert.Equal(afterFailure + 1, count);
    }
}

[Collection("Shell")]
public sealed class ShellLateUpdateTests : IDisposable
{
    private readonly ShellFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void No_late_update_action_runs_before_start_up_ends()
    {
        var localization = new TaskCompletionSource();
        ManagerSystem.LocalizationLoad = _ => localization.Task;
        _f.Boot();
        _f.Frames(3);
        var runs = 0;
        // The manager already exists while start-up waits for the localization, so an action can
        // be registered this early; it just does not run yet.
        ManagerSystem.UpdateManager!.RegisterOnLateUpdate(() => runs++);
        _f.Frames(3);
        Assert.Equal(0, runs);

        localization.SetResult();
        _f.Frames(3);
        Assert.True(_f.Managers.IsInitialized);
        // Start-up uses up some of these three frames, so the exact number is left open. After
        // that the action runs once per frame, which the check on two more frames pins down.
        Assert.InRange(runs, 1, 3);
        var before = runs;
        _f.Frames(2);
        Assert.Equal(before + 2, runs);
    }
}

// The game's statics (clock, input, screen, managers, audio) are shared by every collection here;
// collections running side by side made touch tests see another test's clock now and then.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

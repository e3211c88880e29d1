// Class-level game state belongs to one engine at a time, so scene tests never run side by side. The window tests
// only start games in processes of their own (each on its own virtual screen): scripts/test.sh runs them in a run of
// their own with the runner's parallel setting turned on (xUnit.ParallelizeTestCollections=true), so that their classes run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

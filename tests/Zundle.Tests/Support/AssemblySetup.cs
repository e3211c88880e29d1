// Class-level game state belongs to one engine at a time, so scene tests never run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

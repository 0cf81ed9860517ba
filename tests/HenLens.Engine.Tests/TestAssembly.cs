using HenLens.Testing;

// Collections run side by side, each test on a player world of its own (reset after it runs); what the process has once is serial (Serial).
// Each test steps a frame loop whose frame budgets stand in for time while outside work (a sandbox on loopback) answers:
// more loops than the machine's spare cores starve that work, and the budgets run out.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
[assembly: ResetStatics]
[assembly: TestFramework("HenLens.Testing.ShuffledTestFramework", "HenLens.Engine.Tests")]
[assembly: TestCaseOrderer("HenLens.Testing.ShuffledTestCaseOrderer", "HenLens.Engine.Tests")]
[assembly: TestCollectionOrderer("HenLens.Testing.ShuffledTestCollectionOrderer", "HenLens.Engine.Tests")]

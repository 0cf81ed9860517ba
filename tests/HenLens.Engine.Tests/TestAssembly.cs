using HenLens.Testing;

// The engine's statics are shared by every test: one test at a time, each reset after it runs.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: ResetStatics]
[assembly: TestFramework("HenLens.Testing.ShuffledTestFramework", "HenLens.Engine.Tests")]
[assembly: TestCaseOrderer("HenLens.Testing.ShuffledTestCaseOrderer", "HenLens.Engine.Tests")]
[assembly: TestCollectionOrderer("HenLens.Testing.ShuffledTestCollectionOrderer", "HenLens.Engine.Tests")]

using HenLens.Testing;

// The engine and app statics are shared by every test: one test at a time, each reset after it runs.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: ResetStatics]
[assembly: TestFramework("HenLens.Testing.ShuffledTestFramework", "HenLens.Tests")]
[assembly: TestCaseOrderer("HenLens.Testing.ShuffledTestCaseOrderer", "HenLens.Tests")]
[assembly: TestCollectionOrderer("HenLens.Testing.ShuffledTestCollectionOrderer", "HenLens.Tests")]

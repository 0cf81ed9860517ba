using HenLens.Testing;

// The sandbox keeps no statics of the app's; its tests only share the shuffled order.
[assembly: TestFramework("HenLens.Testing.ShuffledTestFramework", "HenLens.Sandbox.Tests")]
[assembly: TestCaseOrderer("HenLens.Testing.ShuffledTestCaseOrderer", "HenLens.Sandbox.Tests")]
[assembly: TestCollectionOrderer("HenLens.Testing.ShuffledTestCollectionOrderer", "HenLens.Sandbox.Tests")]

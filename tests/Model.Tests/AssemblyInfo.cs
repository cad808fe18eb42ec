// The model keeps run-wide state in class-wide fields (shared state, ledger, localization,
// transport, views); tests run one after another so they never see each other's state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

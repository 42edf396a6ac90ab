// Engine tests reset process-wide state (StaticState) for each world: they run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

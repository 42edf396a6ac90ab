// App tests share process-wide state (scene-root registry, singletons, the injector's caches):
// they run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The in-process tests share the engine's process-wide state (screen size, XR settings, the
// text measure): they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

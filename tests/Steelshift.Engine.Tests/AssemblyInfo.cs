// The engine keeps one current runtime and game code keeps static single instances, so scenario
// tests share process-wide state and must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

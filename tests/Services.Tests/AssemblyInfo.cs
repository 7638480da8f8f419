// The engine keeps one current world per process and the services are process-wide, so tests of this assembly run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

// Each thread has its own current world, so test classes run side by side; the few that read
// process-wide state join the serial collection (Core/SerialTests.cs).
[assembly: Xunit.CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

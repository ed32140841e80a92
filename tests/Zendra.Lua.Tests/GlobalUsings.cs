global using Xunit;

// The tests load both Lua runtimes into one process (the second in its own link-map namespace);
// VMs of both runtimes running on several threads at once bring the test host down, and the
// product only ever runs one runtime on one thread. So VM tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

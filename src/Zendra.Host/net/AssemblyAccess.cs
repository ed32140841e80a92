using System.Runtime.CompilerServices;

// The tests and benchmarks drive the event queue and the framer directly.
[assembly: InternalsVisibleTo("Zendra.Host.Tests")]
[assembly: InternalsVisibleTo("Zendra.Bench")]

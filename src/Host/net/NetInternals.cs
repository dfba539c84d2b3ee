using System.Runtime.CompilerServices;

// The receive path and the send seam are driven directly by the tests and the benchmarks.
[assembly: InternalsVisibleTo("Host.Tests")]
[assembly: InternalsVisibleTo("Bench")]

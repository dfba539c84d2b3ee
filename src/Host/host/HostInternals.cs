using System.Runtime.CompilerServices;

// The host's tests swap the request seam and drive internal pieces directly.
[assembly: InternalsVisibleTo("Host.Tests")]

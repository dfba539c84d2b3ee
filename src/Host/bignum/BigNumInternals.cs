using System.Runtime.CompilerServices;

// The tests run the digit-by-digit rules and the limb arithmetic side by side.
[assembly: InternalsVisibleTo("Host.Tests")]

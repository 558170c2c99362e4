using System.Runtime.CompilerServices;

// The tests reach the engine's internals, so mechanisms stay internal instead of public for their sake.
[assembly: InternalsVisibleTo("Quarl.Tests")]

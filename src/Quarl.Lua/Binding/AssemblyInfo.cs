using System.Runtime.CompilerServices;

// The tests look at which members of a binding are compiled.
[assembly: InternalsVisibleTo("Quarl.Lua.Tests")]

using System.Runtime.CompilerServices;

// The tests reach the binding's internals (the native frames' emitters and their fallback, which members are compiled).
[assembly: InternalsVisibleTo("Quarl.Lua.Tests")]

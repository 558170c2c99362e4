using System.Runtime.CompilerServices;

// The tests reach the binding's internals (the native frames' emitters and their fallback).
[assembly: InternalsVisibleTo("Quarl.Lua.Tests")]

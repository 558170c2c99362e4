using System.Runtime.CompilerServices;

// The tests reach the client's internals (the script reader's cursors, the load-time seams).
[assembly: InternalsVisibleTo("Vuvuzod.Tests")]

using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Vuvuzod.Tests")]

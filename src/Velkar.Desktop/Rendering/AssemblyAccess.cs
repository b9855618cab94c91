using System.Runtime.CompilerServices;

// The renderer's parts are tested and measured on their own.
[assembly: InternalsVisibleTo("Velkar.Desktop.Tests")]
[assembly: InternalsVisibleTo("Velkar.Bench")]

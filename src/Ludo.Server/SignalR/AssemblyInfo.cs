using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Ludo.Server.Tests")]
[assembly: InternalsVisibleTo("Ludo.LoadGen")]

[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Ludo.Rules.Tests")]
[module: System.Runtime.CompilerServices.SkipLocalsInit]

[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Ludo.Rules.Tests")]

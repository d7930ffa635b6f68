[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Ludo.Engine.Tests")]

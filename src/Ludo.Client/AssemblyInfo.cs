[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Ludo.Client.Tests")]

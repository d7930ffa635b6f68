[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Ludo.Protocol.Tests")]

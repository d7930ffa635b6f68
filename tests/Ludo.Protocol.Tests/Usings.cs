global using Ludo.Protocol;

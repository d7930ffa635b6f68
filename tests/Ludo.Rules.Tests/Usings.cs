global using Ludo.Rules;

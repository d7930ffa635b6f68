global using System.Numerics;
global using Ludo.Engine.Core;
global using Ludo.Engine.Nodes;
global using Ludo.Engine.Tweens;

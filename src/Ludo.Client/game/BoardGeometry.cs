using System.Numerics;
using Ludo.Rules;

namespace Ludo.Client.Game;

/// <summary>Maps the rules' world units (board centre 0, y up, one cell 0.43) to board-local canvas pixels (y down).</summary>
public static class BoardGeometry
{
    public const float CellWorld = 0.43f;
    public const float CellPixels = 46f;
    public const float PixelsPerUnit = CellPixels / CellWorld;
    public const float BoardPixels = CellPixels * 15f;

    public static Vector2 ToLocal(float worldX, float worldY) => new(worldX * PixelsPerUnit, -worldY * PixelsPerUnit);

    public static Vector2 ToLocal(BoardPoint p) => ToLocal(p.X, p.Y);
}

using Tavik.Engine;

namespace Tavik;

/// <summary>A 2×2 float matrix given by its columns; enough for the hex grid's axial ↔ pixel maps.</summary>
public readonly struct Matrix2x2
{
    public readonly Vector2 column0;
    public readonly Vector2 column1;

    public Matrix2x2(Vector2 column0, Vector2 column1)
    {
        this.column0 = column0;
        this.column1 = column1;
    }

    public Vector2 Multiply(float x, float y) =>
        new(column0.x * x + column1.x * y, column0.y * x + column1.y * y);
}

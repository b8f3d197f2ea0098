using System.Numerics;

namespace TapeToss.Engine.Cloth;

/// <summary>A flat grid of square quads, the layout of a strip of tape: rows along +Y, centred across X, in the XY plane.</summary>
public static class ClothGrid
{
    /// <summary>
    /// (columns + 1) × (rows + 1) vertices row by row (vertex y × (columns + 1) + x at (x·q − columns·q/2, y·q, 0)) and two
    /// triangles per quad, (v, v+1, v+columns+1) and (v+columns+1, v+1, v+columns+2), facing +Z.
    /// </summary>
    public static (Vector3[] Vertices, int[] Triangles) Create(int columns, int rows, float quad)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(columns, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(rows, 1);
        var v = new Vector3[(columns + 1) * (rows + 1)];
        for (int y = 0; y <= rows; y++)
        {
            for (int x = 0; x <= columns; x++)
            {
                v[(y * (columns + 1)) + x] = new Vector3((x * quad) - (columns * quad * 0.5f), y * quad, 0f);
            }
        }

        var t = new int[6 * columns * rows];
        int k = 0;
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < columns; x++)
            {
                int i = (y * (columns + 1)) + x;
                t[k++] = i;
                t[k++] = i + 1;
                t[k++] = i + columns + 1;
                t[k++] = i + columns + 1;
                t[k++] = i + 1;
                t[k++] = i + columns + 2;
            }
        }

        return (v, t);
    }
}

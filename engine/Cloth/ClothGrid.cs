using System.Numerics;

namespace TapeToss.Engine.Cloth;

/// <summary>A flat grid of square quads, the layout of a strip of tape: rows along +Y, centred across X, in the XY plane.</summary>
public static class ClothGrid
{
    /// <summary>Vertices of a grid of <paramref name="columns"/> × <paramref name="rows"/> quads: (columns + 1) × (rows + 1).</summary>
    public static int VertexCount(int columns, int rows) => (columns + 1) * (rows + 1);

    /// <summary>Triangle indices of a grid of <paramref name="columns"/> × <paramref name="rows"/> quads: 6 × columns × rows.</summary>
    public static int IndexCount(int columns, int rows) => 6 * columns * rows;

    /// <summary>
    /// (columns + 1) × (rows + 1) vertices row by row (vertex y × (columns + 1) + x at (x·q − columns·q/2, y·q, 0)) and two
    /// triangles per quad, (v, v+1, v+columns+1) and (v+columns+1, v+1, v+columns+2), facing +Z.
    /// </summary>
    public static (Vector3[] Vertices, int[] Triangles) Create(int columns, int rows, float quad)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(columns, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(rows, 1);
        var v = new Vector3[VertexCount(columns, rows)];
        var t = new int[IndexCount(columns, rows)];
        Create(columns, rows, quad, v, t);
        return (v, t);
    }

    /// <summary>
    /// The same grid written into the caller's buffers (at least <see cref="VertexCount"/> and <see cref="IndexCount"/> long), so
    /// a strip rebuilt every frame allocates nothing.
    /// </summary>
    public static void Create(int columns, int rows, float quad, Span<Vector3> vertices, Span<int> triangles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(columns, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(rows, 1);
        if (vertices.Length < VertexCount(columns, rows) || triangles.Length < IndexCount(columns, rows))
        {
            throw new ArgumentException("The buffers are too small for the grid.");
        }

        for (int y = 0; y <= rows; y++)
        {
            for (int x = 0; x <= columns; x++)
            {
                vertices[(y * (columns + 1)) + x] = new Vector3((x * quad) - (columns * quad * 0.5f), y * quad, 0f);
            }
        }

        int k = 0;
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < columns; x++)
            {
                int i = (y * (columns + 1)) + x;
                triangles[k++] = i;
                triangles[k++] = i + 1;
                triangles[k++] = i + columns + 1;
                triangles[k++] = i + columns + 1;
                triangles[k++] = i + 1;
                triangles[k++] = i + columns + 2;
            }
        }
    }
}

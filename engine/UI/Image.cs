using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.UI;

/// <summary>A coloured, optionally textured rectangle: plain, nine-slice, or rounded.</summary>
public sealed class Image : Behaviour
{
    /// <summary>Tint (multiplies the texture).</summary>
    public Color color = Color.White;
    /// <summary>Texture; white when none.</summary>
    public Texture? texture;
    /// <summary>How the rectangle is filled.</summary>
    public ImageType type;
    /// <summary>Nine-slice borders in texture pixels: left, bottom, right, top.</summary>
    public Vector4 border;
    /// <summary>How many reference units one border pixel covers.</summary>
    public float borderScale = 1f;
    /// <summary>Corner radius of a rounded image, in reference units.</summary>
    public float cornerRadius = 40f;
    /// <summary>Whether the pointer can hit this image (buttons).</summary>
    public bool raycastTarget = true;

    private readonly Mesh mesh = new("Image") { Dynamic = true };
    private readonly Vector3[] positions = new Vector3[16];
    private readonly Vector2[] uvs = new Vector2[16];
    private readonly Color[] colors = new Color[16];
    private readonly int[] indices = new int[54];
    private (RectF Rect, Color Color, ImageType Type, Vector4 Border, float Scale, float Radius, int W, int H) built;
    private bool hasMesh;
    private static Texture? roundedMask;

    /// <summary>The colour the image is drawn with this frame (buttons tint it).</summary>
    public Color DrawColor { get; set; } = Color.White;

    static Image() => UIContent.Register();

    /// <summary>The generated mesh (rebuilt when the rectangle or the settings change).</summary>
    public Mesh GetMesh(UIRect rect)
    {
        Texture? tex = EffectiveTexture;
        Color c = color * DrawColor;
        var key = (rect.LocalRect, c, type, border, borderScale, cornerRadius, tex?.Width ?? 1, tex?.Height ?? 1);
        if (!hasMesh || key != built)
        {
            Build(rect.LocalRect, c, tex);
            built = key;
            hasMesh = true;
        }
        return mesh;
    }

    private Texture? EffectiveTexture => type == ImageType.Rounded ? roundedMask ??= Texture.RoundedRect(128, 64) : texture;

    internal void Draw(IRenderDevice device, UIRect rect, in Matrix3x2 toScreen) => device.DrawUIMesh(GetMesh(rect), toScreen, EffectiveTexture);

    private void Build(RectF r, Color c, Texture? tex)
    {
        bool sliced = type != ImageType.Simple && tex is not null;
        if (!sliced)
        {
            Quad(r.X, r.Y, r.X + r.Width, r.Y + r.Height, c);
            return;
        }
        // Border widths in texture pixels and in local units; they shrink together when the rectangle is too small.
        Vector4 px = type == ImageType.Rounded ? new Vector4(64f) : border;
        Vector4 units = type == ImageType.Rounded ? new Vector4(cornerRadius) : px * borderScale;
        float fx = units.X + units.Z > r.Width && units.X + units.Z > 0 ? r.Width / (units.X + units.Z) : 1f;
        float fy = units.Y + units.W > r.Height && units.Y + units.W > 0 ? r.Height / (units.Y + units.W) : 1f;
        units = new Vector4(units.X * fx, units.Y * fy, units.Z * fx, units.W * fy);
        ReadOnlySpan<float> xs = [r.X, r.X + units.X, r.X + r.Width - units.Z, r.X + r.Width];
        ReadOnlySpan<float> ys = [r.Y, r.Y + units.Y, r.Y + r.Height - units.W, r.Y + r.Height];
        float w = tex!.Width, h = tex.Height;
        ReadOnlySpan<float> us = [0f, px.X / w, 1f - px.Z / w, 1f];
        // v runs down the image; the rectangle's bottom is the image's last row.
        ReadOnlySpan<float> vs = [1f, 1f - px.Y / h, px.W / h, 0f];
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                int i = y * 4 + x;
                positions[i] = new Vector3(xs[x], ys[y], 0f);
                uvs[i] = new Vector2(us[x], vs[y]);
                colors[i] = c;
            }
        }
        int t = 0;
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                int a = y * 4 + x;
                indices[t++] = a; indices[t++] = a + 1; indices[t++] = a + 5;
                indices[t++] = a; indices[t++] = a + 5; indices[t++] = a + 4;
            }
        }
        mesh.SetVertices(positions);
        mesh.SetUV(uvs);
        mesh.SetColors(colors);
        mesh.SetTriangles(indices);
    }

    private void Quad(float x0, float y0, float x1, float y1, Color c)
    {
        positions[0] = new Vector3(x0, y0, 0); positions[1] = new Vector3(x0, y1, 0);
        positions[2] = new Vector3(x1, y1, 0); positions[3] = new Vector3(x1, y0, 0);
        uvs[0] = new Vector2(0, 1); uvs[1] = new Vector2(0, 0); uvs[2] = new Vector2(1, 0); uvs[3] = new Vector2(1, 1);
        for (int i = 0; i < 4; i++) colors[i] = c;
        indices[0] = 0; indices[1] = 2; indices[2] = 1; indices[3] = 0; indices[4] = 3; indices[5] = 2;
        mesh.SetVertices(positions.AsSpan(0, 4));
        mesh.SetUV(uvs.AsSpan(0, 4));
        mesh.SetColors(colors.AsSpan(0, 4));
        mesh.SetTriangles(indices.AsSpan(0, 6));
    }
}

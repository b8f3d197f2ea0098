/*
 * Checks that scene files can name meshes, materials, textures and fonts, and that the PNG decoder
 * reads what it should and refuses the rest. The constructor writes a small content folder with
 * one scene, one material, one texture and a copied font, and Dispose deletes it. The scene tests
 * boot a TestWorld on that folder and inspect the loaded components or the captured log. The PNG
 * tests skip the world and pass bytes from EncodePng straight to the decoder. EncodePng also makes
 * the folder's texture, so the scene test depends on it as well.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;

namespace TapeToss.Engine.Tests.Rendering;

public sealed class RenderingContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, and the GUID gives each its own folder, so
    /// one case can't delete or overwrite another's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tapetoss-render-content-" + Guid.NewGuid().ToString("N"));

    public RenderingContentTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "materials"));
        Directory.CreateDirectory(Path.Combine(root, "textures"));
        Directory.CreateDirectory(Path.Combine(root, "fonts"));
        File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": ["scenes/Room.json"] }""");
        File.Copy(Font.FindContentFile(Font.DefaultFontPath)!, Path.Combine(root, "fonts", "Quicksand-Bold.ttf"));
        // Even columns are opaque red and odd ones blue with alpha 128, so swapped channels or a
        // lost alpha would show in the first two pixels.
        File.WriteAllBytes(Path.Combine(root, "textures", "stripes.png"), EncodePng(4, 2, (x, y) => x % 2 == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)128)));
        File.WriteAllText(Path.Combine(root, "materials", "Fill.json"), """
            { "type": "Material", "fields": { "color": "#80FF40", "shader": "Reveal", "transparent": true, "doubleSided": true,
              "texture": "textures/stripes.png", "floats": [ { "name": "_ShowAmount", "value": 0.25 } ] } }
            """);
        // The paths in this scene are relative to the content root and must match the files
        // written above.
        File.WriteAllText(Path.Combine(root, "scenes", "Room.json"), """
            { "objects": [
              { "name": "Model", "components": [
                { "type": "MeshHolder", "fields": { "mesh": "primitives/Sphere" } },
                { "type": "MeshRenderer", "fields": { "materials": ["materials/Fill.json"], "castShadows": false } } ] },
              { "name": "Canvas", "components": [ { "type": "Canvas", "fields": { "matchWidthOrHeight": 1 } } ], "children": [
                { "name": "Label", "components": [
                  { "type": "UIRect", "fields": { "anchorMin": [0, 1], "anchorMax": [1, 1], "sizeDelta": [0, 150] } },
                  { "type": "Text", "fields": { "text": "Level 2", "font": "fonts/Quicksand-Bold.ttf", "fontSize": 72, "horizontalAlignment": "Left" } } ] } ] }
            ] }
            """);
    }

    public void Dispose() => Directory.Delete(root, true);

    [Fact]
    public void Scenes_name_primitives_material_assets_png_textures_and_fonts()
    {
        using var world = new TestWorld(root);
        world.Runtime.Boot("scenes/Room.json");
        world.Step();

        // Loading has to be silent. Any captured lines go into the failure message, which shows
        // what went wrong.
        Assert.True(world.LogCapture.Lines.Count == 0, string.Join("\n", world.LogCapture.Lines.Select(l => l.Message)));
        SceneObject model = SceneManager.ActiveScene.Find("Model")!;
        // The same instance is required here, not an equal copy.
        Assert.Same(SceneMeshes.Get(PrimitiveType.Sphere), model.GetComponent<MeshHolder>()!.SharedMesh);
        Material m = model.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(ShaderKind.Reveal, m.shader);
        Assert.True(m.transparent && m.doubleSided);
        Assert.Equal(0.25f, m.GetFloat(Material.ShowAmount));
        Assert.Equal("materials/Fill.json", m.Name);
        Texture t = m.texture!;
        Assert.Equal((4, 2), (t.Width, t.Height));
        Assert.Equal([255, 0, 0, 255, 0, 0, 255, 128], t.Pixels[..8].ToArray());

        Text label = SceneManager.ActiveScene.Find("Canvas/Label")!.GetComponent<Text>()!;
        Assert.Equal("Level 2", label.Value);
        Assert.Equal(HorizontalAlignment.Left, label.horizontalAlignment);
        Assert.NotNull(label.font);
        label.ForceMeshUpdate();
        // "Level 2" has six visible characters with four vertices each, which makes 24; the space
        // adds none.
        Assert.Equal(24, label.Mesh.VertexCount);
    }

    [Fact]
    public void An_unknown_mesh_name_is_a_content_error_naming_the_field()
    {
        // Replaces the constructor's scene, so it must be written before Boot reads it. Boot isn't
        // expected to throw: the error is looked for in the log.
        File.WriteAllText(Path.Combine(root, "scenes", "Room.json"), """
            { "objects": [ { "name": "Model", "components": [ { "type": "MeshHolder", "fields": { "mesh": "Teapot" } } ] } ] }
            """);
        using var world = new TestWorld(root);
        world.Runtime.Boot("scenes/Room.json");
        string log = string.Join("\n", world.LogCapture.Lines.Select(l => l.Message));
        Assert.Contains("Room.json", log, StringComparison.Ordinal);
        Assert.Contains("mesh", log, StringComparison.Ordinal);
        Assert.Contains("Teapot", log, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Png_scanline_filters_decode_exactly(int filter)
    {
        // Seeding with the filter number gives each case the same pixels on every run, so a
        // failure can be repeated.
        var rnd = new Random(filter);
        // With 5 × 3 pixels there is a first row and a first column, where neighbours are missing,
        // as well as inner pixels that have them all.
        var px = new (byte, byte, byte, byte)[5 * 3];
        for (int i = 0; i < px.Length; i++) px[i] = ((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256));
        Texture t = PngDecoder.Decode(EncodePng(5, 3, (x, y) => px[y * 5 + x], filter), "t");
        for (int i = 0; i < px.Length; i++)
        {
            Assert.Equal(px[i], (t.Pixels[i * 4], t.Pixels[i * 4 + 1], t.Pixels[i * 4 + 2], t.Pixels[i * 4 + 3]));
        }
    }

    [Fact]
    public void Broken_png_files_are_refused_with_a_reason()
    {
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode([1, 2, 3], "x"));
        byte[] good = EncodePng(2, 2, (_, _) => ((byte)1, (byte)2, (byte)3, (byte)4));
        // The signature takes 8 bytes and the IHDR chunk 25, so a cut at 40 ends 7 bytes into the
        // IDAT chunk, before its data starts.
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(good[..40], "x"));
    }

    /// <summary>A minimal RGBA PNG writer (every row with the given filter), so the decoder meets all five filters.</summary>
    private static byte[] EncodePng(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> pixel, int filter = 0)
    {
        // Each row is its filter byte followed by four bytes per pixel: 5 × 3 pixels need 3 × 21 =
        // 63 bytes.
        var raw = new byte[h * (w * 4 + 1)];
        var prev = new byte[w * 4];
        for (int y = 0; y < h; y++)
        {
            // A new array is needed for each row because prev keeps a reference to the last one.
            // With one reused buffer, the "up" values would come from the current row.
            var row = new byte[w * 4];
            for (int x = 0; x < w; x++)
            {
                (byte r, byte g, byte b, byte a) = pixel(x, y);
                row[x * 4] = r; row[x * 4 + 1] = g; row[x * 4 + 2] = b; row[x * 4 + 3] = a;
            }
            int o = y * (w * 4 + 1);
            raw[o] = (byte)filter;
            for (int i = 0; i < row.Length; i++)
            {
                // The left neighbour is four bytes back, the same channel of the previous pixel.
                // Neighbours outside the image count as 0.
                int left = i >= 4 ? row[i - 4] : 0, up = y > 0 ? prev[i] : 0, ul = i >= 4 && y > 0 ? prev[i - 4] : 0;
                int pred = filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) >> 1,
                    4 => Paeth(left, up, ul),
                    _ => 0,
                };
                // The difference wraps modulo 256: 10 - 250 is stored as 16, and 16 + 250 wraps
                // back to 10 when decoded.
                raw[o + 1 + i] = (byte)(row[i] - pred);
            }
            prev = row;
        }
        using var ms = new MemoryStream();
        // The fixed eight-byte PNG signature.
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth 8 and colour type 6, which is RGBA. The last three bytes stay 0: standard
        // compression and filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // Must be disposed before z.ToArray(), since closing it writes the remaining
            // compressed data and the checksum. The last argument keeps z open after that.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true))
            {
                zs.Write(raw);
            }
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Returns whichever neighbour is closest to a + b - c, with ties going to a, then b. For 10,
    /// 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        // PNG lengths are big-endian and count the body only, without the type and the CRC.
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(body);
        s.Write(new byte[4]);   // the decoder does not check CRCs
    }
}

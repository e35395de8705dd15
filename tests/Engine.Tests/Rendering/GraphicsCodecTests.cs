/*
 * Checks the codecs that turn OBJ, material JSON and PNG bytes into engine objects and back. The
 * tests pick a codec by file name through CodecFor, hand bytes to Decode together with an asset
 * name, and cast the result to the expected type. Round trips pass what Encode wrote to Decode
 * again and compare values, not bytes. For bad OBJ and material input the tests require a
 * FormatException whose message carries the asset name given to Decode, so a broken asset can be
 * found from the error alone.
 */
using System.Numerics;
using System.Text;
using Quennbrook.Engine;

namespace Quennbrook.Engine.Tests.Rendering;

public class GraphicsCodecTests
{
    /// <summary>
    /// ForFile answers null for a file name it has no codec for; throwing here makes a test fail
    /// with that name instead of a null reference later on.
    /// </summary>
    private static AssetCodec CodecFor(string file) => AssetCodecs.ForFile(file) ?? throw new InvalidOperationException($"no codec for {file}");

    [Fact]
    public void Obj_faces_are_triangulated_with_shared_corners_and_flipped_texture_rows()
    {
        // Negative indices count back from the last vertex read so far. Five exist at the second
        // face, so -4 is vertex 2, -1 is vertex 5 and -3 is vertex 3.
        const string obj = """
            # a quad, then a triangle that reuses two of its corners by negative index
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            vt 0 0
            vt 1 1
            vn 0 0 -1
            f 1/1/1 2/1/1 3/2/1 4/2/1
            v 2 0 0
            f -4/1/1 -1/1/1 -3/2/1
            """;
        var codec = CodecFor("Quad.obj");
        Assert.Equal("mesh", codec.Tag);
        var mesh = (Mesh)codec.Decode("Quad", Encoding.UTF8.GetBytes(obj));

        // The quad splits into two triangles fanned from its first corner, giving 6 indices, and
        // the last triangle adds 3.
        Assert.Equal(9, mesh.Indices.Length);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mesh.Indices[..6]);
        // Corners with the same position, texture and normal indices share one vertex: the
        // triangle reuses 2/1/1 and 3/2/1 from the quad, so 4 + 1 vertices remain instead of 7.
        Assert.Equal(5, mesh.Vertices.Length);
        Assert.Equal(new Vector3(2, 0, 0), mesh.Vertices[mesh.Indices[7]]);
        // V is turned over on reading, v becoming 1 - v: "vt 0 0" arrives as (0, 1) and "vt 1 1"
        // as (1, 0).
        Assert.Equal(new Vector2(0, 1), mesh.UV[0]);
        Assert.Equal(new Vector2(1, 0), mesh.UV[2]);
        Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Obj_without_normals_gets_them_from_the_faces_and_survives_a_round_trip()
    {
        // The edges from the first corner are +Z and +X, and their cross product in that order is
        // +Y. Swapping two corners in the face would turn the expected normal round.
        var mesh = (Mesh)CodecFor("t.obj").Decode("t", Encoding.UTF8.GetBytes("v 0 0 0\nv 0 0 1\nv 1 0 0\nf 1 2 3\n"));
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Y, 5));

        var cube = Mesh.Cube();
        var again = (Mesh)CodecFor("c.obj").Decode("c", CodecFor("c.obj").Encode!(cube));
        Assert.Equal(cube.Indices.Length, again.Indices.Length);
        // Corners are compared through the index arrays, because the decoder may number the
        // vertices differently from the cube it was written from.
        for (int i = 0; i < cube.Indices.Length; i++)
        {
            Assert.Equal(cube.Vertices[cube.Indices[i]], again.Vertices[again.Indices[i]]);
            Assert.Equal(cube.UV[cube.Indices[i]], again.UV[again.Indices[i]]);
            Assert.Equal(cube.Normals[cube.Indices[i]], again.Normals[again.Indices[i]]);
        }
    }

    /// <summary>
    /// The cases are a face index past the two vertices, a vertex with two coordinates, a face with
    /// two corners, a coordinate that is no number, and a file without faces. The last has no line
    /// to blame, so its message says what is absent.
    /// </summary>
    [Theory]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2 3\n", "line 3")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 1 1\nf 1 2 3\n", "line 3")]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2\n", "line 3")]
    [InlineData("v 0 0 0\nv 1 0 x\n", "line 2")]
    [InlineData("# nothing\n", "no faces")]
    public void Bad_obj_files_name_the_mesh_and_line(string obj, string where)
    {
        var e = Assert.Throws<FormatException>(() => CodecFor("bad.obj").Decode("bad", Encoding.UTF8.GetBytes(obj)));
        Assert.Contains("'bad'", e.Message);
        Assert.Contains(where, e.Message);
    }

    [Fact]
    public void Material_file_reads_shader_colour_queue_texture_and_floats_and_writes_them_back()
    {
        const string json = """
            { "shader": "Unlit/Transparent", "color": "#FF800040", "renderQueue": 3100,
              "texture": "Art/Glass", "textureScale": [2, 3], "floats": { "_Fog": 0.5 } }
            """;
        var codec = CodecFor("Glass.material.json");
        Assert.Equal("material", codec.Tag);
        var m = (Material)codec.Decode("Glass", Encoding.UTF8.GetBytes(json));
        Assert.Equal("Unlit/Transparent", m.Shader.Name);
        // The hex digits are read as red, green, blue, alpha: FF, 80, 00, 40 give 255, 128, 0, 64.
        Assert.Equal(Color.FromBytes(255, 128, 0, 64), m.Color);
        Assert.Equal(3100, m.RenderQueue);
        Assert.Equal("Art/Glass", m.MainTextureName);
        Assert.Equal(new Vector2(2, 3), m.TextureScale);
        Assert.Equal(0.5f, m.GetFloat("_Fog"));

        var back = (Material)codec.Decode("Glass", codec.Encode!(m));
        Assert.Equal(m.Shader, back.Shader);
        Assert.Equal(m.Color, back.Color);
        Assert.Equal(m.RenderQueue, back.RenderQueue);
        Assert.Equal(m.MainTextureName, back.MainTextureName);
        Assert.Equal(m.TextureScale, back.TextureScale);
        Assert.Equal(0.5f, back.GetFloat("_Fog"));

        // An empty object is a valid material, with the lit shader and the geometry queue as
        // defaults.
        var plain = (Material)codec.Decode("Plain", "{}"u8.ToArray());
        Assert.Equal(Shader.Lit, plain.Shader);
        Assert.Equal(RenderQueues.Geometry, plain.RenderQueue);
    }

    /// <summary>
    /// The cases are JSON that breaks off, a root that is not an object, a colour with too few hex
    /// digits, a colour array of two numbers, and a queue given as text. JSON syntax errors must
    /// surface as FormatException too, like wrong values.
    /// </summary>
    [Theory]
    [InlineData("{ \"color\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"color\": \"#12\" }")]
    [InlineData("{ \"color\": [1, 2] }")]
    [InlineData("{ \"renderQueue\": \"soon\" }")]
    public void Bad_material_files_are_format_errors_naming_the_material(string json)
    {
        var e = Assert.Throws<FormatException>(() => CodecFor("m.material.json").Decode("Broken", Encoding.UTF8.GetBytes(json)));
        Assert.Contains("'Broken'", e.Message);
    }

    [Fact]
    public void Png_texture_round_trip_keeps_every_pixel()
    {
        var t = new Texture(5, 3, null, "tiny");
        // The factors keep the channels within a byte (at most 200 for red and green) and give
        // each pixel its own colour, so swapped rows or columns would show. Alpha runs from 255
        // down to 251, which reveals a codec that drops it.
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++) t.SetPixel(x, y, Color.FromBytes((byte)(x * 50), (byte)(y * 100), 7, (byte)(255 - x)));
        var codec = CodecFor("tiny.png");
        Assert.Equal("texture", codec.Tag);
        var back = (Texture)codec.Decode("tiny", codec.Encode!(t));
        Assert.Equal(5, back.Width);
        Assert.Equal(3, back.Height);
        Assert.Equal(t.Pixels, back.Pixels);
        Assert.ThrowsAny<Exception>(() => codec.Decode("junk", "not a png at all"u8.ToArray()));
    }
}

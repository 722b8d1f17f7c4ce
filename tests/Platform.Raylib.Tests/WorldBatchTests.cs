using System.Numerics;

namespace Platform.Raylib.Tests;

using Platform.Raylib;

/// <summary>How the world's shapes are gathered into batches, checked without a window.</summary>
public class WorldBatchTests
{
    [Theory]
    // keys in drawing order, may reorder, expected order, expected runs (key:start:count)
    [InlineData("0 1 0 2 1 0", true, "0 2 5 1 4 3", "0:0:3 1:3:2 2:5:1")]
    [InlineData("3 3 3", true, "0 1 2", "3:0:3")]
    [InlineData("2 0 2", true, "0 2 1", "2:0:2 0:2:1")]
    [InlineData("0 1 0 2 1 0", false, "0 1 2 3 4 5", "0:0:1 1:1:1 0:2:1 2:3:1 1:4:1 0:5:1")]
    [InlineData("1 1 0 0 1", false, "0 1 2 3 4", "1:0:2 0:2:2 1:4:1")]
    [InlineData("", true, "", "")]
    public void Opaque_shapes_gather_by_key_and_see_through_ones_keep_their_order(string keys, bool mayReorder, string order, string runs)
    {
        var planner = new BatchPlanner();
        // Twice: the second plan reuses the lists of the first.
        for (int pass = 0; pass < 2; pass++)
        {
            planner.Plan(Numbers(keys), mayReorder);
            Assert.Equal(Numbers(order), planner.order.ToArray());
            Assert.Equal(runs, string.Join(" ", planner.runs.Select(r => $"{r.key}:{r.start}:{r.count}")));
        }
    }

    [Fact]
    public void Points_land_where_raylib_would_have_put_the_shape()
    {
        // A triangle as raylib's generators give it (raylib's space), made a shape the way the
        // scene pass makes its unit shapes: z mirrored into the game's space.
        var raylibPoints = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0.5f) };
        var mirror = Matrix4x4.CreateScale(1, 1, -1);
        var shape = ShapeGeometry.Join(new[] { (raylibPoints, new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ }, new Vector2[3], (int[]?)null, mirror) });

        var world = Matrix4x4.CreateScale(2, 1, 0.5f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.3f, 0.2f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var batch = new ShapeBatch();
        batch.Add(shape, world, new Raylib_cs.Color(10, 20, 30, 255), Vector2.One);

        // What the old path drew: the model matrix raylib takes, applied to raylib's points.
        var model = Matrix4x4.Transpose(RaylibSpace.ModelMatrix(world));
        for (int i = 0; i < 3; i++)
        {
            var expected = Vector3.Transform(raylibPoints[i], model);
            var p = batch.positions;
            Assert.Equal(expected.X, p[i * 3], 4);
            Assert.Equal(expected.Y, p[i * 3 + 1], 4);
            Assert.Equal(expected.Z, p[i * 3 + 2], 4);
        }
        Assert.Equal(new byte[] { 10, 20, 30, 255, 10, 20, 30, 255, 10, 20, 30, 255 }, batch.colors.ToArray());
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(1f, -2f, -1f)]
    [InlineData(-1f, -1f, -1f)]
    public void Triangles_keep_their_front_facing_their_normals_under_any_transform(float sx, float sy, float sz)
    {
        // One triangle as raylib makes them: its corners wind counter-clockwise round its
        // normal (+z), which is its front; made a shape in the game's space as the pass does.
        var shape = ShapeGeometry.Join(new[]
        {
            (new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) }, new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
                new Vector2[3], (int[]?)null, Matrix4x4.CreateScale(1, 1, -1)),
        });
        var batch = new ShapeBatch();
        var world = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateRotationY(0.4f);
        batch.Add(shape, world, default, Vector2.One);

        var p = batch.positions.ToArray();
        var i = batch.indices.ToArray();
        Vector3 Point(int k) => new(p[i[k] * 3], p[i[k] * 3 + 1], p[i[k] * 3 + 2]);
        var facing = Vector3.Cross(Point(1) - Point(0), Point(2) - Point(0));
        var n = batch.normals;
        var normal = new Vector3(n[0], n[1], n[2]);
        Assert.True(Vector3.Dot(facing, normal) > 0f, $"front {facing} against normal {normal}");
    }

    [Fact]
    public void Batches_offset_indices_scale_texture_coordinates_and_stop_when_full()
    {
        var quad = new ShapeGeometry(
            new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) },
            new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
            new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            new ushort[] { 0, 1, 2, 0, 2, 3 });
        var batch = new ShapeBatch();
        batch.Add(quad, Matrix4x4.Identity, default, Vector2.One);
        batch.Add(quad, Matrix4x4.CreateTranslation(5, 0, 0), default, new Vector2(3, 2));
        Assert.Equal(new ushort[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 }, batch.indices.ToArray());
        Assert.Equal(new float[] { 0, 0, 3, 0, 3, 2, 0, 2 }, batch.uvs[8..].ToArray());
        Assert.Equal(2, batch.shapeCount);

        // Filling up to the limit: the batch says when the next shape does not fit.
        batch.Clear();
        int added = 0;
        while (batch.Fits(quad))
        {
            batch.Add(quad, Matrix4x4.Identity, default, Vector2.One);
            added++;
        }
        Assert.Equal(ShapeBatch.MaxVertices / 4, added);
        Assert.Equal(ShapeBatch.MaxVertices - 1, batch.indices.ToArray().Max());
        Assert.Throws<InvalidOperationException>(() => batch.Add(quad, Matrix4x4.Identity, default, Vector2.One));

        // Once grown, filling it again allocates nothing.
        batch.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 100; k++) batch.Add(quad, Matrix4x4.CreateTranslation(k, 0, 0), default, Vector2.One);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    // Frames filled one after another into one batch: shape letters (a and b small, D big),
    // with ' for a moved copy and * for a new colour. Then the first point and index each frame
    // wrote, as TakeChanges reports them ("-" when it wrote nothing).
    [InlineData("a b D|a b D", "0:0|-")]
    [InlineData("a b D|a b' D", "0:0|4:6")]
    [InlineData("a b D|a b D*", "0:0|8:12")]
    [InlineData("a b D|D b a", "0:0|0:0")]
    // A frame with fewer shapes, then the first ones again: what the big shape wrote over is placed again.
    [InlineData("a b|D|a b", "0:0|0:0|0:0")]
    [InlineData("a b D|a b|a b D", "0:0|-|-")]
    [InlineData("a b D|a|a b' D", "0:0|-|4:6")]
    public void A_batch_filled_again_places_only_what_changed(string frames, string changes)
    {
        var small = Quad(1);
        var big = Quad(2);
        var batch = new ShapeBatch();
        var reported = new List<string>();
        foreach (var frame in frames.Split('|'))
        {
            batch.Clear();
            var fresh = new ShapeBatch();
            foreach (var name in frame.Split(' '))
            {
                var shape = char.IsUpper(name[0]) ? big : small;
                var world = Matrix4x4.CreateTranslation(name[0], name.Contains('\'') ? 1 : 0, 0);
                var color = name.Contains('*') ? new Raylib_cs.Color(200, 0, 0, 255) : new Raylib_cs.Color(0, 0, 200, 255);
                batch.Add(shape, world, color, Vector2.One);
                fresh.Add(shape, world, color, Vector2.One);
            }
            // Whatever was kept, the batch holds what a fresh one would.
            Assert.Equal(fresh.positions.ToArray(), batch.positions.ToArray());
            Assert.Equal(fresh.normals.ToArray(), batch.normals.ToArray());
            Assert.Equal(fresh.colors.ToArray(), batch.colors.ToArray());
            Assert.Equal(fresh.indices.ToArray(), batch.indices.ToArray());
            var (v, i) = batch.TakeChanges();
            reported.Add(v == batch.vertexCount && i == batch.indexCount ? "-" : $"{v}:{i}");
        }
        Assert.Equal(changes, string.Join("|", reported));

        // A quad of one unit, or of two quads side by side.
        static ShapeGeometry Quad(int parts)
        {
            var pieces = new List<(Vector3[], Vector3[], Vector2[], int[]?, Matrix4x4)>();
            for (int k = 0; k < parts; k++)
                pieces.Add((new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) },
                    new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ }, new Vector2[4], new[] { 0, 1, 2, 0, 2, 3 },
                    Matrix4x4.CreateTranslation(k * 2, 0, 0)));
            return ShapeGeometry.Join(pieces);
        }
    }

    [Fact]
    public void Joined_pieces_share_equal_corners_and_keep_their_triangles_in_order()
    {
        // Two triangles as soup (six corners), sharing an edge, then the same moved up.
        var soup = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) };
        var normals = Enumerable.Repeat(Vector3.UnitZ, 6).ToArray();
        var uvs = new Vector2[6];
        var shape = ShapeGeometry.Join(new[]
        {
            (soup, normals, uvs, (int[]?)null, Matrix4x4.Identity),
            (soup, normals, uvs, (int[]?)new[] { 5, 4, 3 }, Matrix4x4.CreateTranslation(0, 0, 2)),
        });
        Assert.Equal(4 + 3, shape.vertexCount);
        Assert.Equal(new ushort[] { 0, 1, 2, 0, 2, 3, 4, 5, 6 }, shape.indices);
        Assert.Equal(new Vector3(0, 1, 2), shape.positions[4]);
    }

    [Fact]
    public void A_shape_flattened_to_nothing_along_an_axis_still_has_normals_across_it()
    {
        // A ball squashed flat (a blob on the ground) has no inverse; its normals point up or down.
        var turn = ShapeBatch.NormalMatrix(Matrix4x4.CreateScale(2, 0, 3));
        var n = Vector3.Normalize(Vector3.TransformNormal(Vector3.Normalize(new Vector3(0.3f, 0.8f, -0.2f)), turn));
        Assert.Equal(1f, n.Y, 5);
        var regular = ShapeBatch.NormalMatrix(Matrix4x4.CreateScale(2, 1, 1));
        Assert.Equal(Vector3.Normalize(new Vector3(0.5f, 1, 0)), Vector3.Normalize(Vector3.TransformNormal(new Vector3(1, 1, 0), regular)));
    }

    static int[] Numbers(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
}

namespace Megastomp.Engine.Tests.Rendering;

/// <summary>
/// The sight lines keep each renderer's bounds between gathers: whatever changed since (the renderer
/// or a parent moved, its mesh was swapped, its slot in the draw list went to another) is measured
/// again, so a gather always sees the scene as it is now.
/// </summary>
public class SightLinesTests
{
    static readonly Vector3 Eye = new(0, 2, -10);
    static readonly Vector3[] Point = [new(0, 2, 10)];

    static MeshRenderer Wall(string name, Vector3 at, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = new Vector3(6, 6, 1);
        return go.AddComponent<MeshRenderer>();
    }

    static int Seen(SightLines lines, Runtime rt)
    {
        lines.Gather(rt.Draw, Eye, Point, null);
        return lines.CountSeen(Point);
    }

    [Fact]
    public void A_wall_is_seen_where_it_stands_now_after_it_its_parent_or_its_mesh_changed()
    {
        using var game = new TestGame();
        var rt = game.Runtime;
        var lines = new SightLines();
        var holder = new GameObject("holder");
        var wall = Wall("wall", Vector3.Zero, holder.Transform);
        game.Step(1);
        Assert.Equal(0, Seen(lines, rt));

        holder.Transform.Position = new Vector3(40, 0, 0); // the parent carries it out of the line
        Assert.Equal(1, Seen(lines, rt));
        wall.Transform.LocalPosition = new Vector3(-40, 0, 0); // and the wall itself back into it
        Assert.Equal(0, Seen(lines, rt));

        wall.Transform.LocalScale = new Vector3(0.05f, 0.05f, 0.05f);
        Assert.Equal(1, Seen(lines, rt)); // a speck off the line
        // Only the mesh changes: a sheet across the line at this same small scale.
        wall.Mesh = new Mesh("sheet", [new(-400, -400, 0), new(400, -400, 0), new(0, 400, 0)], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [0, 1, 2]);
        Assert.Equal(0, Seen(lines, rt));
        // Two gathers share what one measured: the second lines object sees the same.
        Assert.Equal(0, Seen(new SightLines(), rt));
    }

    // An object keeps its first renderer apart from the rest: whichever leaves, the others still
    // follow the object when it moves (into the line, where stale bounds would miss them).
    [Fact]
    public void Every_renderer_still_on_an_object_follows_it_after_one_leaves_or_comes_back()
    {
        using var game = new TestGame();
        var rt = game.Runtime;
        var lines = new SightLines();
        var first = Wall("two walls", new Vector3(40, 0, 0));
        var second = first.GameObject.AddComponent<MeshRenderer>();
        var t = first.Transform;
        game.Step(1);
        Assert.Equal(1, Seen(lines, rt));

        first.Enabled = false;
        t.Position = Vector3.Zero;
        Assert.Equal(0, Seen(lines, rt)); // the second came along
        first.Enabled = true;
        second.Enabled = false;
        t.Position = new Vector3(40, 0, 0);
        Assert.Equal(1, Seen(lines, rt));
        t.Position = Vector3.Zero;
        Assert.Equal(0, Seen(lines, rt)); // the first came along
        second.Enabled = true;
        first.Enabled = false;
        t.Position = new Vector3(-40, 0, 0);
        Assert.Equal(1, Seen(lines, rt));
        t.Position = Vector3.Zero;
        Assert.Equal(0, Seen(lines, rt)); // and the second again
    }

    // A town tile's triangles lie in many cells: a line is stopped by the one small panel on it and
    // passes through the gaps between the others, wherever the panels come in the mesh's lists.
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-48f, true)]
    [InlineData(72f, true)]
    [InlineData(12f, false)]
    [InlineData(-30f, false)]
    public void A_line_across_a_spread_mesh_meets_only_the_panels_on_it(float x, bool hidden)
    {
        using var game = new TestGame();
        var rt = game.Runtime;
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        // Panels 2 wide every 24 along x, listed out of order, each two triangles facing the eye.
        foreach (int i in (int[])[3, -2, 0, 5, -4, 1, 4, -1, 2, -3])
        {
            int b = vertices.Count;
            float cx = i * 24;
            vertices.AddRange([new(cx - 1, 1, 0), new(cx + 1, 1, 0), new(cx + 1, 3, 0), new(cx - 1, 3, 0)]);
            indices.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var tile = new GameObject("tile").AddComponent<MeshRenderer>();
        tile.Mesh = new Mesh("tile", [.. vertices], [.. vertices.Select(_ => -Vector3.UnitZ)], [.. indices]);
        game.Step(1);
        var lines = new SightLines();
        Vector3[] point = [new(x, 2, 10)];
        lines.Gather(rt.Draw, new Vector3(x, 2, -10), point, null);
        Assert.Equal(hidden ? 0 : 1, lines.CountSeen(point));
    }

    [Fact]
    public void A_slot_handed_to_another_renderer_is_measured_for_that_renderer()
    {
        using var game = new TestGame();
        var rt = game.Runtime;
        var lines = new SightLines();
        var aside = new List<MeshRenderer>();
        for (int i = 0; i < 12; i++) aside.Add(Wall("aside" + i, new Vector3(30 + 10 * i, 0, 0)));
        var wall = Wall("wall", Vector3.Zero);
        game.Step(1);
        Assert.Equal(0, Seen(lines, rt));

        // Enough renderers leave that the draw list is packed: the wall moves to another slot.
        foreach (var r in aside.Take(8)) r.Enabled = false;
        Assert.Equal(0, Seen(lines, rt));
        wall.Enabled = false;
        Assert.Equal(1, Seen(lines, rt));
        // A newcomer takes a freed slot: measured as itself, not as what stood there before.
        foreach (var r in aside.Take(8)) r.Enabled = true;
        var late = Wall("late", new Vector3(0, 0, 3));
        game.Step(1);
        Assert.Equal(0, Seen(lines, rt));
        late.Enabled = false;
        wall.Enabled = true;
        aside[0].Transform.Position = Vector3.Zero;
        Assert.Equal(0, Seen(lines, rt));
        wall.Enabled = false;
        Assert.Equal(0, Seen(lines, rt)); // the moved one now blocks on its own
        aside[0].Enabled = false;
        Assert.Equal(1, Seen(lines, rt));
    }

    [Fact]
    public void Where_no_sight_lines_are_gathered_renderers_that_left_are_not_kept()
    {
        using var game = new TestGame();
        var rt = game.Runtime;
        var keep = Wall("keep", Vector3.Zero);
        for (int i = 0; i < 2000; i++)
        {
            var gone = Wall("gone" + i, new Vector3(i, 0, 0));
            game.Step(1);
            Component.Destroy(gone.GameObject);
            game.Step(1);
        }
        Assert.True(rt.Draw.BoundsQueue.Count < 100, $"{rt.Draw.BoundsQueue.Count} renderers wait to be measured");
        keep.Transform.Position = new Vector3(0, 0, 0.5f);
        Assert.Equal(0, Seen(new SightLines(), rt)); // the one still drawn is measured all the same
    }

    // A level's meshes are made ready while it is still being built, so inactive: the ones near its
    // start are, the far ones wait for a line to reach them, and a prepared mesh stops lines as before.
    [Fact]
    public void Meshes_near_a_point_are_prepared_inactive_and_still_stop_lines()
    {
        using var game = new TestGame();
        var rt = game.Runtime;
        var holder = new GameObject("building");
        holder.SetActive(false);
        static Mesh Sheet(string name) => new(name, [new(-400, -400, 0), new(400, -400, 0), new(0, 400, 0)], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [0, 1, 2]);
        var near = Wall("near", Vector3.Zero, holder.Transform);
        near.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        near.Mesh = Sheet("near sheet");
        var far = Wall("far", new Vector3(500, 0, 0), holder.Transform);
        far.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        far.Mesh = Sheet("far sheet");

        foreach (var _ in SightLines.PrepareSteps([holder], Vector3.Zero, 20f)) { }
        Assert.True(SightLines.Sorted(near.Mesh!));
        Assert.False(SightLines.Sorted(far.Mesh!));

        holder.SetActive(true);
        game.Step(1);
        Assert.Equal(0, Seen(new SightLines(), rt));
    }
}

using Megastomp.Engine;

namespace Megastomp.Desktop.Rendering;

// A static that appears after its tile was built (a rubble mound that has finished growing) goes into
// the tile's late part: a small mesh of its own beside the tile's, built again when another joins, at
// most one tile a frame. The tile's own meshes are left as they are; until its turn it is drawn as a
// mover. Once no other has joined for a while the tile is built again whole, in the queue of
// compactions (one tile a frame), so in the end it is drawn as few meshes as before.
public sealed partial class SceneRenderer
{
    /// <summary>Frames after its last late build that a tile is built again whole, its late part folded in.</summary>
    const int FoldDelayFrames = 120;

    /// <summary>Tiles with statics waiting for their late part, in the order they joined.</summary>
    readonly Queue<Chunk> _late = new();

    /// <summary>Puts a new static into its tile's late part when the tile is already built and not about to be; false otherwise.</summary>
    bool JoinLate(StaticEntry e)
    {
        if (!_chunks.TryGetValue(ChunkKey(e.World), out var chunk) || !chunk.Built || chunk.Dirty) return false;
        chunk.Members.Add(e);
        e.Chunk = chunk;
        e.Waiting = true;
        chunk.Late.Add(e);
        if (!chunk.LateQueued)
        {
            chunk.LateQueued = true;
            _late.Enqueue(chunk);
        }
        return true;
    }

    /// <summary>Builds the late part of the first tile waiting for one; a tile built whole meanwhile needs none.</summary>
    void BuildLateOne(ref RenderStats stats)
    {
        while (_late.Count > 0)
        {
            var chunk = _late.Dequeue();
            chunk.LateQueued = false;
            if (chunk.Dirty || !chunk.Built || !HasWaiting(chunk)) continue;
            BuildLate(chunk);
            stats.LateBuilds++;
            return;
        }
    }

    static bool HasWaiting(Chunk chunk)
    {
        foreach (var e in chunk.Late)
            if (e.Waiting && ReferenceEquals(e.Chunk, chunk)) return true;
        return false;
    }

    /// <summary>The tile's late part built again from its late members still there; its own meshes untouched.</summary>
    void BuildLate(Chunk chunk)
    {
        for (int i = chunk.MainMeshes; i < chunk.Meshes.Count; i++)
        {
            chunk.Vertices -= chunk.Meshes[i].VertexCount;
            chunk.Meshes[i].Dispose();
        }
        chunk.Meshes.RemoveRange(chunk.MainMeshes, chunk.Meshes.Count - chunk.MainMeshes);
        chunk.DeadVertices -= chunk.LateDead;
        chunk.LateDead = 0;
        var late = chunk.Late;
        int kept = 0;
        for (int i = 0; i < late.Count; i++)
            if (ReferenceEquals(late[i].Chunk, chunk)) late[kept++] = late[i];
        late.RemoveRange(kept, late.Count - kept);
        if (late.Count == 0) return;
        var builder = new GeometryBuilder();
        foreach (var e in late)
        {
            var (mesh, start, count) = builder.Add(Entry(e.Mesh).Geometry, e.World, e.Color, e.Unlit, StandsOnGround(e));
            (e.MeshIndex, e.VertexStart, e.VertexCount) = (mesh < 0 ? -1 : chunk.MainMeshes + mesh, start, count);
            e.Waiting = false;
        }
        var meshes = builder.Finish();
        foreach (var m in meshes) chunk.Vertices += m.VertexCount;
        chunk.Meshes.AddRange(meshes);
        foreach (var e in late)
            if (e.Faded)
            {
                if (e.MeshIndex >= 0) chunk.Meshes[e.MeshIndex].Collapse(e.VertexStart, e.VertexCount);
                else _split.Add(e);
            }
        if (!chunk.CompactQueued)
        {
            chunk.CompactQueued = true;
            _compact.Enqueue(chunk);
        }
        chunk.CompactAfter = Math.Max(chunk.CompactAfter, _frame + FoldDelayFrames);
        if (_split.Count == 0) return;
        // Split over meshes: it cannot be folded away while faded, so it leaves the tile.
        foreach (var e in _split) { e.Faded = false; e.Cut = true; Leave(e); }
        _split.Clear();
    }
}

/*
 * Runs navigation agents inside a real game loop and checks where they end up. Field puts a
 * walkability grid into the runtime's navigation and Agent spawns a walker with known speed,
 * acceleration and radius. The tests then set Destination, step frames and read positions,
 * RemainingDistance, or the navigation's own counters. The grid belongs to the running game, so
 * each test builds its TestGame first and sets a grid before it steps.
 */
using Megastomp.Engine.Navigation;
using Megastomp.Engine.Physics;

namespace Megastomp.Engine.Tests.Navigation;

public class NavigationTests
{
    // A 60 × 60 field of 1-unit cells from (-30, -30), with a block from x -6..6, z -6..6 in the middle.
    static NavGrid Field(TestGame game, bool block = true)
    {
        var grid = new NavGrid(-30, -30, 60, 60, 1f);
        // The far edge is 5.99 because 6 is already the border of the next cell; the last cell
        // meant to be blocked runs from 5 to 6.
        if (block) grid.Mark(-6, -6, 5.99f, 5.99f, true);
        game.Runtime.Navigation.SetGrid(grid);
        return grid;
    }

    static NavMeshAgent Agent(Vector3 at, float speed = 6f, float radius = 0.5f)
    {
        var go = new GameObject("agent");
        go.Transform.Position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.Speed = speed;
        a.Acceleration = 40f;
        a.Radius = radius;
        return a;
    }

    [Fact]
    public void An_agent_walks_round_a_block_to_its_destination_without_entering_it()
    {
        using var game = new TestGame();
        var grid = Field(game);
        var agent = Agent(new Vector3(0, 0, -12));
        agent.Destination = new Vector3(0, 0, 12);
        // The walkable check sits inside the condition, so it fails at the frame where the agent
        // cuts a corner, not just at the end. 1200 frames are 20 seconds, well past the 9 allowed
        // below.
        int frames = game.RunUntil(() =>
        {
            Assert.True(grid.IsWalkable(agent.Transform.Position), $"inside the block at {agent.Transform.Position}");
            return agent.RemainingDistance < 0.3f;
        }, 1200);
        // The way round is about 36 units at 6 per second: not a straight line through, and no wandering.
        Assert.InRange(frames / 60f, 4.5f, 9f);
    }

    [Fact]
    public void A_moving_destination_is_followed_and_agents_share_one_field_per_target_cell()
    {
        using var game = new TestGame();
        Field(game);
        // Twenty agents in a row at z -20, from x -20 to x 18, so they come at the block from both
        // sides and the middle.
        var agents = Enumerable.Range(0, 20).Select(i => Agent(new Vector3(-20 + i * 2f, 0, -20))).ToList();
        var target = new Vector3(0, 0, 15);
        for (int f = 0; f < 300; f++)
        {
            // Setting the same point again each frame must be cheap: 6000 assignments here may
            // cost two fields at the most.
            foreach (var a in agents) a.Destination = target;
            game.Step();
        }
        int fields = game.Runtime.Navigation.FieldsComputed;
        Assert.True(fields <= 2, $"{fields} fields for one target cell");
        // The target runs off to the other side of the block: they turn round it and follow.
        target = new Vector3(0, 0, -15);
        for (int f = 0; f < 600; f++)
        {
            foreach (var a in agents) a.Destination = target;
            game.Step();
        }
        // The limit is wide because twenty agents of radius 0.5 crowd round one point and can't
        // all stand on it.
        float worst = agents.Max(a => Vector3.Distance(a.Transform.Position, target));
        Assert.True(worst < 8f, $"farthest agent still {worst:0.0} from the moved target");
    }

    [Fact]
    public void Agents_heading_for_one_point_do_not_stack()
    {
        using var game = new TestGame();
        Field(game, block: false);
        var a = Agent(new Vector3(-5, 0, 0), radius: 0.6f);
        var b = Agent(new Vector3(5, 0, 0), radius: 0.6f);
        var c = Agent(new Vector3(0, 0, 5), radius: 0.6f);
        for (int f = 0; f < 400; f++)
        {
            // All three are sent to the same point in every frame, so they keep pushing inwards
            // while they are kept apart.
            a.Destination = b.Destination = c.Destination = Vector3.Zero;
            game.Step();
        }
        // Two radii of 0.6 make 1.2; the limit of 0.9 lets the crowd squeeze a little.
        foreach (var (p, q) in new[] { (a, b), (a, c), (b, c) })
            Assert.True(Vector3.Distance(p.Transform.Position, q.Transform.Position) > 0.9f, "two agents on top of each other");
    }

    [Fact]
    public void An_unreachable_destination_brings_the_agent_as_near_as_it_can_and_a_freed_footprint_opens_the_way()
    {
        using var game = new TestGame();
        // A wall across the whole field at z 0..2, made by a collider the navigation watches.
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0, 1, 1);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(60, 2, 2);
        var grid = new NavGrid(-30, -30, 60, 60, 1f);
        var footprint = new Aabb(new Vector3(-30, 0, 0), new Vector3(30, 0, 1.99f));
        grid.Mark(footprint.Min.X, footprint.Min.Z, footprint.Max.X, footprint.Max.Z, true);
        // The pair ties the collider to the cells it blocks, which is what lets the navigation
        // free them once the collider is gone.
        game.Runtime.Navigation.SetGrid(grid, [(box, footprint)]);
        var agent = Agent(new Vector3(0, 0, -10));
        agent.Destination = new Vector3(0, 0, 10);
        game.Step(300);
        var p = agent.Transform.Position;
        Assert.InRange(p.Z, -2f, 0f); // pressed up against the wall, as near as it gets
        Assert.InRange(MathF.Abs(p.X), 0f, 2f);

        // Nobody sets Destination again after this: the agent has to notice the opened cells and
        // walk on by itself.
        Component.Destroy(wall);
        game.Step(240);
        Assert.True(agent.RemainingDistance < 0.5f, $"still {agent.RemainingDistance:0.0} away after the wall went");
    }

    [Fact]
    public void A_stopped_agent_stays_and_keeps_its_destination()
    {
        using var game = new TestGame();
        Field(game, block: false);
        var agent = Agent(new Vector3(0, 0, -10));
        agent.Destination = new Vector3(0, 0, 10);
        game.Step(30);
        agent.IsStopped = true;
        game.Step(30); // it brakes
        // Taken after braking. Losing 6 units per second at 40 per second squared takes 0.15
        // seconds, or 9 frames, so 30 leave room.
        var held = agent.Transform.Position;
        game.Step(60);
        Assert.Equal(held, agent.Transform.Position);
        agent.IsStopped = false;
        game.Step(300);
        Assert.True(agent.RemainingDistance < 0.3f);
    }

    [Fact]
    public void Agents_keep_steering_after_a_smaller_grid_replaces_a_bigger_one()
    {
        using var game = new TestGame();
        // A big city's grid with agents spread over its far corner, then a small one (a lower level).
        game.Runtime.Navigation.SetGrid(new NavGrid(-200, -200, 200, 200, 2f));
        var far = new List<NavMeshAgent>();
        // Cells of 2 units make this grid reach from -200 to 200. The agents stand at 150 to 175,
        // far outside the 60-unit field that follows.
        for (int i = 0; i < 6; i++) far.Add(Agent(new Vector3(150 + i * 5, 0, 150 + i * 5)));
        game.Step(3);
        foreach (var a in far) Component.Destroy(a.GameObject);
        Field(game, block: false);
        var agent = Agent(new Vector3(0, 0, -10));
        agent.Destination = new Vector3(0, 0, 10);
        game.Step(240);
        // Checked as well as the arrival, so a step that logs an error but still moves the agent
        // fails too.
        Assert.Equal(0, game.Runtime.Log.Errors);
        Assert.True(agent.RemainingDistance < 0.3f, $"still {agent.RemainingDistance:0.0} away");
    }
}

/*
 * Tests path following, walkability and neighbour lookup without an engine. Most set-ups go
 * through Island for the world, Agent to place and register an agent, and Run to advance the
 * navigation in 1/60 s frames. The physics world serves as geometry here and is never stepped;
 * agents move through NavSystem.Update. The test that calls Island owns the returned world and
 * disposes it.
 */
using System.Numerics;
using Tidehold.Platform.Physics;

namespace Tidehold.Platform.Tests.Physics;

public class NavigationTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A 20 × 20 island (top at y = 0) in a water trigger on layer 4.</summary>
    private static (PhysicsWorld World, NavSystem Nav) Island()
    {
        var world = new PhysicsWorld();
        world.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        world.StaticBox(new Vector3(0, -1.5f, 0), new Vector3(80, 1, 80), layer: 4, trigger: true);
        return (world, new NavSystem(world));
    }

    /// <summary>
    /// Add puts the agent under nav's updates; the test keeps the same object and reads position
    /// and velocity from it.
    /// </summary>
    private static NavAgentState Agent(NavSystem nav, Vector3 at, float stopping = 0f)
    {
        var agent = new NavAgentState { Position = at, StoppingDistance = stopping, Speed = 3.5f, Acceleration = 8f, Radius = 0.4f };
        nav.Add(agent);
        return agent;
    }

    /// <summary>
    /// The callback runs before each update, so it sees the positions of the previous frame, and a
    /// destination it sets is there for the update that follows. The frame count is cut down to a
    /// whole number.
    /// </summary>
    private static void Run(NavSystem nav, float seconds, Action? eachFrame = null)
    {
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            eachFrame?.Invoke();
            nav.Update(Dt);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void Agent_StopsAtItsStoppingDistance(float stopping)
    {
        var (world, nav) = Island();
        using var _ = world;
        var agent = Agent(nav, new Vector3(-6, 0, -6), stopping);
        var target = new Vector3(5, 0, 4);
        agent.SetDestination(target);
        Run(nav, 8f);
        float d = Vector2.Distance(new Vector2(agent.Position.X, agent.Position.Z), new Vector2(target.X, target.Z));
        // The route is about 14.9 m, some 4.5 s at 3.5 m/s, so 8 s are enough to arrive. With a
        // stopping distance of 0 the lower bound is negative and the upper one alone decides.
        Assert.InRange(d, stopping - 0.2f, stopping + 0.05f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(0f, agent.Position.Y, 3);
    }

    [Fact]
    public void Agent_ChasingATargetOverTheWater_NeverLeavesTheIsland()
    {
        var (world, nav) = Island();
        using var _ = world;
        var agent = Agent(nav, Vector3.Zero);
        var target = new Vector3(25, 0, 3);
        float maxX = float.MinValue;
        Run(nav, 6f, () =>
        {
            // Setting the destination anew each frame imitates a chase; the goal is 15 m past the
            // island's edge.
            agent.SetDestination(target);
            maxX = Math.Max(maxX, agent.Position.X);
        });
        Assert.True(nav.Grid.IsWalkableAt(agent.Position));
        // The edge at 10 less the radius of 0.4 allows 9.6, plus 0.01 for rounding. The lower
        // bound proves that the agent did walk up to the edge and did not just stay put.
        Assert.InRange(maxX, 8.5f, 10f - 0.4f + 0.01f);
    }

    [Fact]
    public void Agent_WalksAroundAWall()
    {
        var (world, nav) = Island();
        using var _ = world;
        // The wall spans z from -7 to 7 across the straight line, which leaves 3 m open at each
        // end.
        world.StaticBox(new Vector3(0, 1, 0), new Vector3(1, 2, 14));       // wall across the middle, gaps at both ends
        var agent = Agent(nav, new Vector3(-5, 0, 0));
        var target = new Vector3(5, 0, 0);
        agent.SetDestination(target);
        bool hitWall = false;
        // Closer than 0.9 to x = 0, half the wall plus the radius, the agent would be touching the
        // wall. Beyond 7 in z that does not count, since it has to pass there.
        Run(nav, 12f, () => hitWall |= MathF.Abs(agent.Position.X) < 0.5f + 0.4f && MathF.Abs(agent.Position.Z) < 7f);
        Assert.False(hitWall);
        Assert.True(Vector3.Distance(agent.Position, target) < 0.1f, $"ended at {agent.Position}");
    }

    [Fact]
    public void DisabledAgent_StopsAtOnce()
    {
        var (world, nav) = Island();
        using var _ = world;
        var agent = Agent(nav, new Vector3(-6, 0, 0));
        agent.SetDestination(new Vector3(6, 0, 0));
        Run(nav, 1f);
        Assert.True(agent.Velocity.Length() > 1f);
        agent.Enabled = false;
        // The position is taken before the update that first sees the flag, so that update must
        // not move the agent either.
        var at = agent.Position;
        nav.Update(Dt);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Run(nav, 1f);
        Assert.Equal(at, agent.Position);
    }

    [Fact]
    public void AgentsWithOneDestination_KeepApart()
    {
        var (world, nav) = Island();
        using var _ = world;
        var agents = new List<NavAgentState>();
        // Neighbours start 0.5 apart, closer than two radii of 0.4 allow, and share one goal.
        // Ending more than 0.5 apart therefore takes active separation, though some squeezing
        // below 0.8 is accepted.
        for (int i = 0; i < 5; i++) agents.Add(Agent(nav, new Vector3(-7 + i * 0.5f, 0, -7), stopping: 1f));
        var target = new Vector3(4, 0, 4);
        Run(nav, 10f, () => { foreach (var a in agents) a.SetDestination(target); });
        for (int i = 0; i < agents.Count; i++)
        {
            Assert.True(nav.Grid.IsWalkableAt(agents[i].Position));
            for (int j = i + 1; j < agents.Count; j++)
                Assert.True(Vector3.Distance(agents[i].Position, agents[j].Position) > 0.5f, $"agents {i} and {j} overlap");
        }
    }

    [Fact]
    public void Grid_Rebakes_WhenStaticGeometryAppears()
    {
        var (world, nav) = Island();
        using var _ = world;
        var beside = new Vector3(4.2f, 0, 3);   // 0.2 m from the crate's side, inside an agent's radius
        nav.EnsureBaked();
        Assert.True(nav.Grid.IsWalkableAt(beside));
        // The crate's side is at x = 4. The test does not tell nav about it: EnsureBaked itself
        // has to notice that the geometry changed, here and again after the removal.
        var crate = world.StaticBox(new Vector3(3, 0.75f, 3), new Vector3(2, 1.5f, 2));
        nav.EnsureBaked();
        Assert.False(nav.Grid.IsWalkableAt(beside));
        world.RemoveCollider(crate);
        nav.EnsureBaked();
        Assert.True(nav.Grid.IsWalkableAt(beside));
    }
}

public class NavigationWithoutAPathTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The first value of a row names the case in failure messages.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Cases => new()
    {
        // Off the grid (far out over the water), heading for the island.
        { "off the grid", new Vector3(30, 0, 30), new Vector3(0, 0, 0) },
        // On the island, with nothing walkable anywhere near the goal.
        { "no walkable cell near the goal", new Vector3(0, 0, 0), new Vector3(500, 0, 500) },
    };

    [Theory, MemberData(nameof(Cases), DisableDiscoveryEnumeration = true)]
    public void AgentWithoutAPath_DoesNotCountAsArrived(string why, Vector3 from, Vector3 goal)
    {
        using var world = new PhysicsWorld();
        world.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var nav = new NavSystem(world);
        var agent = new NavAgentState { Position = from, StoppingDistance = 1f };
        nav.Add(agent);
        agent.SetDestination(goal);
        for (int i = 0; i < 30; i++) nav.Update(Dt);
        Assert.False(agent.HasPath, why);
        // A caller that compares the remaining distance with the stopping distance would take a
        // zero here for an arrival, so the value must stay above it when there is no path.
        Assert.True(agent.RemainingDistance > agent.StoppingDistance, $"{why}: reads {agent.RemainingDistance} m to go");
    }
}

public class NeighbourGridTests
{
    /// <summary>
    /// Checks the grid against a brute-force pass over all pairs. Near may return agents that are
    /// too far away, but a missing index fails.
    /// </summary>
    [Theory]
    [InlineData(1, 0.4f)]
    [InlineData(2, 0.25f)]
    [InlineData(3, 1.5f)]
    public void Grid_FindsEveryAgentWithinReach_AcrossCellEdges(int seed, float radius)
    {
        var random = new Random(seed);
        var agents = new List<NavAgentState>();
        // Positions spread over a 30 m square and radii run from half to one and a half times the
        // given one, so the reach differs from pair to pair.
        for (int i = 0; i < 300; i++)
            agents.Add(new NavAgentState { Position = new Vector3(random.NextSingle() * 30 - 15, 0, random.NextSingle() * 30 - 15), Radius = radius * (0.5f + random.NextSingle()) });
        var grid = new NeighbourGrid();
        grid.Refresh(agents, 0);
        var near = new List<int>();
        for (int i = 0; i < agents.Count; i++)
        {
            near.Clear();
            grid.Near(agents[i].Position, near);
            for (int j = 0; j < agents.Count; j++)
            {
                var d = agents[i].Position - agents[j].Position;
                // j also runs over i itself, at distance zero, so Near has to report the agent
                // standing at the point. Height is left out of the distance.
                if (new Vector2(d.X, d.Z).Length() < agents[i].Radius + agents[j].Radius) Assert.Contains(j, near);
            }
        }
    }
}

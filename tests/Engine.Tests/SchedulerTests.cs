namespace Megastomp.Engine.Tests;

public class SchedulerTests
{
    sealed class Owner : Component { }

    /// <summary>
    /// Random adds, cancels and frames against a plain sorted-list model: calls run in due order, ties
    /// in the order asked, cancelled ones leave the queue at once, and calls asked for while running
    /// wait for a later frame.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Runs_calls_exactly_as_a_sorted_queue_would(int seed)
    {
        using var game = new TestGame();
        var rng = new Random(seed);
        var owners = Enumerable.Range(0, 4).Select(i => new GameObject("o" + i).AddComponent<Owner>()).ToArray();
        var ran = new List<int>();
        var model = new List<(double Due, long Seq, Owner Owner, Action Action, int Id)>();
        var expected = new List<int>();
        var actions = new Dictionary<int, Action>();
        long seq = 0;
        int nextId = 0;

        void Schedule(Owner o, float seconds, bool chain)
        {
            int id = nextId++;
            Action a = null!;
            a = () =>
            {
                ran.Add(id);
                // Some calls schedule another, due at once: it must wait for the next frame.
                if (chain) Schedule(o, 0f, false);
            };
            actions[id] = a;
            model.Add((game.Runtime.Clock.ScaledTime + seconds, seq++, o, a, id));
            o.Invoke(a, seconds);
        }

        for (int frame = 0; frame < 300; frame++)
        {
            int ops = rng.Next(0, 12);
            for (int k = 0; k < ops; k++)
            {
                var o = owners[rng.Next(owners.Length)];
                int roll = rng.Next(100);
                if (roll < 80)
                    Schedule(o, rng.Next(0, 40) / 60f, rng.Next(10) == 0); // many equal due times
                else if (roll < 97 && model.Any(m => m.Owner == o))
                {
                    var victim = model.Where(m => m.Owner == o).ElementAt(rng.Next(model.Count(m => m.Owner == o)));
                    o.CancelInvoke(victim.Action);
                    model.RemoveAll(m => m.Action == victim.Action);
                }
                else
                {
                    o.CancelInvoke();
                    model.RemoveAll(m => m.Owner == o);
                }
                Assert.Equal(model.Count, game.Runtime.ScheduledCount);
            }
            long limit = seq;
            game.Step();
            double now = game.Runtime.Clock.ScaledTime;
            // What the frame should have run, in order (chained calls were added to the model as they ran).
            var due = model.Where(m => m.Due <= now && m.Seq < limit).OrderBy(m => m.Due).ThenBy(m => m.Seq).ToList();
            expected.AddRange(due.Select(m => m.Id));
            model.RemoveAll(m => m.Due <= now && m.Seq < limit && due.Contains(m));
            Assert.Equal(expected, ran);
        }
        Assert.True(ran.Count > 300, $"only {ran.Count} calls ran");
    }

    [Fact]
    public void A_destroyed_owner_takes_its_calls_out_of_the_queue()
    {
        using var game = new TestGame();
        var a = new GameObject("a").AddComponent<Owner>();
        var b = new GameObject("b").AddComponent<Owner>();
        int runs = 0;
        for (int i = 0; i < 50; i++) { a.Invoke(() => runs++, 1f); b.Invoke(() => runs += 100, 1f); }
        Component.Destroy(a.GameObject);
        game.Step();
        Assert.Equal(50, game.Runtime.ScheduledCount);
        game.Step(70);
        Assert.Equal(5000, runs);
    }
}

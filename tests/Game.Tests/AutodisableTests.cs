using Megastomp.Engine;
using Megastomp.Engine.UI;

namespace Megastomp.Game.Tests;

public class AutodisableTests
{
    // Scene-set values are in place before the object wakes, as in a built scene.
    static GameObject Inactive(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    [Fact]
    public void Deactivates_after_its_delay_of_scaled_time_on_each_activation()
    {
        using var game = new TestGame("level", smallTown: true);
        var go = Inactive("Flash");
        go.AddComponent<autodisable>().disabletime = 0.5f;
        go.SetActive(true);
        game.StepSeconds(0.45f);
        Assert.True(go.ActiveSelf);
        game.StepSeconds(0.1f);
        Assert.False(go.ActiveSelf);

        go.SetActive(true);
        Time.TimeScale = 0f;
        game.StepSeconds(2f);
        Assert.True(go.ActiveSelf);
        Time.TimeScale = 1f;
        game.StepSeconds(0.55f);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void Is_empty_never_deactivates()
    {
        using var game = new TestGame("level", smallTown: true);
        var go = Inactive("Label");
        var a = go.AddComponent<autodisable>();
        a.is_empty = true;
        a.disabletime = 0f;
        go.SetActive(true);
        game.StepSeconds(2f);
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void Emptyme_clears_the_label_and_refreshes_the_counter()
    {
        using var game = new TestGame("level", smallTown: true);
        game.Gui.calculatepoints(50);
        var popup = game.Gui.givingtxt!;
        popup.GetComponent<autodisable>()!.emptyme();
        Assert.Equal("", popup.Text);
        Assert.Equal("50/250", game.Gui.gainedtxt!.Text);

        // Without a label it only refreshes; without a controller it only clears.
        var bare = Inactive("Bare").AddComponent<autodisable>();
        bare.is_empty = true;
        bare.GameObject.SetActive(true);
        game.Gui.calculatepoints(10);
        bare.emptyme();
        Assert.Equal("60/250", game.Gui.gainedtxt.Text);
        ingamegui.instance = null;
        popup.Text = "10";
        popup.GetComponent<autodisable>()!.emptyme();
        Assert.Equal("", popup.Text);
        Assert.Equal(0, game.Errors);
    }

    [Fact]
    public void Activation_allocates_nothing_once_warm()
    {
        // Pooled effects are switched on and off all the time.
        using var game = new TestGame("level", smallTown: true);
        var pool = Enumerable.Range(0, 20).Select(i =>
        {
            var go = Inactive("Spark" + i);
            go.AddComponent<autodisable>().disabletime = 0.1f;
            return go;
        }).ToArray();
        long allocated = 0;
        void Cycle(int frames)
        {
            allocated = 0;
            for (int f = 0; f < frames; f++)
            {
                var go = pool[f % pool.Length];
                long before = GC.GetAllocatedBytesForCurrentThread();
                if (!go.ActiveSelf) go.SetActive(true);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                game.Runtime.Step(Runtime.HeadlessFrame);
            }
        }
        Cycle(200); // warm: the queue and its pool at size
        // Warm also means the runtime has finished recompiling the library code underneath, which lags on
        // a loaded machine: a few tries, apart. Garbage made every frame shows in every one of them.
        for (int attempt = 0; attempt < 4; attempt++)
        {
            if (attempt > 0) Thread.Sleep(250);
            Cycle(600);
            if (allocated == 0) break;
        }
        Assert.True(allocated == 0, $"{allocated} bytes over 600 frames of activations");
        var rt = game.Runtime;
        Assert.True(rt.ScheduledCount > 0);
    }
}

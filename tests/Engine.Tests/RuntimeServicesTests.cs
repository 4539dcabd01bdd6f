/*
 * Checks that each Runtime holds its own services, looked up by type, and that the static lookups
 * OfCurrent and ThirdPersonCamera.Instance answer for whichever runtime is current. MakeCurrent or
 * a game's Step decides which one that is, so the order of those calls sets what the asserts after
 * them see.
 */
namespace Megastomp.Engine.Tests;

public class RuntimeServicesTests
{
    [Fact]
    public void Each_runtime_keeps_its_own_services_and_a_leaving_one_takes_away_only_itself()
    {
        var a = new Runtime();
        var b = new Runtime();
        var first = new object();
        int made = 0;
        // The first call stores what its factory made; the second finds it there, so its own
        // factory is not run and made stays at 1.
        Assert.Same(a.Services.GetOrAdd(() => { made++; return first; }), a.Services.GetOrAdd(() => { made++; return new object(); }));
        Assert.Equal(1, made);
        Assert.Null(b.Services.Get<object>());

        // The current runtime's (the last made, or the last stepped).
        b.MakeCurrent();
        Assert.Null(RuntimeServices.OfCurrent<object>());
        a.MakeCurrent();
        Assert.Same(first, RuntimeServices.OfCurrent<object>());

        // A newer one replaces it; the old one going does not take the new one with it.
        var second = new object();
        a.Services.Set(second);
        // Remove goes by instance, not just by type: first is no longer the one held, so second
        // stays.
        Assert.False(a.Services.Remove(first));
        Assert.Same(second, a.Services.Get<object>());
        Assert.True(a.Services.Remove(second));
        Assert.Null(a.Services.Get<object>());
        a.Services.Set(first);
        a.Services.Set<object>(null);
        Assert.Null(a.Services.Get<object>());
    }

    [Fact]
    public void A_third_person_camera_is_the_instance_of_its_own_game_only()
    {
        using var a = new TestGame();
        a.LoadScene(_ => new GameObject("Cam").AddComponent<Megastomp.Engine.Controllers.ThirdPersonCamera>());
        a.Step();
        using var b = new TestGame();
        b.LoadScene(_ => { });
        b.Step();
        Assert.Null(Megastomp.Engine.Controllers.ThirdPersonCamera.Instance);
        a.Step();
        Assert.NotNull(Megastomp.Engine.Controllers.ThirdPersonCamera.Instance);
    }
}

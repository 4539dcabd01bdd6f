/*
 * Tests what ends a bullet and how an ended one is reused, then two other contacts: pedestrians
 * under the monster and a carried object meeting a building. Arena supplies the running game, the
 * monster and the bullet template; things are placed at Arena.Sky, or beside the monster when it
 * should touch them, and checked after a set number of frames. A bullet made with Instantiate is
 * destroyed when it ends, while one from BulletPool.Spawn is only deactivated.
 */
using Megastomp.Engine;
using Megastomp.Engine.Physics;
using Megastomp.Game.Content;

namespace Megastomp.Game.Tests;

public class ProjectileTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_bullet_goes_in_the_first_frame_its_age_reaches_its_lifetime_and_a_pause_does_not_age_it(float timeScale)
    {
        using var arena = new Arena();
        var game = arena.Game;
        // The lifetime is exactly what 30 frames add up to, so the boundary is equality.
        float dt = Runtime.HeadlessFrame, age = 0f;
        // Adding frame by frame repeats the rounding of a bullet that ages the same way. 30 times
        // dt could differ in the last bits and shift the end by a frame.
        for (int i = 0; i < 30; i++) age += dt;
        var bullet = Arena.TestBullet(life: age).Instantiate(Arena.Sky, Quaternion.Identity, null);
        Time.TimeScale = timeScale;
        // After 29 frames the age is one frame short, and the next one makes it equal to the
        // lifetime. At time scale 0 the age does not grow and the bullet stays.
        game.Step(29);
        Assert.True(bullet.IsAlive);
        game.Step();
        Assert.Equal(timeScale > 0f, !bullet.IsAlive);
    }

    /// <summary>
    /// The match depends on case: "Building" ends the bullet, while "building" merely blocks it.
    /// </summary>
    [Theory]
    [InlineData("Building", true, false)]
    [InlineData("SmallBuilding", true, false)]
    [InlineData("Player", true, true)]
    [InlineData("building", false, false)]
    [InlineData("Enemy", false, false)]
    public void A_bullet_ends_on_buildings_and_the_monster_only_the_monster_is_hurt(string tag, bool ends, bool hurts)
    {
        using var arena = new Arena();
        var game = arena.Game;
        var target = new GameObject("Target") { Tag = tag };
        target.Transform.Position = Arena.Sky + new Vector3(0, 0, 6);
        target.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.3f); // a thin wall
        // The target has health whatever its tag, so an unchanged 50 shows that the tag decides
        // who is hurt.
        var health = target.AddComponent<playerhealth>();
        health.totalhealth = 50f;
        game.Step();
        var bullet = Arena.TestBullet(damage: 3f).Instantiate(Arena.Sky, Quaternion.Identity, null);
        // Steps of 1.8 take the bullet from 5.4 to 7.2, while the wall fills only 5.85 to 6.15, so
        // no step ends inside it.
        bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 90f); // 1.8 a step: through the wall unless swept
        game.Step(30);
        Assert.Equal(ends, !bullet.IsAlive);
        Assert.Equal(hurts ? 47f : 50f, health.totalhealth);
        if (!ends) Assert.True(bullet.Transform.Position.Z < Arena.Sky.Z + 6f, "went through the wall");
    }

    [Fact]
    public void A_pooled_bullet_is_put_away_when_it_ends_and_fired_again_with_a_fresh_lifetime()
    {
        using var arena = new Arena();
        var game = arena.Game;
        var template = Arena.TestBullet(life: 0.5f);
        var first = BulletPool.Spawn(template, Arena.Sky, Quaternion.Identity);
        game.StepSeconds(0.6f);
        Assert.True(first.IsAlive);
        Assert.False(first.ActiveSelf); // ended: out of play, kept for the next shot
        var again = BulletPool.Spawn(template, Arena.Sky + new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        // The bullet had already used up its 0.5 s once. Lasting another 0.4 s shows that its age
        // began again, and 0.2 s more takes it past the lifetime.
        game.StepSeconds(0.4f);
        Assert.True(again.ActiveSelf);
        game.StepSeconds(0.2f);
        Assert.False(again.ActiveSelf);
        Assert.NotSame(first, BulletPool.Spawn(Arena.TestBullet(), Arena.Sky, Quaternion.Identity)); // another kind, another bullet
    }

    [Fact]
    public void Pedestrians_crushed_in_one_frame_each_score_twenty_and_leave_their_effect()
    {
        using var arena = new Arena();
        var game = arena.Game;
        var m = arena.Monster.Transform.Position;
        var splat = new Prefab("TestSplat", p => new GameObject("TestSplat", p));
        var people = new List<GameObject>();
        for (int i = 0; i < 3; i++)
            people.Add(EnemyBuilder.Pedestrian(game.Object("Fight").Transform, [m], i, splat));
        // They are built first and then moved to x offsets of -0.5, 0 and 0.5 beside the monster,
        // so that it meets all three at once.
        for (int i = 0; i < 3; i++) people[i].Transform.Position = m + new Vector3(i * 0.5f - 0.5f, 0, 1f);
        int before = arena.Points;
        game.Step(2);
        Assert.All(people, p => Assert.False(p.IsAlive));
        // Three times 20 is 60; a pedestrian missed or scored twice would show here, and in the
        // effect and tally counts below.
        Assert.Equal(before + 60, arena.Points);
        Assert.Equal(3, arena.Count("TestSplat"));
        Assert.Equal(3, arena.Tally.PedestriansCrushed);
    }

    [Fact]
    public void The_stopper_drops_its_carried_object_on_a_building_collider_under_an_untagged_body()
    {
        using var arena = new Arena();
        var game = arena.Game;
        var carried = new GameObject("Carried");
        carried.Transform.Position = Arena.Sky;
        var body = carried.AddComponent<Rigidbody>();
        body.UseGravity = false;
        carried.AddComponent<SphereCollider>().Radius = 0.5f;
        var shake = carried.AddComponent<CameraShake>();
        shake.player = carried;
        shake.is_move = shake.stopobject = true;
        carried.AddComponent<stopme>().temp = shake;
        // The wall's body is untagged; only its child collider carries "building".
        var wall = new GameObject("WallBody");
        wall.Transform.Position = Arena.Sky + new Vector3(0, 0, 3);
        var wallBody = wall.AddComponent<Rigidbody>();
        wallBody.IsKinematic = true;
        // With the tag on the child alone, the stopper has to judge the collider it touched and
        // not the body that owns it.
        var part = new GameObject("WallPart", wall.Transform) { Tag = "building" };
        part.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        game.Step();
        // The sphere's surface is 2 from the wall's face: 3 less half the wall's depth and the 0.5
        // radius. At 20 a second that takes 0.1 s, well within the 20 frames.
        body.Velocity = new Vector3(0, 0, 20);
        game.Step(20);
        Assert.False(shake.is_move);
        Assert.False(shake.stopobject);
        // Gravity was off at the start, so finding it on shows that the contact released the
        // object to fall.
        Assert.True(body.UseGravity);
    }
}

/*
 * Tests Helicontrols against the monster's distance: when it engages, shows its grab button or
 * changes layer, and how it fires. Build makes a complete helicopter and returns a Heli with its
 * live parts and a shot count fed by onShot. The tests place it straight above the monster, so its
 * height is the distance, then run frames and move the monster with PlaceMonster. Engaging clears
 * is_shoot, pauses the SplineFollower and takes up the attack pose; leaving sets is_shoot again
 * and lets the path run on.
 */
using Megastomp.Engine;
using Megastomp.Engine.Controllers;

namespace Megastomp.Game.Tests;

public class HelicopterTests
{
    /// <summary>
    /// The fields are null until Build fills them, so a test must get its Heli from there.
    /// </summary>
    sealed class Heli
    {
        public Helicontrols Controls = null!;
        public SplineFollower Path = null!;
        public GameObject Button = null!;
        public Transform Inner = null!, Pose = null!;
        public AudioSource Fire = null!;
        public int Shots;
    }

    /// <summary>A helicopter at <paramref name="centre"/> on a big loop starting there, built as a template is.</summary>
    static Heli Build(Vector3 centre, float engage = 30f, float button = 6f)
    {
        var h = new Heli();
        var go = new Prefab("TestHeli", parent =>
        {
            var go = new GameObject("TestHeli", parent) { Tag = "heli", Layer = EnemyLayers.Far };
            var f = go.AddComponent<SplineFollower>();
            // A loop that starts where the helicopter is put.
            f.Path = new SplinePath([centre, centre + new Vector3(300, 0, 0), centre + new Vector3(300, 0, 300), centre + new Vector3(0, 0, 300)]);
            // At speed 0 the helicopter stays on the first point of the loop, which keeps the
            // distance a test has chosen. A test that needs motion raises the speed itself.
            f.Speed = 0f;
            var pose = new GameObject("attackposition", go.Transform);
            // The pose is turned 20 degrees from the identity, so a test can tell whether
            // innerheli has taken it up.
            pose.Transform.LocalRotation = Mathf.Euler(20, 0, 0);
            var inner = new GameObject("innerheli", go.Transform);
            var muzzle = new GameObject("bulletpoint", inner.Transform);
            var stand = new GameObject("helibutton", go.Transform);
            // The button starts hidden, so finding it active means that the controls switched it
            // on.
            stand.SetActive(false);
            var c = go.AddComponent<Helicontrols>();
            c.shooting_distance = engage;
            c.heli_btn_distance = button;
            c.helibutton = stand;
            c.attackposition = pose.Transform;
            c.innerheli = inner.Transform;
            c.bullet = Arena.TestBullet();
            c.bulletpoint = muzzle.Transform;
            c.bulletspeed = 1f;
            // Shots come 1 s apart and the fire sound 0.5 s apart, in two separate chains, so
            // there are two sounds to a shot.
            c.bulletspowntime = 1f;
            c.bulletfirewaittime = 0.5f;
            c.bulletsource = go.AddComponent<AudioSource>();
            c.bulletsource.Clip = new AudioClip("testfire", new float[100]);
            return go;
        }).Instantiate(centre, Quaternion.Identity, null);
        // The parts are read back from the placed instance, so that the tests watch the objects
        // that are really running.
        h.Controls = go.GetComponent<Helicontrols>()!;
        h.Path = go.GetComponent<SplineFollower>()!;
        h.Button = h.Controls.helibutton!;
        h.Inner = h.Controls.innerheli!;
        h.Pose = h.Controls.attackposition!;
        h.Fire = h.Controls.bulletsource!;
        h.Controls.onShot = () => h.Shots++;
        return h;
    }

    /// <summary>
    /// Three limits are tried on both sides: the helicopter engages below 30, shows the button up
    /// to and including 6, and is on the near layer below 50. At 30 it is therefore near but not
    /// engaged.
    /// </summary>
    [Theory]
    // distance, engaged, button shown, near layer
    [InlineData(30f, false, false, true)]  // exactly at the engagement radius: outside
    [InlineData(29.9f, true, false, true)]
    [InlineData(6f, true, true, true)]     // exactly at the button distance: shown
    [InlineData(6.1f, true, false, true)]
    [InlineData(50f, false, false, false)] // exactly 50: outside the near layer
    [InlineData(49.9f, false, false, true)]
    public void Each_distance_boundary_of_a_helicopter(float distance, bool engaged, bool button, bool near)
    {
        using var arena = new Arena();
        var m = arena.Monster.Transform.Position;
        var h = Build(m + new Vector3(0, distance, 0));
        h.Path.Speed = 0f;
        arena.Game.Step(3);
        Assert.Equal(distance, h.Controls.distance, 3);
        Assert.Equal(engaged, h.Controls.once);
        Assert.Equal(engaged, h.Path.IsPaused);
        Assert.Equal(engaged, !h.Controls.is_shoot);
        Assert.Equal(button, h.Button.ActiveSelf);
        Assert.Equal(near ? EnemyLayers.Near : EnemyLayers.Far, h.Controls.GameObject.Layer);
        // A dot product close to 1 means that two unit quaternions are the same turn; a test for
        // exact equality could fail on rounding alone.
        if (engaged) Assert.True(Quaternion.Dot(h.Inner.Rotation, h.Pose.Rotation) > 0.9999f, "not in the attack pose");
        else Assert.Equal(Quaternion.Identity, h.Inner.Rotation);
    }

    [Fact]
    public void Leaving_re_arms_resumes_the_path_and_keeps_the_grab_button_as_it_was()
    {
        using var arena = new Arena();
        var m = arena.Monster.Transform.Position;
        var h = Build(m + new Vector3(0, 5, 0));
        arena.Game.Step(3);
        Assert.True(h.Button.ActiveSelf);
        Assert.True(h.Path.IsPaused);
        // Set while the path is paused, the speed shows only after the release. The 30 frames
        // below are half a second, about 5 units at speed 10, which clears the 4 asked for.
        h.Path.Speed = 10f;
        arena.PlaceMonster(m + new Vector3(0, 0, 200));
        arena.Game.Step(2);
        Assert.True(h.Button.ActiveSelf); // not touched outside the radius
        Assert.False(h.Path.IsPaused);
        Assert.True(h.Controls.is_shoot);
        Assert.Equal(Quaternion.Identity, h.Inner.Rotation);
        var p = h.Controls.Transform.Position;
        arena.Game.Step(30);
        Assert.True(Vector3.Distance(p, h.Controls.Transform.Position) > 4f, "the path did not resume");
    }

    [Fact]
    public void Engaged_it_fires_at_its_cadence_with_the_fire_sound_repeating_until_re_armed()
    {
        using var arena = new Arena();
        var m = arena.Monster.Transform.Position;
        var h = Build(m + new Vector3(0, 20, 0));
        arena.Game.Step(); // finds the monster
        arena.Game.StepSeconds(3.05f);
        // The shots came at 1, 2 and 3 s, and the sounds at every half second from 0.5 to 3, hence
        // 3 and 6.
        Assert.Equal(3, h.Shots);
        var audio = arena.Game.Audio;
        Assert.Equal(6, audio.Count("testfire"));
        arena.PlaceMonster(m + new Vector3(0, 0, 200)); // re-armed: each chain ends at its next check
        // The waits already running still end in one more shot, at 4 s, and one more sound, at 3.5
        // s. Then both chains find the gun re-armed and stop.
        arena.Game.StepSeconds(3f);
        Assert.Equal(4, h.Shots);
        Assert.Equal(7, audio.Count("testfire"));
        Time.TimeScale = 0f;
        // The helicopter is 20 away and in range again, but with time stopped no wait can end, so
        // the count stays at 4.
        arena.PlaceMonster(m);
        arena.Game.StepSeconds(3f);
        Assert.Equal(4, h.Shots);
    }

    [Fact]
    public void A_helicopter_removed_mid_chain_fires_nothing_more()
    {
        using var arena = new Arena();
        var m = arena.Monster.Transform.Position;
        var h = Build(m + new Vector3(0, 20, 0));
        // 1.5 s falls between the first shot and the one due at 2 s, so the helicopter is removed
        // while a wait is running.
        arena.Game.StepSeconds(1.5f);
        int shots = h.Shots;
        Component.Destroy(h.Controls.GameObject);
        arena.Game.StepSeconds(3f);
        Assert.Equal(shots, h.Shots);
        // The chain must also end without an exception, which would be counted here.
        Assert.Equal(0, arena.Game.Errors);
    }
}

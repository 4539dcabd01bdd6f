using Megastomp.Engine;
using Megastomp.Engine.Physics;
using Megastomp.Game.Content;

namespace Megastomp.Game.Tests.Player;

public class ThrowAndBeamTests
{
    static GameObject Building(string tag, Vector3 at)
    {
        var b = new GameObject(tag) { Tag = tag };
        b.Transform.Position = at;
        b.Transform.LocalScale = new Vector3(10, 20, 10);
        b.AddComponent<BoxCollider>();
        return b;
    }

    [Fact]
    public void The_beam_reports_buildings_it_strikes_and_passes_other_things_by()
    {
        using var game = new TestGame("level", monster: 5);
        game.Step(2);
        var monster = game.Gui.players[5]!;
        var attack = monster.GetComponent<attackplayer>()!;
        var beam = attack.fireparticlesp5!.GetComponent<BeamBreath>()!;
        var struck = new List<string>();
        beam.OnHit = go => struck.Add(go.Tag);
        var ahead = monster.Transform.Position + monster.Transform.Forward * 25f;
        var building = Building("Building", ahead + new Vector3(0, 5, 0));
        game.Step(3);
        attack.activefireparticlesp5();
        Assert.Equal(1, game.Audio.Count("breath"));
        game.Step(2);
        Assert.Contains("Building", struck);
        Assert.Contains(game.Runtime.Log.Lines, l => l == ".............1........Building");

        struck.Clear();
        building.Tag = "Untagged";
        game.Step(2);
        Assert.Empty(struck);
        Assert.True(beam.Hits > 0);
    }

    [Fact]
    public void The_apes_boulder_flies_from_the_hand_and_reports_what_it_hits()
    {
        using var game = new TestGame("level", monster: 2);
        game.Step(2);
        var monster = game.Gui.players[2]!;
        var ahead = monster.Transform.Position + monster.Transform.Forward * 22f;
        Building("Building", ahead + new Vector3(0, 10, 0));
        game.Step(2);
        var struck = new List<string>();
        MonsterHooks.OnSpecialProjectile = go => go.GetComponent<ThrownBoulder>()!.OnHit = hit => struck.Add(hit.Tag);
        try
        {
            game.Click(game.Gui.playersspecialbtns[2]!.GetComponent<Megastomp.Engine.UI.Button>()!);
            game.RunUntil(() => struck.Count > 0, 240, "boulder hit");
        }
        finally { MonsterHooks.OnSpecialProjectile = null; }
        Assert.Equal("Building", struck[0]);
        game.RunUntil(() => game.Gui.playersspecialbtns[2]!.ActiveSelf, 240, "controls back");
        Assert.Equal(0, game.Errors);
    }
}

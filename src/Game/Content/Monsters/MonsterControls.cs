namespace Megastomp.Game.Content;

/// <summary>
/// The monsters' on-screen controls in the level: each monster's punch and special buttons bound to
/// its attacks, the first monster's jump key with its cool-down bar, the joystick's walk animation,
/// and keyboard shortcuts for the level's buttons.
/// </summary>
public static class MonsterControls
{
    /// <summary>Binds monster <paramref name="number"/>'s punch and special buttons to its attack controller.</summary>
    public static void Wire(int number, GameObject monster, Button punch, Button special)
    {
        var attack = monster.GetComponent<attackplayer>();
        if (attack is null) return;
        var def = Monsters.Get(number);
        punch.AddClickHandler(def.MainAttack(attack));
        if (def.SpecialAttack is { } specialAttack) special.AddClickHandler(specialAttack(attack));
        else JumpKeyWithCooldown(special);
    }

    /// <summary>
    /// The first monster's special is the jump key: an on-screen key emitting it over the button, and a
    /// radial bar that hides the key while it refills.
    /// </summary>
    static void JumpKeyWithCooldown(Button special)
    {
        var keyGo = new GameObject("JumpKey", special.Transform);
        var key = keyGo.AddComponent<OnScreenKey>();
        keyGo.AddComponent<KeyFollowsBinding>().action = GameAction.Jump;
        key.Stretch();
        key.Color = special.Color;
        key.Icon = "jump";
        key.Outline = Color.Rgb(255, 255, 255, 150);

        var barGo = new GameObject("CooldownBar", special.Transform);
        var bar = barGo.AddComponent<Image>();
        bar.Stretch();
        bar.Color = new Color(1f, 0.85f, 0.3f, 0.85f);
        bar.CornerRadius = 9999;
        bar.Fill = FillMethod.Radial;
        bar.FillAmount = 1f;
        bar.Icon = "jump";
        bar.Enabled = false; // ready: only the key shows
        var cool = barGo.AddComponent<activebtn_withfilbar>();
        cool.is_p1 = true;
        cool.fill_bar = bar;
        cool.specielbtnp1 = keyGo;
    }

    /// <summary>
    /// Completes the in-level panel the level made: the joystick's walk animation, and the keyboard
    /// shortcuts for the helicopter-grab and time buttons.
    /// </summary>
    public static void AddShared(Transform panel, ingamegui gui, Button heli, Sprint time)
    {
        if (gui.joiystick is { } stick && stick.GetComponent<playerMovement_New>() is null)
        {
            var walk = stick.AddComponent<playerMovement_New>();
            var events = stick.GetComponent<PointerEvents>() ?? stick.AddComponent<PointerEvents>();
            events.OnPointerDown.Add(walk.AnimationSpeedUp);
            events.OnPointerUp.Add(walk.AnimationSpeedDown);
        }

        var keys = panel.GameObject.AddComponent<MonsterKeys>();
        keys.gui = gui;
        keys.heliButton = heli;
        keys.timeButton = time;
    }
}

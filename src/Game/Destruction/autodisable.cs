namespace Megastomp.Game;

/// <summary>Deactivates its object a while after each activation; also ends the points pop-up.</summary>
public sealed class autodisable : Component
{
    public float disabletime;
    /// <summary>Set: activation schedules no deactivation.</summary>
    public bool is_empty;
    Action? _disable; // made once: activation is frequent (pooled effects) and allocates nothing

    protected override void OnEnable()
    {
        if (!is_empty) Invoke(_disable ??= disabelme, disabletime);
    }

    public void disabelme() => GameObject.SetActive(false);

    /// <summary>Bound to the end of the points pop-up: clears the label, then refreshes the counter.</summary>
    public void emptyme()
    {
        var label = GetComponent<Label>();
        if (label is not null) label.Text = "";
        ingamegui.instance?.setgainedvalue();
    }
}

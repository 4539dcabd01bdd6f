namespace Megastomp.Game;

/// <summary>
/// Cool-down bar of a special button: after a press it refills, and the first monster's jump button
/// comes back only when the bar is full. The jump key restarts it from empty.
/// </summary>
public sealed class activebtn_withfilbar : Component
{
    public GameObject? specielbtnp1;
    /// <summary>The bar; it is also the image that takes the button's touches.</summary>
    public Image? fill_bar;
    public float filling_time = 2.5f;
    public bool is_fill;
    public bool is_p1;

    // Aiming past full keeps the pace brisk up to the top instead of easing into it.
    const float FillGoal = 2.9f;

    protected override void Update()
    {
        if (is_fill && fill_bar is not null)
        {
            if (fill_bar.FillAmount > 0.98f)
            {
                fill_bar.FillAmount = 1f;
                fill_bar.RaycastTarget = true;
                if (is_p1)
                {
                    fill_bar.Enabled = false;
                    specielbtnp1?.SetActive(true);
                }
                is_fill = false;
            }
            else
            {
                fill_bar.FillAmount = Mathf.Lerp(fill_bar.FillAmount, FillGoal, Time.DeltaTime * filling_time);
                if (is_p1) specielbtnp1?.SetActive(false);
            }
        }
        if (KeyBindings.Pressed(GameAction.Jump) && !ingamegui.GameKeysBlocked) p1btnpressed();
    }

    public void p1btnpressed()
    {
        if (fill_bar is not null)
        {
            fill_bar.Enabled = true;
            fill_bar.FillAmount = 0f;
            fill_bar.RaycastTarget = false;
        }
        specielbtnp1?.SetActive(false);
        is_fill = true;
    }

    public void btn_pressed()
    {
        if (fill_bar is not null)
        {
            fill_bar.FillAmount = 0f;
            fill_bar.RaycastTarget = false;
        }
        is_fill = true;
    }
}

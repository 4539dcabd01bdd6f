namespace Megastomp.Game;

/// <summary>
/// One item of the level strip: grows near the strip's centre and shrinks away from it, and the item
/// of the highest open level glides the strip until it sits in the middle.
/// </summary>
public sealed class DistanceFinder : Component
{
    public int level_no = 1;
    public int selected_no;
    public float distance;
    /// <summary>The strip's centre point.</summary>
    public Widget? centre;
    public float max1, max2, max3;
    public Vector3 zoomValue1, zoomValue2, zoomValue3;
    public float speed;
    public float movingSpeed;
    public bool is_move;
    public float minivaluetomovingstop = 10f;
    /// <summary>The strip content, scrolled by its view.</summary>
    public ScrollView? contant;
    public bool is_used_ownspeed;
    public float firstmaxMinusvalue;

    Widget? _self;

    protected override void Awake() => _self = GetComponent<Widget>();

    protected override void OnEnable()
    {
        selected_no = PlayerPrefs.GetInt(SaveKeys.unlock_level);
        if (selected_no == level_no)
        {
            is_move = true;
            if (!is_used_ownspeed) movingSpeed = selected_no / 100f;
        }
    }

    protected override void Update()
    {
        distance = Distance();
        if (distance != 0f) ScaleMe();
        moveauto();
    }

    float Distance()
    {
        if (_self is null || centre is null) return 0f;
        return Vector2.Distance(_self.Rect.Center, centre.Rect.Center);
    }

    void ScaleMe()
    {
        float d = distance;
        Vector3 target;
        if (d >= 0f && d <= max1) target = zoomValue1;
        else if (d > max1 && d <= max2) target = zoomValue2;
        else if (d > max2 && d <= max3) target = zoomValue3;
        else
        {
            if ((Transform.LocalScale - Vector3.Zero).Length() <= 0.00001f) return;
            target = Vector3.Zero;
        }
        var current = Transform.LocalScale;
        Transform.LocalScale = current + (target - current) * Mathf.Clamp01(Time.DeltaTime * speed);
    }

    /// <summary>One step of the glide that brings this item to the strip's centre.</summary>
    public void moveauto()
    {
        if (!is_move || level_no != selected_no) return;
        if (distance < minivaluetomovingstop) { is_move = false; return; }
        if (contant is null || _self is null || centre is null) return;
        // Where the strip would sit with this item in the middle.
        float along = contant.Horizontal ? _self.Rect.Center.X - centre.Rect.Center.X : _self.Rect.Center.Y - centre.Rect.Center.Y;
        float target = contant.Offset + along;
        contant.ScrollTo(Mathf.Lerp(contant.Offset, target, Time.DeltaTime * movingSpeed));
    }
}

namespace Megastomp.Game;

/// <summary>
/// Keeps the level's camera at the distance the settings ask for (near, normal, far: a share of
/// each monster's own distance). A change made in the pause panel moves the camera at once, and
/// the monster's pull-out for its special returns to the new distance.
/// </summary>
public sealed class CameraFollowsSettings : Component
{
    float _scale = 1f;
    ThirdPersonCamera? _cam;

    protected override void Awake()
    {
        _cam = GetComponent<ThirdPersonCamera>();
        _scale = PlayerSettings.Current.CameraDistanceScale;
    }

    protected override void Update()
    {
        float scale = PlayerSettings.Current.CameraDistanceScale;
        if (scale == _scale || _cam is null) return;
        float ratio = scale / _scale;
        _scale = scale;
        _cam.Distance *= ratio;
        if (ingamegui.instance is { IsAlive: true } gui && gui.players.ElementAtOrDefault(gui.currentplayer)?.GetComponent<attackplayer>() is { } attack)
            attack.defualtcamdistance *= ratio;
    }
}

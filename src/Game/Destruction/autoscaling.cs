using System.Collections;

namespace Megastomp.Game;

/// <summary>On each activation starts at <see cref="minscale"/> and grows towards <see cref="maxscale"/> in real time.</summary>
public sealed class autoscaling : Component
{
    public float scalingspeed;
    public Vector3 minscale;
    public Vector3 maxscale;
    readonly WaitForSecondsRealtime _next = new(0f);

    protected override void OnEnable()
    {
        Transform.LocalScale = minscale;
        StartCoroutine(scalingme());
    }

    IEnumerator scalingme()
    {
        yield return _next;
        Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, maxscale, Mathf.Clamp01(Time.UnscaledDeltaTime * scalingspeed));
        StartCoroutine(scalingme());
    }
}

namespace Megastomp.Engine;

/// <summary>
/// Casts a soft round shadow on the ground under its object, <see cref="Radius"/> metres wide at ground
/// level (wider and fainter the higher the object is). Put it on the object whose position the shadow follows.
/// </summary>
public sealed class ShadowCaster : Component
{
    public float Radius = 1f;
}

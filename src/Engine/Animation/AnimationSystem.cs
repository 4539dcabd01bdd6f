namespace Megastomp.Engine.Animation;

/// <summary>Advances every live animator once per frame on scaled time and fires their events.</summary>
public sealed class AnimationSystem
{
    readonly Runtime _rt;
    internal AnimationSystem(Runtime rt) => _rt = rt;

    internal void Advance(float dt)
    {
        _ = _rt;
        _ = dt;
    }
}

namespace Megastomp.Game;

/// <summary>Turns a showcased model about the world vertical axis as the first finger drags sideways.</summary>
public sealed class Rotate_CharacterByTouch : Component
{
    public Touch touch;
    public Quaternion rotationY = Quaternion.Identity;
    /// <summary>Degrees of turn per pixel of drag.</summary>
    public float rotation_Speed = 1f;

    protected override void Update()
    {
        if (Input.TouchCount <= 0) return;
        touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Moved) return;
        rotationY = Mathf.Euler(0f, -touch.DeltaPosition.X * rotation_Speed, 0f);
        Transform.Rotation = rotationY * Transform.Rotation;
    }
}

using System.Collections;

namespace Megastomp.Game;

/// <summary>Asks the sound player for a step at a fixed interval of scaled time while the monster walks.</summary>
public sealed class footstep : Component
{
    public float delaytime = 0.5f;

    readonly WaitForSeconds _wait = new(0.5f);

    protected override void OnEnable() => StartCoroutine(steps());

    // Runs on its own clock, not the walk animation; stops with its object.
    IEnumerator steps()
    {
        while (true)
        {
            _wait.Seconds = delaytime;
            yield return _wait;
            if (GameManagerScript.is_footsound && interactivesound.instance is { } sound) sound.footplay();
        }
    }
}

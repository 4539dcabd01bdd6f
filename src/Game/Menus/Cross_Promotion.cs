/*
 * Moves a strip of links through a cycle that Update drives and two coroutines time. StartDelay
 * opens the cycle once, and each arrival clears IsMoving and starts Pause, which sets it again.
 * The repeat flag picks the phase: stepping left towards the stop at counter, or gliding right to
 * stop 0. The button handlers stand apart from this cycle and only open their link fields.
 */
using System.Collections;

namespace Megastomp.Game;

/// <summary>
/// A strip of promoted titles that steps left from stop to stop, pausing at each, and glides back to
/// the start after the last. Everything runs on real time, so a paused game does not stop it.
/// </summary>
public sealed class Cross_Promotion : Component
{
    public string Cp_MM_Button_1_Link = GameSettings.MainMenuStripLinks[0];
    public string Cp_MM_Button_2_Link = GameSettings.MainMenuStripLinks[1];
    public string Cp_MM_Button_3_Link = GameSettings.MainMenuStripLinks[2];
    public string Cp_Gp_Button_1_Link = GameSettings.GameplayStripLinks[0];
    public string Cp_Gp_Button_2_Link = GameSettings.GameplayStripLinks[1];
    public string Cp_Gp_Button_3_Link = GameSettings.GameplayStripLinks[2];
    /// <summary>The stops; element 0 is the start. Their x positions are read.</summary>
    public Widget[] Button_positions = [];
    /// <summary>The moving strip content.</summary>
    public Widget? content;
    public bool IsMoving = true;
    public bool once;
    public bool repeat;
    bool starting_wait;
    public int counter;
    /// <summary>
    /// Position units per real second: at 60, a frame of 0.02 s moves the strip 1.2 units.
    /// </summary>
    public float Increament_speed = 60f;
    public float Decreament_speed = 120f;

    readonly WaitForSecondsRealtime _startWait = new(2f);
    readonly WaitForSecondsRealtime _pauseWait = new(2f);

    public bool StartingWait => starting_wait;

    protected override void OnEnable()
    {
        IsMoving = true;
        counter = 1;
        if (content is not null && Button_positions.Length > 0) SetX(Button_positions[0].Position.X);
        StartCoroutine(StartDelay());
    }

    IEnumerator StartDelay()
    {
        yield return _startWait;
        starting_wait = true;
    }

    IEnumerator Pause()
    {
        yield return _pauseWait;
        IsMoving = true;
        once = false;
    }

    /// <summary>
    /// Callers must have checked content for null; only x changes, so the strip keeps its height.
    /// </summary>
    void SetX(float x) => content!.Position = new Vector2(x, content.Position.Y);

    protected override void Update()
    {
        // With fewer than two stops, counter 1 would index past the end of the array.
        if (!starting_wait || content is null || Button_positions.Length < 2) return;
        float dt = Time.UnscaledDeltaTime;
        if (!repeat)
        {
            if (IsMoving)
            {
                float target = Button_positions[counter].Position.X;
                SetX(content.Position.X - Increament_speed * dt);
                // Stops must run right to left for this test to work; the strip may rest up to one
                // frame's step past the stop.
                if (content.Position.X <= target)
                {
                    Debug.Log("Arrived");
                    IsMoving = false;
                    once = true;
                    counter++;
                    // With three stops, counter goes 1, 2, then 3, which wraps to 0 and switches
                    // to the glide back.
                    if (counter == Button_positions.Length) { counter = 0; repeat = true; }
                }
            }
            // Cleared in the same frame, so one arrival starts one Pause rather than one per
            // frame.
            if (once) { once = false; StartCoroutine(Pause()); }
            if (!repeat) return;
        }
        if (IsMoving)
        {
            float target = Button_positions[0].Position.X;
            SetX(content.Position.X + Decreament_speed * dt);
            if (content.Position.X >= target)
            {
                Debug.Log("Repeat Arrived");
                repeat = false;
                IsMoving = false;
                once = true;
                // Takes counter from 0 to 1, so the next leftward run aims at the first stop after
                // the start.
                counter++;
            }
        }
        if (once) { once = false; StartCoroutine(Pause()); }
    }

    static void Open(string link) => Application.OpenURL(link);

    public void Main_Menu_Game_1_Button_Pressed() => Open(Cp_MM_Button_1_Link);
    public void Main_Menu_Game_2_Button_Pressed() => Open(Cp_MM_Button_2_Link);
    public void Main_Menu_Game_3_Button_Pressed() => Open(Cp_MM_Button_3_Link);
    public void GamePlay_Game_1_Button_Pressed() => Open(Cp_Gp_Button_1_Link);
    public void GamePlay_Game_2_Button_Pressed() => Open(Cp_Gp_Button_2_Link);
    public void GamePlay_Game_3_Button_Pressed() => Open(Cp_Gp_Button_3_Link);
}

using System.Collections;

namespace Megastomp.Game;

/// <summary>
/// Loading screen: fills a bar over <see cref="waitTime"/> seconds while the next scene loads in the
/// background, and lets the new scene in only once the bar is full. The bar fills on scaled time; the
/// level being left stops time no more once its loading screen is up, and a panel switched off mid-way
/// still finishes the switch.
/// </summary>
public sealed class Loading : Component
{
    public Image? fill_bar;
    public Label? prctage_txt;
    /// <summary>Build index of the scene to load.</summary>
    public int scen_index;
    public float waitTime = 3f;
    /// <summary>Load at once, without the bar.</summary>
    public bool is_gamePlay;

    AsyncOperation? operation;
    bool _starting;
    readonly WaitForSecondsRealtime _startDelay = new(0.1f);

    public AsyncOperation? Operation => operation;

    protected override void OnEnable()
    {
        // The panel's opaque backdrop hides the scene: the window need not draw it meanwhile.
        GameObject.Scene.Render.ViewCovered = true;
        if (fill_bar is not null) fill_bar.FillAmount = 0f;
        // Leaving a paused level must still fill the bar.
        Time.TimeScale = 1f;
        waitTime = 3f;
        _starting = true;
        StartCoroutine(StartSoon());
    }

    protected override void OnDisable()
    {
        GameObject.Scene.Render.ViewCovered = false;
        // Switched off before it could finish: the scene change goes ahead at once. (A scene being
        // torn down is already changing.)
        if (!GameObject.IsAlive || !GameObject.Scene.IsLive) return;
        if (_starting)
        {
            _starting = false;
            SceneManager.LoadSceneAsync(scen_index).AllowSceneActivation = true;
        }
        else if (operation is { IsDone: false }) operation.AllowSceneActivation = true;
    }

    IEnumerator StartSoon()
    {
        yield return _startDelay;
        _starting = false;
        loading();
    }

    void loading()
    {
        if (is_gamePlay) load_scens();
        else StartCoroutine(load_scen());
    }

    void load_scens()
    {
        operation = SceneManager.LoadSceneAsync(scen_index);
        operation.AllowSceneActivation = true;
    }

    IEnumerator load_scen()
    {
        operation = SceneManager.LoadSceneAsync(scen_index);
        operation.AllowSceneActivation = false;
        while (true)
        {
            if (operation.IsDone) yield break;
            // Without a bar there is nothing to wait for.
            float fill = fill_bar?.FillAmount ?? 1f;
            if (fill != 1f)
            {
                fill_bar!.FillAmount = fill + 1f / waitTime * Time.DeltaTime;
                if (prctage_txt is not null)
                    prctage_txt.Text = "LOADING " + ((int)(fill_bar.FillAmount * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
            }
            else
            {
                operation.AllowSceneActivation = true;
            }
            yield return null;
        }
    }
}

using System.Collections;

namespace Megastomp.Game;

/// <summary>
/// Start-up controller: caps the frame rate, shows the privacy notice on the very first run,
/// then waits a moment and loads the menu.
/// </summary>
public sealed class preloading : Component
{
    public GameObject? loadingpanel;
    public GameObject? privacypanel;

    readonly WaitForSecondsRealtime _wait = new(0);

    protected override void Awake() => Application.TargetFrameRate = 60;

    protected override void OnEnable()
    {
        if (PlayerPrefs.GetInt(SaveKeys.pronce) != 0)
        {
            loading();
            return;
        }
        loadingpanel?.SetActive(false);
        privacypanel?.SetActive(true);
    }

    protected override void Start()
    {
        // Analytics must never hold up start-up.
        try { Analytics.LogEvent("First_Open", "", ""); }
        catch (Exception ex) { Debug.Log(ex.Message); }
    }

    /// <summary>The privacy notice's accept button; also run on activation once the notice was passed.</summary>
    public void loading()
    {
        loadingpanel?.SetActive(true);
        privacypanel?.SetActive(false);
        PlayerPrefs.SetInt(SaveKeys.pronce, 1);
        StartCoroutine(LoadNextScene());
    }

    IEnumerator LoadNextScene()
    {
        // Waits run on real time: nothing here may depend on the time scale.
        _wait.Seconds = Application.InternetReachability != NetworkReachability.NotReachable ? 1.5f : 3f;
        yield return _wait;
        SceneManager.LoadScene("mainmenu");
    }
}

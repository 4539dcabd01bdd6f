namespace Megastomp.Game;

/// <summary>
/// The level bot's hand on the panels over the fight: it clicks on through the end of a level (next
/// or retry, or the doubled coins and home on the road), the notices of a win and the revive offers,
/// goes home from the pause panel when its time in a level is up, and, idle, closes every offer.
/// Each click waits a moment so the panel is seen, then presses and lets go like a mouse.
/// </summary>
sealed class LevelBotPanels(Runtime runtime)
{
    readonly Runtime _runtime = runtime;
    int _clickStage;
    double _clickAt;

    readonly BotPointer _pointer = new();
    GameObject? _clickPanel;
    string? _clickButton;

    /// <summary>End-of-level panel buttons clicked (next, retry, home...).</summary>
    public int PanelClicks { get; private set; }
    /// <summary>Revive offers closed without taking them.</summary>
    public int OffersClosed { get; private set; }

    /// <summary>A new level: no click under way.</summary>
    public void Reset() => _clickStage = 0;

    /// <summary>
    /// Whether a panel (or the pause or loading one) stands over the fight, clicking on through it;
    /// <paramref name="road"/> plays the whole game, <paramref name="leaving"/> goes home from the pause panel.
    /// </summary>
    public bool Handle(ingamegui gui, RawInput raw, bool road, bool leaving)
    {
        GameObject? panel = null;
        string? button = null;
        // Offers first (they sit over the others): revive by video, then the notices of a win, then next or retry.
        if (gui.ReviveInterstitialPanel is { ActiveInHierarchy: true } first) { panel = first; button = "WatchButton"; }
        else if (gui.RevivePanel is { ActiveInHierarchy: true } second) { panel = second; button = "VideoButton"; }
        else if (gui.charcterpanel is { ActiveInHierarchy: true } notice) { panel = notice; button = "OkButton"; }
        else if (gui.rate_us_panel is { ActiveInHierarchy: true } rating) { panel = rating; button = "LaterButton"; }
        else if (gui.completepanel is { ActiveInHierarchy: true } done)
        {
            panel = done;
            // The doubled coins are asked for once; a video that did not come leaves the button, and the bot goes home.
            bool askedDouble = _clickButton == "TwoXButton" && _clickStage == 3;
            button = !road ? "NextButton" : gui.TwoXBTN is { ActiveInHierarchy: true } && !askedDouble ? "TwoXButton" : "HomeButton";
        }
        else if (gui.failed_panel is { ActiveInHierarchy: true } failed) { panel = failed; button = road ? "HomeButton" : "RestartButton"; }
        else if (leaving && gui.pause_panel is { ActiveInHierarchy: true } paused) { panel = paused; button = "HomeButton"; }
        bool blocked = panel is not null
            || gui.pause_panel is { ActiveInHierarchy: true }
            || gui.loading_panel is { ActiveInHierarchy: true };
        if (!blocked)
        {
            _clickStage = 0;
            return false;
        }
        if (panel is null || button is null) return true;
        if (panel != _clickPanel || button != _clickButton)
        {
            // A panel closed to show the one under it, or the next button of the same panel: each gets its own look and click.
            _clickPanel = panel;
            _clickButton = button;
            if (_clickStage != 2) _clickStage = 0;
        }

        double real = _runtime.Clock.RealTime;
        switch (_clickStage)
        {
            case 0:
                _clickAt = real + 1.5; // let the panel be seen
                _clickStage = 1;
                break;
            case 1 when real >= _clickAt:
                var b = panel.Transform.FindDeep(button)?.GameObject.GetComponent<Button>();
                if (b is null || !b.IsActiveAndEnabled) break;
                _pointer.Press(raw, _runtime.UI.CanvasToScreen(b.Rect.Center));
                _clickStage = 2;
                break;
            case 2:
                _pointer.Release(raw);
                PanelClicks++;
                _clickStage = 3;
                break;
        }
        return true;
    }

    /// <summary>An open revive offer is closed with its close (or "no thanks") button, after a moment.</summary>
    public void CloseOffers(ingamegui gui, RawInput raw)
    {
        GameObject? offer = gui.ReviveInterstitialPanel is { ActiveInHierarchy: true } a ? a
            : gui.RevivePanel is { ActiveInHierarchy: true } b ? b : null;
        if (offer is null)
        {
            if (_clickStage == 3) OffersClosed++;
            _clickStage = 0;
            return;
        }
        double real = _runtime.Clock.RealTime;
        switch (_clickStage)
        {
            case 0:
                _clickAt = real + 1.0;
                _clickStage = 1;
                break;
            case 1 when real >= _clickAt:
                var close = CloseButton(offer);
                if (close is null) break;
                _pointer.Press(raw, _runtime.UI.CanvasToScreen(close.Rect.Center));
                _clickStage = 2;
                break;
            case 2:
                _pointer.Release(raw);
                _clickStage = 3;
                break;
            case 3:
                _clickStage = 1; // still open: try again
                break;
        }
    }

    static Button? CloseButton(GameObject panel)
    {
        var buttons = new List<Button>();
        panel.GetComponentsInChildren(buttons);
        foreach (var b in buttons)
        {
            var name = b.GameObject.Name;
            if (b.IsActiveAndEnabled && (name.Contains("close", StringComparison.OrdinalIgnoreCase) || name.Contains("no", StringComparison.OrdinalIgnoreCase)
                || name.Contains("skip", StringComparison.OrdinalIgnoreCase)))
                return b;
        }
        return null;
    }
}

using Megastomp.Engine;
using Megastomp.Engine.UI;

namespace Megastomp.Game;

// The bot on the panels over the fight: end of level, revive offers, pause and loading.
public sealed partial class LevelBot
{
    int _clickStage;
    double _clickAt;

    readonly BotPointer _pointer = new();
    GameObject? _clickPanel;
    string? _clickButton;

    /// <summary>Paused, won or lost: lets go of the keys and clicks on through the end-of-level panel.</summary>
    bool HandlePanels(ingamegui gui, RawInput raw)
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
            button = !Road ? "NextButton" : gui.TwoXBTN is { ActiveInHierarchy: true } && !askedDouble ? "TwoXButton" : "HomeButton";
        }
        else if (gui.failed_panel is { ActiveInHierarchy: true } failed) { panel = failed; button = Road ? "HomeButton" : "RestartButton"; }
        else if (_leaving && gui.pause_panel is { ActiveInHierarchy: true } paused) { panel = paused; button = "HomeButton"; }
        bool blocked = panel is not null
            || gui.pause_panel is { ActiveInHierarchy: true }
            || gui.loading_panel is { ActiveInHierarchy: true };
        if (!blocked)
        {
            _clickStage = 0;
            return false;
        }
        Release(raw);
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
    void CloseOffers(ingamegui gui, RawInput raw)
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

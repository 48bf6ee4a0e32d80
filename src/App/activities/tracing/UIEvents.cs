/*
 * Turns button clicks in the tracing scenes into calls on the GameManager, the scene loader or the
 * reset dialog. A reset runs from AskReset, which pauses the game and shows the dialog, to
 * ResetConfirmDialogEvent, which hides it, resets on yes and resumes the game.
 */
using BrimLark;
using BrimLark.Engine;

namespace ABC.Tracing;

/// <summary>The tracing game's buttons; each plays the click first.</summary>
public sealed class UIEvents : Component
{
    public const string YesButton = "YesButton";
    public const string NoButton = "NoButton";

    public GameManager gameManager;
    public AudioController AudioController;
    /// <summary>The reset question, opened by the reset button.</summary>
    public ConfirmDialog resetDialog;

    protected override void Awake() => gameManager = GameManager.instance;

    /// <summary>
    /// Looks the manager up again when the stored one is missing or destroyed, so a stale reference
    /// is not used after a scene change. May still give null.
    /// </summary>
    private GameManager Game => gameManager != null && !gameManager.IsDestroyed ? gameManager : gameManager = GameManager.instance;

    private void Click() => AudioController?.TriggerAudio(ActivityFrame.ClickSound);

    public void PencilClickEvent(Pencil pencil)
    {
        Click();
        var game = Game;
        if (pencil == null || game == null) return;
        // The old pencil is deselected first, so clicking the pencil already in use leaves it
        // selected.
        game.currentPencil?.DisableSelection();
        pencil.EnableSelection();
        game.currentPencil = pencil;
    }

    public void NextClickEvent() { Click(); Game?.NextShape(); }
    public void PreviousClickEvent() { Click(); Game?.PreviousShape(); }
    public void SpeechClickEvent() { Click(); Game?.shape?.Spell(); }

    public void ResetShape()
    {
        Click();
        Game?.ResetShape();
        Game?.EnableGameManager();
    }

    /// <summary>Opens the reset question; the game waits while it shows.</summary>
    public void AskReset()
    {
        Click();
        // With no dialog to ask through, the reset happens at once.
        if (resetDialog == null) { ResetShape(); return; }
        Game?.DisableGameManager();
        resetDialog.Show();
    }

    public void ResetConfirmDialogEvent(GameObject button)
    {
        Click();
        resetDialog?.Hide();
        if (button?.Name == YesButton)
        {
            Log.Info("Reset Confirm Dialog : Yes button clicked");
            Game?.ResetShape();
        }
        else if (button?.Name == NoButton) Log.Info("Reset Confirm Dialog : No button clicked");
        // Runs for either answer, since AskReset disabled the game; without it a "no" would leave
        // the game stopped.
        Game?.EnableGameManager();
    }

    public void LoadGameScene() { Click(); UISceneLoader.Instance?.LoadScene(ShapesTable.GameScene, true); }
    public void LoadMainScene() { Click(); UISceneLoader.Instance?.LoadScene(ActivitySceneInfo.Tracing.Scene, true); }

    public void AlbumShapeEvent(TableShape item)
    {
        Click();
        // Set before the load, so the choice is in place when the game scene starts.
        TableShape.selectedShape = item;
        LoadGameScene();
    }
}

/// <summary>A panel shown over the game and hidden again.</summary>
public sealed class ConfirmDialog : Component
{
    public bool IsShown => GameObject.ActiveSelf;
    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);
}

using System.Globalization;
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// The grown-up gate: three different digits written as words, to be pressed in order on a 1–9
/// keypad. A wrong key turns red and a new code follows half a second later; the right code shows
/// "Success" and the success callback runs 1.3 s later as the gate closes. Back closes it and runs
/// the cancel callback. Each opening ends in at most one callback, and none once a scene load closed it.
/// </summary>
public class ParentalLockSystem : UIPanel
{
    public const string TemplatePath = "ParentalLock/ParentalLock";
    public const string ContainerName = "ParentalContainer";
    public const string SuccessText = "Success";
    public const float WrongKeyPause = 0.5f;

    private static readonly string[] Words = { "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };
    public static readonly Color CodeColor = new(98 / 255f, 123 / 255f, 232 / 255f);
    public static readonly Color SuccessColor = new(37 / 255f, 169 / 255f, 25 / 255f);

    private static readonly OverlaySlot<ParentalLockSystem> slot = new(TemplatePath, ContainerName, ParentalLockTemplate.Register);

    public int CriticalLayerSortingOrder = 1000;
    public AudioController aud;
    public Action onSucess;
    public Action onCancel;
    public int CodeNumbers = 3;
    public string FullPass_Int = "";
    public string FullPass_String = "";
    public Animator anim;
    public GameObject Keypad;
    public Color Wrong_Pass_Color = new(0.9f, 0.25f, 0.25f);
    public int[] PassCodeArray = new int[9];
    public int[] currentPassword = new int[3];
    public int currentPasswordIndex;
    public Sprite NormalButton, CorrectBtnSprite, WrongBtnSprite;
    /// <summary>Optional per-key pictures (digit k at k − 1); a missing one falls back to the shared sprite.</summary>
    public Sprite[] NormalKeySprites, CorrectKeySprites, WrongKeySprites;
    /// <summary>
    /// Loads a key's right or wrong look the first time it is shown (key 0: the shared one), when the
    /// builder left it out: most openings show neither, and decoding them all made the opening frame long.
    /// </summary>
    public Func<int, bool, Sprite> LoadKeyLook;
    public Text InputField;
    public Text InputPassword;
    public int InputKeyCounter;
    public bool PassCorrect;
    public Button[] KeyPadButtons = new Button[9];

    private Sequence successSequence;
    private bool isOpen;
    private bool keysEnabled;

    public static bool IsSpawnedAlready => slot.IsSpawned;

    public static GameObject Container => slot.Container;

    public static ParentalLockSystem Instance => slot.Instance;

    /// <summary>Open with a code and waiting for keys (not yet closed by back, success or a scene load).</summary>
    public bool IsOpen => isOpen;

    public override void OnCreated()
    {
        if (!slot.Claim(this, keepOwnRoot: true, CriticalLayerSortingOrder)) { base.OnCreated(); return; }
        // Every hide silences the voice asking for a grown-up.
        CallBackOnPanelDeactivate += () => aud?.StopAudio("callthegrownupstohelp");
        UISceneLoader.BeforeSceneLoad += CloseForSceneLoad;
        SceneManager.SceneLoaded += OnSceneLoaded;
        base.OnCreated();
        // The panel's set-up gives back buttons their back step; the close sound comes with it.
        foreach (var b in BackButtons) b?.OnClick.AddListener(CloseButtonAudio);
    }

    protected override void Start()
    {
        // A gate opened in the frame it was made keeps the code it showed.
        if (!isOpen) ResetPassWord();
    }

    protected override void OnDestroy()
    {
        Stop();
        SceneManager.SceneLoaded -= OnSceneLoaded;
        UISceneLoader.BeforeSceneLoad -= CloseForSceneLoad;
        slot.Release(this);
    }

    protected override void OnApplicationQuit() => slot.Forget();

    private void OnSceneLoaded(Scene scene) => CloseForSceneLoad();

    /// <summary>Opens the gate with a new code; either callback may be none.</summary>
    public void InitializeLock(Action onSucces, Action onCancel)
    {
        Stop();
        onSucess = onSucces;
        this.onCancel = onCancel;
        isOpen = true;
        ResetPassWord();
        aud?.TriggerAudio("callthegrownupstohelp");
        ActivatePanel(true);
    }

    public void ResetPassWord()
    {
        CancelInvoke(nameof(ResetPassWord));
        FullPass_Int = "";
        FullPass_String = "";
        InputKeyCounter = 0;
        currentPasswordIndex = 0;
        PassCorrect = false;
        if (InputPassword != null) InputPassword.Content = "";
        ResetImages();
        CreatePassWord();
    }

    private void ResetImages()
    {
        for (var k = 1; k <= KeyPadButtons.Length; k++) SetKeySprite(k, NormalKeySprites, NormalButton);
    }

    public void CreatePassWord()
    {
        currentPassword = new int[3];
        PassCodeArray = Enumerable.Range(1, 9).ToArray();
        ReShuffle(PassCodeArray);
        var count = Math.Clamp(CodeNumbers, 0, 3);
        for (var i = 1; i <= count; i++)
        {
            var d = PassCodeArray[i];
            FullPass_String += ConvertIntToWords(d.ToString(CultureInfo.InvariantCulture));
            if (i < count) FullPass_String += "\r\n";
            FullPass_Int += d.ToString(CultureInfo.InvariantCulture);
            currentPassword[i - 1] = d;
        }
        if (InputField != null)
        {
            Tweens.Kill(InputField);
            InputField.Color = CodeColor;
            // Text breaks lines at "\n"; a "\r" would show as a stray glyph.
            InputField.Content = FullPass_String.Replace("\r\n", "\n");
        }
        SetKeys(true);
    }

    /// <summary>Fisher–Yates in place, from the one seedable generator.</summary>
    public static void ReShuffle<T>(T[] code)
    {
        if (code == null) return;
        for (var i = 0; i < code.Length; i++)
        {
            var j = Rand.Range(i, code.Length);
            (code[i], code[j]) = (code[j], code[i]);
        }
    }

    /// <summary>"One" to "Nine" for 1 to 9; empty for anything else.</summary>
    public static string ConvertIntToWords(string number)
    {
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return "";
        return n is >= 1 and <= 9 ? Words[n - 1] : "";
    }

    /// <summary>A keypad key, 1 to 9. Ignored while the keys are off (the pause after a wrong key, after success, closed).</summary>
    public void OnKeyPadClick(int key)
    {
        if (!isOpen || !keysEnabled || key < 1 || key > 9) return;
        if (currentPasswordIndex < currentPassword.Length && key == currentPassword[currentPasswordIndex])
        {
            CorrectKey(key);
            currentPasswordIndex++;
        }
        else WrongKey(key);
        aud?.TriggerAudio("OnKeyPress");
        if (InputKeyCounter >= CodeNumbers)
        {
            CheckIfCorrectPassword();
            CheckIfWrongPassword();
        }
    }

    public void CloseButtonAudio() => aud?.TriggerAudio("OnKeyPress");

    private void CorrectKey(int key)
    {
        SetKeyLook(key, right: true);
        if (InputKeyCounter >= 0 && InputKeyCounter < CodeNumbers)
        {
            var digit = key.ToString(CultureInfo.InvariantCulture);
            var entered = InputKeyCounter == 0 ? digit : (InputPassword?.Content ?? "") + digit;
            if (InputPassword != null) InputPassword.Content = entered;
            enteredDigits = entered;
            InputKeyCounter++;
        }
    }

    // The digits entered right so far, kept even when the template has no text for them.
    private string enteredDigits = "";

    private void WrongKey(int key)
    {
        currentPasswordIndex = 0;
        SetKeyLook(key, right: false);
        SetKeys(false);
        aud?.TriggerAudio("OnFailure");
        Invoke(nameof(ResetPassWord), ResetPassWord, WrongKeyPause);
    }

    private void CheckIfCorrectPassword()
    {
        if ((InputPassword?.Content ?? enteredDigits) != FullPass_Int) return;
        currentPasswordIndex = 0;
        SetKeys(false);
        aud?.TriggerAudio("OnSuccess");
        PassCorrect = true;
        OnSuccess();
    }

    private void CheckIfWrongPassword()
    {
        if (InputKeyCounter != CodeNumbers || PassCorrect) return;
        currentPasswordIndex = 0;
        SetKeys(false);
        aud?.TriggerAudio("OnFailure");
        Invoke(nameof(ResetPassWord), ResetPassWord, WrongKeyPause);
    }

    private void OnSuccess()
    {
        successSequence?.Kill();
        var seq = Tweens.Sequence().SetTarget(this);
        if (InputField != null)
        {
            InputField.Color = SuccessColor;
            seq.Append(InputField.TypeText(SuccessText, 0.5f));
        }
        else seq.AppendInterval(0.5f);
        seq.AppendInterval(0.8f);
        seq.AppendCallback(() =>
        {
            var callback = TakeOutcome(success: true);
            DeactivatePanel(true);
            callback.SafeInvoke();
        });
        successSequence = seq;
    }

    /// <summary>Back: the gate always closes itself, then the cancel callback runs (when one was given).</summary>
    public override void PressBack()
    {
        if (!isOpen) return;
        var callback = TakeOutcome(success: false);
        DeactivatePanel(false);
        callback.SafeInvoke();
    }

    public override void DeactivatePanel(bool quick)
    {
        // Whatever hides the gate ends this opening: no late reset, no late success.
        Stop();
        isOpen = false;
        base.DeactivatePanel(quick);
    }

    /// <summary>A scene load closes the gate at once, without a callback.</summary>
    private void CloseForSceneLoad()
    {
        if (!isOpen) return;
        onSucess = null;
        onCancel = null;
        DeactivatePanel(true);
    }

    // One outcome per opening: the callback is handed out once, and the other one dropped.
    private Action TakeOutcome(bool success)
    {
        var callback = success ? onSucess : onCancel;
        onSucess = null;
        onCancel = null;
        isOpen = false;
        return callback;
    }

    private void Stop()
    {
        successSequence?.Kill();
        successSequence = null;
        CancelInvoke(nameof(ResetPassWord));
        SetKeys(false);
    }

    private void SetKeys(bool on)
    {
        keysEnabled = on;
        foreach (var b in KeyPadButtons)
            if (b != null) b.Interactable = on;
    }

    /// <summary>Shows a key's right or wrong look, loaded the first time it is wanted: its own, else the shared one.</summary>
    private void SetKeyLook(int key, bool right)
    {
        var perKey = right ? CorrectKeySprites : WrongKeySprites;
        var own = perKey != null && key >= 1 && key <= perKey.Length ? perKey[key - 1] ??= LoadKeyLook?.Invoke(key, right) : null;
        if (own == null)
        {
            if (right) CorrectBtnSprite ??= LoadKeyLook?.Invoke(0, true);
            else WrongBtnSprite ??= LoadKeyLook?.Invoke(0, false);
        }
        SetKeySprite(key, perKey, right ? CorrectBtnSprite : WrongBtnSprite);
    }

    private void SetKeySprite(int key, Sprite[] perKey, Sprite shared)
    {
        if (key < 1 || key > KeyPadButtons.Length) return;
        var button = KeyPadButtons[key - 1];
        if (button == null || button.TargetGraphic is not Image img) return;
        var sprite = perKey != null && key - 1 < perKey.Length && perKey[key - 1] != null ? perKey[key - 1] : shared;
        if (sprite != null) img.Sprite = sprite;
    }
}

/// <summary>A sample: opens the gate and, on success, says so in a dialog.</summary>
public class ParentalLockTest : Component
{
    public void ParentalLock() =>
        ParentalLockSystem.Instance?.InitializeLock(() => UIPopupBox.Instance?.SetDataOk("Parental Lock is Open", null), null);
}

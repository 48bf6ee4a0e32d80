/*
 * Runs a tracing round, from the character handed over by the album to the next one in its list.
 * Deferred creation registers the shared instance and builds the character through CreateShape.
 * Update then turns the finger into a press, a release or a fill step on the stroke held in path,
 * and CheckPathComplete closes that stroke once it is full enough. After a character's last stroke
 * OnShapeComplete moves on to the next part of a compound, or plays the ending and leads through
 * PostShapeComplete to NextShape.
 */
using System.Numerics;
using Assets.ORXAds;
using BrimLark;
using BrimLark.Engine;
using BrimLark.Engine.UI;
using orx.ads;
using Path = ABC.Tracing.Quillmere.Path;

namespace ABC.Tracing;

/// <summary>
/// The tracing game: creates the character picked in the album, fills its strokes as the finger
/// follows them in order, celebrates a finished character and steps through the album's list.
/// </summary>
public sealed class GameManager : Component, IDeferredCreation
{
    public const string NoHandOverError = "You have to start the game from the Main scene";
    public const string OpenedLog = "Tracing inside panel opened--------------------";
    public const string WrongSound = "OnWrong";
    public const string CorrectSound = "OnCorrect";
    public const string CompletedSound = "OnCompleted";

    /// <summary>
    /// Shape.Spell finds its audio source through this field, so it must be set before a character
    /// is spelled.
    /// </summary>
    public static GameManager instance;
    /// <summary>
    /// Null for a plain character; that null is what the methods below test to tell one from a
    /// compound.
    /// </summary>
    public static CompoundShape compoundShape;

    static GameManager() => Runtime.OnReset(() => { instance = null; compoundShape = null; });

    public Pencil currentPencil;
    public GameObject navPanel;
    public Transform shapeParent;
    public Transform hand;
    public Transform brightEffect;
    public Animator nextButton;

    /// <summary>
    /// Non-null only while a stroke is being traced; pathFillImage is set and cleared together with
    /// it.
    /// </summary>
    public Path path;
    public Image pathFillImage;
    public Shape shape;

    public Vector3 _clickPostion;
    public Vector2 direction;
    public float angle, angleOffset, fillAmount, clockWiseSign, targetQuarter = 90f;
    public Vector3 cursorDefaultSize, cursorClickSize;

    public AudioController AudioController;
    public Collider2D hit2d;
    public ShapesManager shapesManager;

    /// <summary>
    /// _isInputEnabled gates all of Update, _isRunning only its fill step. _isGameActive and
    /// _isInProgress gate the automatic step to the next character: it needs the first true and the
    /// second false.
    /// </summary>
    public bool _isRunning = true, _isGameActive = true, _isInProgress = true, _isInputEnabled = true;

    private ActivityFrame frame;
    private GameObject current;

    public ActivityFrame Frame => frame;

    protected override void Awake()
    {
        // The frame must exist before RunOrDefer, because creation may run at once and uses it.
        frame = new ActivityFrame(this, ActivitySceneInfo.TracingGame);
        // The scene builder fills the references inside a creation scope; creation runs after it.
        CreationScope.RunOrDefer(this);
    }

    void IDeferredCreation.RunCreation()
    {
        instance = this;
        frame.Audio = AudioController;
        if (hand != null)
        {
            // Both sizes derive from the scale the scene gave the hand, so they are taken once,
            // before anything resizes it.
            cursorDefaultSize = hand.LocalScale;
            cursorClickSize = hand.LocalScale / 1.2f;
        }
        if (string.IsNullOrEmpty(ShapesManager.shapeManagerReference))
        {
            Log.Error(NoHandOverError);
            // Nothing to build from: the album is where a character gets picked.
            _isInProgress = false;
            Invoke("BackToAlbum", () => frame.LoadTarget(), 0f);
            return;
        }
        // A manager that is not found stays null here; CreateShape checks for that and returns to
        // the album.
        shapesManager = GameObject.Find(ShapesManager.shapeManagerReference)?.GetComponent<ShapesManager>();
        currentPencil?.EnableSelection();
        targetQuarter = 90f;
        CreateShape();
    }

    protected override void OnEnable() => frame.Shown(OnEscapePress);
    protected override void OnDisable() => frame.Hidden();

    protected override void Start()
    {
        frame.Started();
        ActivityFrame.StopSceneSpinner();
    }

    protected override void OnDestroy()
    {
        // Clears the field only if it still points here, so a newer manager that has already
        // registered keeps its place.
        if (instance == this) instance = null;
        compoundShape = null;
    }

    // ---- characters ----

    public void CreateShape()
    {
        Log.Info(OpenedLog);
        ActivityFrame.CountItem();
        nextButton?.SetBool("Select", false);
        if (current != null && !current.IsDestroyed)
        {
            current.SetActive(false);
            Destroy(current);
        }
        current = null;
        // With these references cleared, Update stops at its shape check if no new character can
        // be built.
        compoundShape = null;
        shape = null;
        path = null;
        pathFillImage = null;

        var selected = TableShape.selectedShape;
        // The album's buttons are gone with its scene; their numbers are what the hand-over carries.
        var i = selected is null ? -1 : selected.ID - 1;
        // IDs count from 1 and the list from 0: ID 3 reads shapes[2]. No selection gives -1 and
        // fails the range test; a rejected table entry fails on its missing template.
        if (shapesManager == null || i < 0 || i >= shapesManager.shapes.Count || shapesManager.shapes[i].gameTemplate == null)
        {
            Log.Error("No character to trace at " + (i + 1) + " of " + (ShapesManager.shapeManagerReference ?? "") + "; back to the album");
            OnEscapePress();
            return;
        }
        shapesManager.lastSelectedGroup = i;
        current = shapesManager.shapes[i].gameTemplate.Instantiate(shapeParent);
        AdsCheckManager.Instance?.ShowBannerIfAllowed();

        // Parts of a compound skip the hints in their own Start, so the first part gets them here.
        // A plain Shape starts its own.
        compoundShape = current.GetComponent<CompoundShape>();
        if (compoundShape != null && compoundShape.shapes.Count > 0)
        {
            shape = compoundShape.shapes[0];
            StartAutoTracing(shape);
        }
        else shape = current.GetComponent<Shape>();
        if (shape != null)
        {
            shape.Spell();
            // Needed for each new character, since finishing the previous one hid the panel and
            // stopped tracing.
            EnableGameManager();
        }
    }

    public void StartAutoTracing(Shape part)
    {
        // Index -1 matches no stroke, so the other parts' markers are dimmed and their start
        // colliders closed.
        if (compoundShape != null)
            foreach (var other in compoundShape.shapes)
                if (other != part) other.ShowPathNumbers(-1);
        // Queued under the method's name, so that a press on a start within the two seconds can
        // cancel it by that name.
        part.Invoke(nameof(Shape.EnableTracingHand), part.EnableTracingHand, 2f);
        part.ShowPathNumbers(part.GetCurrentPathIndex());
    }

    // ---- the finger ----

    /// <summary>The finger in the world: the mouse on the desktop, the first touch where there is one (the UI's world is the screen).</summary>
    private static Vector2 Finger()
    {
        if (Input.TouchCount > 0 && !Input.MouseAsTouch) return Input.GetTouch(0).Position;
        return Input.MousePosition;
    }

    private static bool Pressed => Input.GetMouseButtonDown(0);
    private static bool Released => Input.GetMouseButtonUp(0);

    protected override void Update()
    {
        if (!_isInputEnabled) return;
        var finger = Finger();
        if (hand != null) hand.Position = new Vector3(finger, 0);
        if (brightEffect != null) brightEffect.Position = new Vector3(finger, 0);
        // The cursor and glow have already moved by now, so they keep following the finger after
        // the character is done.
        if (shape == null || shape.IsDestroyed || shape.completed) return;

        if (Pressed)
        {
            SetBright(true);
            hit2d = Physics2D.OverlapPoint(finger);
            // Only a start collider picks up a stroke. A press on the body hides the hint and
            // shows the hand, but path stays null and nothing fills.
            if (hit2d != null && hit2d.GameObject.CompareTag(Path.StartTag))
            {
                OnStartHitCollider(hit2d);
                // Cancels a hint still waiting; the next call hides one already showing.
                shape.CancelInvoke(nameof(Shape.EnableTracingHand));
                shape.DisableTracingHand();
                EnableHand();
            }
            else if (hit2d != null && hit2d.GameObject.CompareTag(Path.ColliderTag))
            {
                shape.DisableTracingHand();
                EnableHand();
            }
        }
        else if (Released)
        {
            SetBright(false);
            DisableHand();
            shape.Invoke(nameof(Shape.EnableTracingHand), shape.EnableTracingHand, 1f);
            // Leaves path null, so the fill step below is skipped in the frame of the release.
            ResetPath();
        }

        if (_isRunning && path != null && !path.completed)
        {
            hit2d = Physics2D.OverlapPoint(finger);
            if (hit2d == null)
            {
                // Off the stroke: it runs back (ResetPath plays the wrong sound).
                ResetPath();
                return;
            }
            switch (path.fillMethod)
            {
                case Path.FillMethod.Point: PointFill(); break;
                case Path.FillMethod.Linear: LinearFill(); break;
                case Path.FillMethod.Radial: RadialFill(); break;
            }
        }
    }

    /// <summary>
    /// Takes the stroke under the finger only if it is unfinished, has a fill image and is next in
    /// order; otherwise both references are cleared and nothing is traced.
    /// </summary>
    public void OnStartHitCollider(Collider2D hit)
    {
        path = hit?.GetComponentInParent<Path>();
        pathFillImage = path?.FillImage;
        if (path != null && pathFillImage != null && !path.completed && shape != null && shape.IsCurrentPath(path))
        {
            // A stroke let go earlier may still be draining by 0.02 per step; unless stopped, that
            // routine would work against the finger.
            path.StopFill();
            if (currentPencil != null) pathFillImage.Color = currentPencil.value;
            return;
        }
        path = null;
        pathFillImage = null;
    }

    public void RadialFill()
    {
        direction = Finger() - new Vector2(path.Transform.Position.X, path.Transform.Position.Y);
        clockWiseSign = pathFillImage.FillClockwise ? 1f : -1f;
        angleOffset = pathFillImage.FillOrigin switch { 1 => 90f * clockWiseSign, 2 => -180f, 3 => -90f * clockWiseSign, _ => 0f };
        angle = TraceMath.RadialAngle(direction, pathFillImage.FillOrigin, pathFillImage.FillClockwise, path.radialAngleOffset);
        // The quarter returned is kept for the next frame, so the permitted angle depends on the
        // progress so far. A null fill empties the image but keeps the stroke active, with no
        // wrong sound.
        var (fill, quarter) = TraceMath.Quarter(angle, targetQuarter, path.quarterRestriction);
        targetQuarter = quarter;
        if (fill == null)
        {
            pathFillImage.FillAmount = 0;
            return;
        }
        fillAmount = fill.Value;
        pathFillImage.FillAmount = fillAmount;
        CheckPathComplete();
    }

    public void LinearFill()
    {
        var finger = Finger();
        var rt = path.Transform as RectTransform;
        var scale = path.Transform.LossyScale;
        // Scaled to world size, because the finger is in world coordinates too.
        var size = rt == null ? Vector2.Zero : new Vector2(rt.Width * scale.X, rt.Height * scale.Y);
        var p = path.Transform.Position;
        var vertical = path.type == Path.ShapeType.Vertical;
        var (a, b) = TraceMath.LinearEnds(new Vector2(p.X, p.Y), path.Transform.EulerZ, path.offset, size, vertical);
        var (start, end) = TraceMath.LinearRun(a, b, vertical, path.flip);
        // Clamp needs sorted bounds, and start may lie right of or above end. From (300,100) to
        // (100,100), a finger at (350,120) becomes (300,100).
        var clamped = Vector2.Clamp(finger, Vector2.Min(start, end), Vector2.Max(start, end));
        _clickPostion = new Vector3(clamped, 0);
        fillAmount = TraceMath.LinearFill(finger, start, end);
        pathFillImage.FillAmount = fillAmount;
        CheckPathComplete();
    }

    public void PointFill()
    {
        // A dot needs no movement: it is full in the same frame as the press that picked it up.
        pathFillImage.FillAmount = 1;
        fillAmount = 1;
        CheckPathComplete();
    }

    public void CheckPathComplete()
    {
        // With the default completeOffset of 0.85, a fill of 0.84 keeps tracing and 0.85
        // completes; AutoFill then runs the image up to full.
        if (path != null && fillAmount >= path.completeOffset)
        {
            path.completed = true;
            path.AutoFill();
            path.SetNumbersVisibility(false);
            // Dropped before the finger lifts, so the release finds no path and does not rewind
            // the finished stroke.
            path = null;
            pathFillImage = null;
            if (shape.paths.All(x => x.completed))
            {
                shape.completed = true;
                OnShapeComplete();
            }
            else PlayCorrectSFX();
        }
        // Reached on every fill step, not just on completion. OnShapeComplete may have switched
        // shape to the next part, so the index is read afresh from the current one.
        if (shape == null) return;
        shape.ShowPathNumbers(shape.GetCurrentPathIndex());
        // The finger may already be on the next stroke's start: carry on without lifting.
        var hit = Physics2D.OverlapPoint(Finger());
        if (path == null && hit != null && hit.GameObject.CompareTag(Path.StartTag))
        {
            var next = hit.GetComponentInParent<Path>();
            // Contains is needed as well as the index comparison: a foreign stroke has index -1,
            // which would equal the current index of a character whose strokes are all done.
            if (next != null && shape.paths.Contains(next) && shape.GetCurrentPathIndex() == shape.paths.IndexOf(next))
                OnStartHitCollider(hit);
        }
    }

    public bool CheckShapeComplete() => shape != null && shape.paths.All(x => x.completed);

    public void OnShapeComplete()
    {
        // Counts once per part, so a compound of two parts adds two.
        ActivityFrame.CountSuccess();
        if (compoundShape != null && !compoundShape.IsCompleted())
        {
            shape = compoundShape.shapes[compoundShape.GetCurrentShapeIndex()];
            StartAutoTracing(shape);
            PlayCorrectSFX();
            return;
        }
        // The last part finishes the compound, and all its parts then play the ending together.
        var list = compoundShape != null ? compoundShape.shapes : new List<Shape> { shape };
        DisableHand();
        SetBright(false);
        shape.Spell();
        var length = 0f;
        foreach (var s in list)
        {
            if (s.animator == null) continue;
            s.animator.SetBool(s.GameObject.Name, false);
            s.animator.SetTrigger(TracingCharacters.CompletedState);
            // Lets the trigger take effect without passing time, so the length read next is that
            // of the state just entered.
            s.animator.Advance(0f);
            // The longest part sets the wait: lengths 1.2 and 2 give 2. With no animators it stays
            // 0.
            length = Math.Max(length, s.animator.CurrentStateLength);
        }
        DisableGameManager();
        Invoke(nameof(PostShapeComplete), PostShapeComplete, length);
    }

    public void PostShapeComplete()
    {
        // Must come before AutoNextAfterComplete, which does nothing while a character is in
        // progress.
        _isInProgress = false;
        ActivityFrame.HideBanner();
        var finish = FinishUI.Instance;
        if (finish != null) finish.ShowFinishStars(AutoNextAfterComplete, false, 3);
        else AutoNextAfterComplete();
        AudioController?.TriggerAudio(CompletedSound);
    }

    public void NextShape()
    {
        _isInProgress = true;
        var list = ShapesTable.shapes;
        var selected = TableShape.selectedShape;
        // The ID, counted from 1, is also the index of the following entry: ID 1 picks list[1],
        // the second character. On the last one ID equals Count and the game exits.
        if (selected is not null && list != null && selected.ID < list.Count)
        {
            TableShape.selectedShape = list[selected.ID];
            frame.PassGate(CreateShape);
        }
        else OnEscapePress();
    }

    public void PreviousShape()
    {
        _isInProgress = true;
        var list = ShapesTable.shapes;
        var selected = TableShape.selectedShape;
        // The previous entry is at ID - 2: ID 3 picks list[1]. ID 1 has none before it and exits.
        if (selected is null || list == null || selected.ID - 1 < 1 || selected.ID - 2 >= list.Count) OnEscapePress();
        else
        {
            TableShape.selectedShape = list[selected.ID - 2];
            CreateShape();
        }
    }

    public void ResetShape()
    {
        var parts = compoundShape != null ? compoundShape.shapes : shape != null ? new List<Shape> { shape } : new List<Shape>();
        path = null;
        pathFillImage = null;
        targetQuarter = 90f;
        foreach (var s in parts)
        {
            s.completed = false;
            s.animator?.SetBool(TracingCharacters.CompletedState, false);
            s.animator?.Play(TracingCharacters.IdleState);
            // Cancelling comes before StartAutoTracing, which queues a new hint that would
            // otherwise be lost. The hint is hidden before the strokes are reset, because its name
            // comes from the first unfinished stroke.
            s.CancelInvoke();
            s.DisableTracingHand();
            foreach (var p in s.paths) p.Reset();
            if (compoundShape == null) StartAutoTracing(s);
            else if (s == compoundShape.shapes[0])
            {
                // A compound starts over from its first part, whichever part was being traced.
                shape = s;
                StartAutoTracing(s);
            }
        }
        shape?.Spell();
        nextButton?.SetBool("Select", false);
    }

    /// <summary>
    /// Also the way out when there is no character to build or no neighbour to step to.
    /// </summary>
    public void OnEscapePress() => frame.Exit();

    public void ResetPath()
    {
        // Null when no stroke is held, for instance after one was completed; the release is then
        // silent.
        if (path != null)
        {
            path.Reset();
            AudioController?.TriggerAudio(WrongSound);
        }
        path = null;
        pathFillImage = null;
        targetQuarter = 90f;
    }

    /// <summary>
    /// Lets go of the stroke without draining its fill or playing the wrong sound, unlike
    /// ResetPath.
    /// </summary>
    public void ReleasePath()
    {
        path = null;
        pathFillImage = null;
    }

    public void EnableGameManager()
    {
        navPanel?.SetActive(true);
        _isRunning = true;
    }

    public void DisableGameManager()
    {
        navPanel?.SetActive(false);
        _isRunning = false;
    }

    /// <summary>
    /// Holds back only the step to the next character; Update does not read this flag.
    /// </summary>
    public void PauseGame() => _isGameActive = false;

    public void ResumeGame()
    {
        _isGameActive = true;
        // Makes up for the advance that AutoNextAfterComplete skipped if the character finished
        // during the pause.
        if (_isGameActive && !_isInProgress) NextShape();
    }

    public void Callback()
    {
        if (_isGameActive && !_isInProgress) NextShape();
    }

    public void AutoNextAfterComplete()
    {
        if (_isGameActive && !_isInProgress) NextShape();
    }

    public void EnableHand() => SetHand(true);
    public void DisableHand() => SetHand(false);

    /// <summary>
    /// Switches only the drawing; the hand's transform keeps following the finger while hidden.
    /// </summary>
    private void SetHand(bool on)
    {
        var r = hand?.GetComponent<Graphic>();
        if (r != null) r.Enabled = on;
    }

    public void SetHandDefaultSize() { if (hand != null) hand.LocalScale = cursorDefaultSize; }
    public void SetHandClickSize() { if (hand != null) hand.LocalScale = cursorClickSize; }

    public void PlayCorrectSFX() => AudioController?.TriggerAudio(CorrectSound);

    private void SetBright(bool on)
    {
        if (brightEffect == null) return;
        var g = brightEffect.GetComponent<Graphic>();
        if (g != null) g.Enabled = on;
    }
}

/*
 * Turns stroke data given in page units (0..100) into a tree of scene objects a finger can trace.
 * Build works out the pixels per page unit and calls BuildPart for each part; that calls BuildPath
 * for each stroke, then BuildAnimator. Nothing is kept between calls: scale, stroke width in
 * pixels and the page-to-local conversion are passed down as arguments. Within a path the stroke's
 * position, size and rotation must be set before the track, badge and colliders, which are derived
 * from them. Fill settings written here have to agree with TraceMath and Stroke.RadialOrigin,
 * which use the same origins and directions.
 */
using System.Globalization;
using System.Numerics;
using BrimLark;
using BrimLark.Engine;
using BrimLark.Engine.UI;
using Path = ABC.Tracing.Quillmere.Path;

namespace ABC.Tracing;

/// <summary>
/// Builds a character to trace from its stroke-table entry: per stroke a pale track, the "Fill"
/// image, the "Start" collider with its number badge, and body colliders; per character (or part)
/// the hint hand and the animator with one hint per stroke and the "Completed" dance.
/// </summary>
public static class TracingCharacters
{
    /// <summary>
    /// Names the resting state of both the badge animator and the character animator.
    /// </summary>
    public const string IdleState = "Idle";
    /// <summary>
    /// Serves as both the state and the trigger that starts it, so whoever sets off the dance must
    /// use this same string.
    /// </summary>
    public const string CompletedState = "Completed";
    public const float CompletedSeconds = 1.2f;
    public const float HintSeconds = 1.6f;

    public static readonly Color TrackColor = new(0.84f, 0.86f, 0.9f, 1f);
    public static readonly Color StartFill = new(0.98f, 0.55f, 0.16f, 1f);

    /// <summary>Builds <paramref name="entry"/> on a page of <paramref name="pageSize"/> pixels under <paramref name="parent"/>.</summary>
    public static GameObject Build(CharacterEntry entry, Transform parent, float pageSize, float strokeWidth, Func<string, AudioClip> clipOf = null, string objectName = null)
    {
        // Pixels per page unit: a 600 pixel page gives 6, so a stroke 9 units wide becomes 54
        // pixels.
        var k = pageSize / StrokeTable.PageSize;
        // The clip is looked up once by the entry's name; without a lookup function it stays null.
        var clip = clipOf?.Invoke(entry.Name);
        if (!entry.IsCompound)
        {
            var single = BuildPart(entry.Parts[0], parent, pageSize, k, strokeWidth * k, clip);
            // Renaming comes after BuildPart, when the animator's states have already been named
            // from the shape.
            if (objectName != null) single.Name = objectName;
            return single.GameObject;
        }
        // The root and each part below it have the full page size, and nothing here moves parts
        // aside, so the strokes of a compound character must already lie where they belong on the
        // shared page.
        var root = UIFactory.CreateElement(objectName ?? entry.Name + "-Compound", parent);
        root.SizeDelta = new Vector2(pageSize, pageSize);
        var compound = root.GameObject.AddComponent<CompoundShape>();
        // Every part speaks the whole character's name: "10" says ten, not zero.
        foreach (var part in entry.Parts)
            compound.shapes.Add(BuildPart(part, root, pageSize, k, strokeWidth * k, clip));
        return root.GameObject;
    }

    /// <summary>
    /// Builds one shape: k is pixels per page unit and w the stroke width already in pixels. Tracks
    /// are created before the paths and the hint after them, which fixes the sibling order as
    /// tracks, paths, hand.
    /// </summary>
    private static Shape BuildPart(CharacterPart part, Transform parent, float pageSize, float k, float w, AudioClip clip)
    {
        var rt = UIFactory.CreateElement(part.Title + "-Shape", parent);
        rt.SizeDelta = new Vector2(pageSize, pageSize);
        var tracks = UIFactory.CreateElement("Tracks", rt);
        tracks.SizeDelta = rt.SizeDelta;
        var shape = rt.GameObject.AddComponent<Shape>();
        shape.clip = clip;
        // Moves the origin from the page's bottom left corner to its centre, then scales: with k =
        // 6 the page point (50, 100) becomes (0, 300).
        Vector2 Local(Vector2 page) => (page - new Vector2(StrokeTable.PageSize / 2f)) * k;

        // BadgeSpots measures in page units, so the pixel width is divided by k again; a width of
        // 9 gives a badge of 8.55.
        var badgeAt = BadgeSpots(part.Strokes, w / k * BadgeScale);
        for (var i = 0; i < part.Strokes.Count; i++)
            shape.paths.Add(BuildPath(part.Strokes[i], i, rt, tracks, Local, k, w, badgeAt[i]));

        var hint = UIFactory.CreateImage(rt, "Hint", Color.White, new Vector2(w * 2.4f, w * 2.4f), UIKit.Sprite("pictures/characters/hand_point"));
        // The hand lies over the strokes while it moves, so it must not catch the pointer.
        hint.RaycastTarget = false;
        hint.PreserveAspect = true;
        // The pivot is the point of the picture that lands on the stroke, because the animator
        // moves the hand by its anchored position.
        hint.RectTransform.Pivot = new Vector2(0.35f, 0.9f);
        hint.GameObject.SetActive(false);
        shape.animator = BuildAnimator(rt.GameObject, shape, part, hint, Local);
        return shape;
    }

    /// <summary>Badge diameter over the stroke width.</summary>
    public const float BadgeScale = 0.95f;

    /// <summary>
    /// Where along each stroke (0 its start, up to 0.5) its number badge sits: on the start, unless
    /// an earlier stroke's badge is there already (both legs of A begin at its top), then just far
    /// enough along its own stroke that the two do not cover each other.
    /// </summary>
    public static float[] BadgeSpots(IReadOnlyList<Stroke> strokes, float badge)
    {
        // Strokes are settled in order and earlier badges never move, so reordering the strokes
        // can change where the badges sit.
        var spots = new float[strokes.Count];
        var placed = new List<Vector2>();
        // Centres one diameter apart would just touch; the extra tenth leaves a small space
        // between badges.
        var gap = badge * 1.1f;
        for (var i = 0; i < strokes.Count; i++)
        {
            var s = strokes[i];
            // Distance from the point at t to the nearest badge placed so far; with none placed it
            // is the largest float, so the first stroke keeps its start.
            float Clearance(float t) => placed.Count == 0 ? float.MaxValue : placed.Min(p => Vector2.Distance(p, s.PointAt(t)));
            var best = 0f;
            // Dots have no length to move along, and the length check also keeps the division
            // below from dividing by zero.
            if (s.Kind != StrokeKind.Dot && s.Length > 0 && Clearance(0) < gap)
            {
                // Each step covers at most a fifth of a badge and at most a twentieth of the
                // stroke. With a badge of 8.55 on a stroke 100 long the step is 0.0171; leaving a
                // badge at its own start in a straight line, it needs 9.405 units and stops at the
                // sixth step, t about 0.103.
                var step = Math.Min(0.05f, badge * 0.2f / s.Length);
                // The small tolerance keeps the last step at 0.5 from being lost to rounding as t
                // adds up.
                for (var t = step; t <= 0.5f + 1e-4f; t += step)
                {
                    // If no spot up to the middle is clear enough, the one farthest from the other
                    // badges is kept.
                    if (Clearance(t) > Clearance(best)) best = t;
                    if (Clearance(t) >= gap) break;
                }
            }
            spots[i] = best;
            placed.Add(s.PointAt(best));
        }
        return spots;
    }

    /// <summary>
    /// Builds one stroke's object. The switch sets geometry, fill and body colliders for its kind
    /// and leaves startLocal and badgeLocal in the path's own frame; the start collider and badge
    /// are then made alike for all kinds.
    /// </summary>
    private static Path BuildPath(Stroke s, int index, RectTransform shape, RectTransform tracks, Func<Vector2, Vector2> local, float k, float w, float badgeAt)
    {
        // Numbers count from 1 here and on the badge, while index counts from 0.
        var rt = UIFactory.CreateElement(Shape.PathPrefix + (index + 1).ToString(CultureInfo.InvariantCulture), shape);
        rt.GameObject.Tag = Path.ColliderTag;
        var path = rt.GameObject.AddComponent<Path>();
        Vector2 startLocal, badgeLocal;
        Image track, fill;
        switch (s.Kind)
        {
            case StrokeKind.Line:
                {
                    var from = local(s.From);
                    var to = local(s.To);
                    var len = Vector2.Distance(from, to);
                    var d = to - from;
                    // A stroke at exactly 45 degrees counts as upright.
                    var vertical = MathF.Abs(d.Y) >= MathF.Abs(d.X);
                    path.fillMethod = Path.FillMethod.Linear;
                    path.type = vertical ? Path.ShapeType.Vertical : Path.ShapeType.Horizontal;
                    // Upright strokes fill from their top end and level ones from the right end, unless flipped.
                    path.flip = vertical ? d.Y > 0 : d.X > 0;
                    var axis = path.flip ? d : -d; // points to the top (upright) or right (level) end
                    // Because the axis points up or right, the turn stays within 45 degrees either
                    // way. A line from (50, 90) to (30, 10) is upright and unflipped, its axis is
                    // (20, 80) at about 76 degrees, and the rotation is about -14.
                    var rotation = vertical ? Degrees(axis) - 90f : Degrees(axis);
                    rt.AnchoredPosition = (from + to) / 2f;
                    rt.LocalEulerZ = rotation;
                    // This size runs from end to end without the caps, so half of it reaches the
                    // stroke's ends; the images add half a width beyond each end.
                    rt.SizeDelta = vertical ? new Vector2(w, len) : new Vector2(len, w);
                    var capsule = StrokeArt.Capsule(w, len + w, level: !vertical);
                    var size = vertical ? new Vector2(w, len + w) : new Vector2(len + w, w);
                    track = TrackImage(tracks, rt, capsule, size, rotation);
                    fill = FillImage(rt, capsule, size);
                    fill.FillMethod = vertical ? FillMethod.Vertical : FillMethod.Horizontal;
                    // The fill grows from the end where tracing starts, matching the choice made
                    // by TraceMath.LinearRun.
                    fill.FillOrigin = vertical ? (path.flip ? FillOrigin.Bottom : FillOrigin.Top) : (path.flip ? FillOrigin.Left : FillOrigin.Right);
                    var half = len / 2f;
                    startLocal = vertical ? new Vector2(0, path.flip ? -half : half) : new Vector2(path.flip ? -half : half, 0);
                    // Scales the start towards the centre: with len 200 and badgeAt 0.1 the badge
                    // sits 80 from the centre, 20 along the stroke. At 0.5 it reaches the centre.
                    badgeLocal = startLocal * (1f - 2f * badgeAt);
                    var box = rt.GameObject.AddComponent<BoxCollider2D>();
                    // Reaches 0.9 widths from the centre line, past the visible edge at 0.5, so a
                    // finger slightly off the stroke still hits it.
                    box.Size = vertical ? new Vector2(w * 1.8f, len + w * 1.8f) : new Vector2(len + w * 1.8f, w * 1.8f);
                    break;
                }
            case StrokeKind.Arc:
                {
                    var centre = local(s.From);
                    var r = s.Radius * k;
                    var (origin, offset) = s.RadialOrigin();
                    path.fillMethod = Path.FillMethod.Radial;
                    path.radialAngleOffset = offset;
                    // Measured as a share of the full circle, like the fill from
                    // TraceMath.Quarter: a 180 degree arc fills to 0.5, and this gives 0.425, or
                    // 85% of it.
                    path.completeOffset = 0.85f * MathF.Abs(s.Sweep) / 360f;
                    rt.AnchoredPosition = centre;
                    var size = new Vector2(2 * r + w);
                    rt.SizeDelta = size;
                    // The images turn so their fill origin sits on the arc's start; in their own frame the arc starts at the origin.
                    var originAngle = -90f + 90f * origin;
                    // An arc from 45 degrees sweeping 270 has origin 1 (right) and offset 45, so
                    // its images turn by +45; sweeping -270 it has origin 2 (top) and turns by
                    // -45. Only the images turn, not the path object, so start, badge and
                    // colliders use plain offsets from the centre.
                    var turn = s.Clockwise ? -offset : offset;
                    var sprite = StrokeArt.Sector(r, w, originAngle, s.Sweep);
                    track = TrackImage(tracks, rt, sprite, size, turn);
                    fill = FillImage(rt, sprite, size);
                    fill.RectTransform.LocalEulerZ = turn;
                    fill.FillMethod = FillMethod.Radial360;
                    fill.FillOrigin = origin;
                    fill.FillClockwise = s.Clockwise;
                    var startPage = s.Start;
                    startLocal = local(startPage) - centre;
                    badgeLocal = local(s.PointAt(badgeAt)) - centre;
                    // A chain of circles along the centre line, close enough to leave no gap.
                    var steps = Math.Max(8, (int)MathF.Ceiling(s.Length * k / (w * 0.4f)));
                    for (var i = 0; i <= steps; i++)
                    {
                        var c = rt.GameObject.AddComponent<CircleCollider2D>();
                        c.Radius = w * 0.9f;
                        c.Offset = local(s.PointAt(i / (float)steps)) - centre;
                    }
                    break;
                }
            default:
                {
                    path.fillMethod = Path.FillMethod.Point;
                    rt.AnchoredPosition = local(s.From);
                    // A dot is drawn half as wide again as a stroke, and its collider of radius w
                    // reaches past the disc's 0.75 w.
                    var size = new Vector2(w * 1.5f);
                    rt.SizeDelta = size;
                    var disc = StrokeArt.Disc(size.X);
                    track = TrackImage(tracks, rt, disc, size, 0);
                    fill = FillImage(rt, disc, size);
                    fill.FillMethod = FillMethod.Radial360;
                    startLocal = badgeLocal = Vector2.Zero;
                    var c = rt.GameObject.AddComponent<CircleCollider2D>();
                    c.Radius = w;
                    break;
                }
        }
        _ = track;
        fill.FillAmount = 0;

        var start = UIFactory.CreateElement(Path.StartName, rt);
        start.GameObject.Tag = Path.StartTag;
        start.AnchoredPosition = startLocal;
        // In front of the body colliders, so a point query there finds the start first.
        start.LocalPosition = new Vector3(start.LocalPosition.X, start.LocalPosition.Y, -1f);
        start.SizeDelta = new Vector2(w, w);
        start.GameObject.AddComponent<CircleCollider2D>().Radius = w * 0.9f;

        var numbers = UIFactory.CreateElement(Path.NumbersName, rt);
        numbers.SizeDelta = Vector2.Zero;
        var badge = UIFactory.CreateImage(numbers, "Number", Color.White, new Vector2(w * BadgeScale, w * BadgeScale), UIKit.Sprite("ui/tracing/number_badge"));
        badge.GameObject.Tag = Path.NumberTag;
        badge.RaycastTarget = false;
        badge.RectTransform.AnchoredPosition = badgeLocal;
        // The badge stays upright on a turned stroke.
        badge.RectTransform.LocalEulerZ = -rt.LocalEulerZ;
        var digit = UIFactory.CreateText(badge.Transform, "Digit", (index + 1).ToString(CultureInfo.InvariantCulture), (int)(w * 0.6f), new Vector2(w, w), TextAnchor.MiddleCenter, Color.White);
        digit.Font = UIKit.TitleFont;
        digit.RaycastTarget = false;
        BadgeAnimator(badge);
        return path;
    }

    /// <summary>
    /// Angle of a vector from -180 to 180, with 0 to the right and counter-clockwise positive, as
    /// in Stroke.
    /// </summary>
    private static float Degrees(Vector2 v) => MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;

    /// <summary>
    /// The track is a child of the shared tracks object, not of the path, so it inherits no
    /// placement: position is copied from the path, which must be set by now, and the rotation is
    /// passed in.
    /// </summary>
    private static Image TrackImage(RectTransform tracks, RectTransform path, Sprite sprite, Vector2 size, float rotation)
    {
        var track = UIFactory.CreateImage(tracks, path.GameObject.Name + " Track", TrackColor, size, sprite);
        track.RaycastTarget = false;
        track.RectTransform.AnchoredPosition = path.AnchoredPosition;
        track.RectTransform.LocalEulerZ = rotation;
        return track;
    }

    /// <summary>
    /// The fill is a child of its path and inherits a line's rotation; callers choose the fill
    /// method and origin.
    /// </summary>
    private static Image FillImage(RectTransform path, Sprite sprite, Vector2 size)
    {
        var fill = UIFactory.CreateImage(path, "Fill", StartFill, size, sprite);
        fill.GameObject.Tag = Path.FillTag;
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        return fill;
    }

    /// <summary>The badge pulses while its stroke is the one to trace ("Select").</summary>
    private static void BadgeAnimator(Image badge)
    {
        var animator = badge.GameObject.AddComponent<Animator>();
        var t = badge.Transform;
        animator.AddState(IdleState, () => t.LocalScale = Vector3.One);
        // One full sine wave per 0.9 second loop swings the scale between 0.88 and 1.12 and ends
        // where it began, so the loop does not jump. Leaving the state resets the scale, wherever
        // the pulse was cut off.
        animator.AddState("Selected", null, n => { var s = 1f + 0.12f * MathF.Sin(n * MathF.PI * 2f); t.LocalScale = new Vector3(s, s, 1); },
            () => t.LocalScale = Vector3.One, 0.9f, loop: true);
        animator.AddTransition(IdleState, "Selected").When(Path.SelectParameter);
        animator.AddTransition("Selected", IdleState).WhenNot(Path.SelectParameter);
    }

    /// <summary>
    /// Hints: the title's trigger, then one trigger per stroke ("b" then "b2") plays the hand once
    /// along that stroke. "Completed" bounces and wiggles the character.
    /// </summary>
    private static Animator BuildAnimator(GameObject go, Shape shape, CharacterPart part, Image hint, Func<Vector2, Vector2> local)
    {
        // States and their triggers share one name, taken from the shape, so a hint is started
        // with the same string the shape gives for it.
        var animator = go.AddComponent<Animator>();
        var title = shape.GetTitle();
        var hand = hint.RectTransform;
        animator.AddState(IdleState);
        animator.DefaultState = IdleState;
        animator.AddState(title);
        animator.AddAnyStateTransition(title).When(title);
        for (var i = 0; i < part.Strokes.Count; i++)
        {
            // Copied inside the loop because the callbacks run later; reading i there would see
            // its final value, one past the last stroke.
            var stroke = part.Strokes[i];
            var name = shape.HintName(i);
            animator.AddState(name,
                () => { hand.GameObject.SetActive(true); hand.AnchoredPosition = local(stroke.Start); },
                n =>
                {
                    // Rest on the start, run along the stroke, rest on the end.
                    var t = Math.Clamp((n - 0.15f) / 0.7f, 0f, 1f);
                    // With 1.6 seconds in all, the hand rests for 0.24, moves for 1.12 and rests
                    // for 0.24 again; halfway through, t is 0.5.
                    hand.AnchoredPosition = local(stroke.PointAt(t));
                },
                () => hand.GameObject.SetActive(false), HintSeconds);
            animator.AddAnyStateTransition(name).When(name);
            animator.AddTransition(name, IdleState).AfterExitTime(1f);
        }
        var body = go.Transform;
        animator.AddState(CompletedState, null, n =>
        {
            // The factor 1 - n fades the movement to nothing by the end. The first bounce is near
            // n = 1/6, where the scale is about 1.1.
            var s = 1f + 0.12f * MathF.Sin(n * MathF.PI * 3f) * (1f - n);
            body.LocalScale = new Vector3(s, s, 1);
            body.LocalEulerZ = 6f * MathF.Sin(n * MathF.PI * 4f) * (1f - n);
        }, () => { body.LocalScale = Vector3.One; body.LocalEulerZ = 0; }, CompletedSeconds);
        animator.AddAnyStateTransition(CompletedState).When(CompletedState);
        animator.AddState("Done");
        // Done has no transition of its own, so the character rests there until one of the
        // any-state triggers fires.
        animator.AddTransition(CompletedState, "Done").AfterExitTime(1f);
        return animator;
    }
}

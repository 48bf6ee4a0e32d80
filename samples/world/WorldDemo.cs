/*
 * Adds a world page to an existing widget canvas and lets header tabs switch between the two.
 * Build gathers the present widgets, creates the camera, pictures, frog and pointer trail, then
 * wires a PageSwitcher and a TapEffects together before showing the start page. Switching
 * activates one set of objects and deactivates the other, and other code reads that state: the
 * frog hops only while it is active. A missing picture is logged and yields null, which the
 * callers allow for. Small components keep things moving each frame and fit them to the camera's
 * current view.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark.Samples;

/// <summary>
/// The demo's second page: a small world under a camera (a meadow, a pulsing sun, fruit and animals,
/// a frog that breathes and hops), a rainbow trail following the pointer, and a star burst with a
/// click on every tap (on both pages). Tabs in the header switch pages.
/// </summary>
public static class WorldDemo
{
    /// <summary>
    /// These strings double as the values of PageSwitcher.Current and the accepted start pages.
    /// </summary>
    public const string WidgetsPage = "widgets";
    public const string WorldPage = "world";

    private static readonly Color Sky = new(0.55f, 0.82f, 0.98f);

    /// <summary>Adds the world page and the page tabs to the widget demo's canvas.</summary>
    public static PageSwitcher Build(Canvas canvas, string startPage = WidgetsPage)
    {
        var root = canvas.Transform;
        // Taken before the caption is added and frozen by ToArray, so the caption does not count
        // as a widget. The header is left out because it carries the tabs and has to show on both
        // pages.
        var widgets = root.Children.Where(c => c.GameObject.Name != "Header").Select(c => c.GameObject).ToArray();

        var world = new GameObject("World");
        BuildWorld(world.Transform, out var frog);

        // Caption on the world page, under the header and clear of the meadow.
        var caption = UIFactory.CreateImage(root, "World Caption", new Color(1f, 1f, 1f, 0.75f), new Vector2(560, 44));
        caption.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(560, 44));
        // Keeps the caption from swallowing taps and pointer input meant for what lies beneath it.
        caption.RaycastTarget = false;
        var text = UIFactory.CreateText(caption.Transform, "Text", "Tap anywhere for stars · move the pointer to draw", 22, Vector2.Zero,
            TextAnchor.MiddleCenter, new Color(0.15f, 0.17f, 0.22f));
        text.RectTransform.Stretch();

        // A separate object outside both pages, so taps go on making stars whichever page is
        // showing.
        var effects = new GameObject("Tap Effects").AddComponent<TapEffects>();
        effects.Click = Resources.Load<AudioClip>("sounds/click");
        effects.Star = Resources.Load<Texture2D>("ui/particles/star");
        effects.Frog = frog;
        if (effects.Click is null) Log.Warning("Tap sound sounds/click is missing");
        if (effects.Star is null) Log.Warning("Star picture ui/particles/star is missing");

        // Requires a canvas child named "Header"; the tabs are its children and the switcher lives
        // on it.
        var header = root.Find("Header");
        var switcher = header.GameObject.AddComponent<PageSwitcher>();
        switcher.Widgets = widgets;
        switcher.World = world;
        switcher.Caption = caption.GameObject;
        switcher.Effects = effects;
        // The click handlers capture the switcher and run later, but the tabs must exist before
        // the Show call below, which paints them.
        switcher.WidgetsTab = Tab(header, "Widgets Tab", "Widgets", -150, () => switcher.Show(WidgetsPage));
        switcher.WorldTab = Tab(header, "World Tab", "World", -20, () => switcher.Show(WorldPage));
        // A start page other than the world page opens the widgets. Current is still null at this
        // point, so the first call never returns early and one of the two pages does get hidden.
        switcher.Show(startPage == WorldPage ? WorldPage : WidgetsPage);
        return switcher;
    }

    private static Button Tab(Transform header, string name, string label, float x, Action onClick)
    {
        // Anchored to the header's right edge with the pivot there too: x of -20 covers 140 to 20
        // from the edge and -150 covers 270 to 150, which leaves 10 between the tabs.
        var b = UIFactory.CreateButton(header, name, label, new Vector2(120, 52), onClick, Color.White, 22);
        b.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(x, 0), new Vector2(120, 52));
        return b;
    }

    private static void BuildWorld(Transform world, out Animator frog)
    {
        var camera = GameObject.Create("Main Camera", world).AddComponent<Camera>();
        camera.GameObject.Tag = "MainCamera";
        // Half the height of the view in world units, so the camera sees 10 units from bottom to
        // top and, in a 16:9 window, about 17.8 across. The positions below are chosen within that
        // range.
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = Sky;
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);

        // The last argument is the drawing order, from back to front: meadow -20, sun -10, glitter
        // -9, fruit 0, animals 1, frog 5, trail 20. Picture returns null if its file is missing,
        // hence the guards on the results.
        var backdrop = Picture(world, "Meadow", "ui/bg_sky", Vector3.Zero, 72f, -20);
        backdrop?.GameObject.AddComponent<CoverView>();

        var sun = Picture(world, "Sun", "ui/round_yellow", new Vector3(6.6f, 2.4f, 0), 80f, -10);
        if (sun is not null)
        {
            sun.GameObject.AddComponent<Wobble>().Set(scale: 0.06f, speed: 1.6f);
            // From the first late update the anchor replaces the x and y given above. The two
            // agree in a 16:9 window: 0.74 up a 10-unit view is 2.4 above the middle, and 0.87
            // across 17.8 is about 6.6 to the right.
            sun.GameObject.AddComponent<ViewAnchor>().Viewport = new Vector2(0.87f, 0.74f);
            Sparkle(sun.Transform);
        }

        (string Path, float X)[] fruit =
        {
            ("pictures/fruits/Apple", -3.4f), ("pictures/fruits/Strawberry", -2.3f),
            ("pictures/fruits/Banana", 2.3f), ("pictures/fruits/Orange", 3.4f),
        };
        for (var i = 0; i < fruit.Length; i++)
        {
            var f = Picture(world, "Fruit " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), fruit[i].Path, new Vector3(fruit[i].X, -3.75f, 0), 280f, 0);
            // Different speeds (2.2, 2.5, 2.8 and 3.1) and phases keep the four fruits from
            // rocking in step.
            f?.GameObject.AddComponent<Wobble>().Set(angle: 6f, speed: 2.2f + i * 0.3f, phase: i);
        }

        var dog = Picture(world, "Dog", "pictures/animals/Dog", new Vector3(-6.2f, -2.9f, 0), 120f, 1);
        if (dog is not null)
        {
            dog.GameObject.AddComponent<Wobble>().Set(angle: 4f, speed: 1.3f);
            dog.GameObject.AddComponent<ViewAnchor>().Viewport = new Vector2(0.15f, 0.21f);
        }
        var sheep = Picture(world, "Sheep", "pictures/animals/Sheep", new Vector3(6.2f, -2.9f, 0), 120f, 1);
        if (sheep is not null)
        {
            sheep.FlipX = true;
            sheep.GameObject.AddComponent<Wobble>().Set(angle: 4f, speed: 1.1f, phase: 1.5f);
            sheep.GameObject.AddComponent<ViewAnchor>().Viewport = new Vector2(0.85f, 0.21f);
        }

        frog = Frog(world);

        // The points run from oldest to newest, so the start width and the gradient's 0 end belong
        // to the tail, thin and transparent, and the end values belong to the pointer.
        var trail = GameObject.Create("Pointer Trail", world).AddComponent<LineRenderer>();
        trail.SortingOrder = 20;
        trail.StartWidth = 0.02f;
        trail.EndWidth = 0.24f;
        trail.NumCapVertices = 5;
        trail.NumCornerVertices = 3;
        trail.ColorGradient = new Gradient(
            (0f, new Color(0.55f, 0.35f, 1f, 0f)),
            (0.35f, new Color(0.25f, 0.6f, 1f, 0.7f)),
            (0.7f, new Color(1f, 0.45f, 0.7f, 0.9f)),
            (1f, new Color(1f, 0.9f, 0.35f, 1f)));
        trail.GameObject.AddComponent<PointerTrail>();
    }

    private static SpriteRenderer Picture(Transform parent, string name, string path, Vector3 at, float pixelsPerUnit, int order)
    {
        // Loads before creating anything, so a missing file leaves no empty object behind, only a
        // warning and a null the caller must check.
        var tex = Resources.Load<Texture2D>(path);
        if (tex is null)
        {
            Log.Warning("Demo picture " + path + " is missing");
            return null;
        }
        var r = GameObject.Create(name, parent).AddComponent<SpriteRenderer>();
        // Pixels per unit sets the size in the world: a texture 560 pixels wide is 2 units wide at
        // 280. The pivot in the middle makes the position the picture's centre.
        r.Sprite = new Sprite(tex, new PixelRect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
        r.SortingOrder = order;
        r.Transform.LocalPosition = at;
        return r;
    }

    /// <summary>A slow world-space glitter around the sun.</summary>
    private static void Sparkle(Transform sun)
    {
        var go = GameObject.Create("Sun Glitter", sun);
        // Kept inactive while the settings go in, so the system does not start with its defaults;
        // the last line switches it on.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        // Glitter already released stays where it is in the world, even though its emitter is a
        // child of the pulsing sun.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = 0.9f;
        // Seven a second living 1.6 seconds on average means about 11 alight at a time.
        ps.RateOverTime = 7f;
        ps.StartLifetime = new MinMax(1.2f, 2f);
        ps.StartSpeed = new MinMax(0.1f, 0.4f);
        ps.StartSize = new MinMax(0.12f, 0.28f);
        ps.StartRotation = new MinMax(0f, 360f);
        ps.StartColor = new MinMaxColor(new Color(1f, 0.95f, 0.6f), Color.White);
        ps.SizeOverLifetime = new Curve((0f, 0.2f), (0.3f, 1f), (1f, 0f));
        ps.Texture = Resources.Load<Texture2D>("ui/particles/star");
        ps.SortingOrder = -9;
        go.SetActive(true);
    }

    // ---- the frog ----

    /// <summary>Frames of a cell: horizontal and vertical stretch, lift in source pixels.</summary>
    private static readonly (float Sx, float Sy, float Lift)[] IdleFrames =
    {
        (1f, 1f, 0), (1.015f, 0.985f, 0), (1.03f, 0.97f, 0), (1.04f, 0.96f, 0), (1.03f, 0.97f, 0), (1.015f, 0.985f, 0),
    };

    /// <summary>
    /// Crouch, rise, fall and land: the lift climbs to 112 and returns to 0, with a squash at both
    /// ends. Eight frames at the hop's 16 a second last half a second.
    /// </summary>
    private static readonly (float Sx, float Sy, float Lift)[] HopFrames =
    {
        (1.14f, 0.84f, 0), (0.9f, 1.12f, 24), (0.94f, 1.07f, 78), (0.98f, 1.02f, 112),
        (0.98f, 1.02f, 106), (0.95f, 1.06f, 64), (1.16f, 0.83f, 0), (1.04f, 0.97f, 0),
    };

    /// <summary>
    /// Columns × Rows must equal the idle and hop frames together, 6 + 8 = 14. A longer table needs
    /// a bigger grid, or FrogSheet works out a negative row offset.
    /// </summary>
    private const int CellWidth = 288, CellHeight = 400, Columns = 7, Rows = 2;

    private static Animator Frog(Transform world)
    {
        // A null result is accepted further on: TapEffects checks its Frog before using it.
        var source = Resources.Load<Texture2D>("pictures/characters/frog");
        if (source is null)
        {
            Log.Warning("Demo character pictures/characters/frog is missing");
            return null;
        }
        // The pivot at the bottom middle makes the object's position the foot of the cell. At 128
        // pixels a unit, a cell is 2.25 wide and 3.125 high, and a lift of 112 raises the frog by
        // 0.875.
        var frames = SpriteSheet.Slice(FrogSheet(source), Columns, Rows, new Vector2(0.5f, 0f), 128f);
        // Both clips are cut from one list by count, so the idle frames must come first on the
        // sheet, as FrogSheet lays them.
        var idle = new SpriteAnimation("Idle", frames.Take(IdleFrames.Length), 7f, loop: true);
        var hop = new SpriteAnimation("Hop", frames.Skip(IdleFrames.Length).Take(HopFrames.Length), 16f, loop: false);

        var r = GameObject.Create("Frog", world).AddComponent<SpriteRenderer>();
        r.SortingOrder = 5;
        r.Transform.LocalPosition = new Vector3(0, -4.45f, 0);
        var animator = r.GameObject.AddComponent<Animator>();
        animator.AddState("Idle", idle);
        animator.AddState("Hop", hop);
        animator.DefaultState = "Idle";
        // The trigger name here is the one TapEffects sets, so the two must match. The hop can
        // start from any state, and its exit time of 1 lets the clip play through once before idle
        // resumes.
        animator.AddAnyStateTransition("Hop").When("Hop");
        animator.AddTransition("Hop", "Idle").AfterExitTime(1f);
        return animator;
    }

    /// <summary>
    /// One sheet of squashed, stretched and lifted copies of the picture, laid out as the slicer reads
    /// it (top row first): the breathing frames, then the hop.
    /// </summary>
    public static Texture2D FrogSheet(Texture2D source)
    {
        // With 7 columns and 2 rows the sheet measures 2016 × 800. Pixels that map outside the
        // source are never written.
        var sheet = new Texture2D(CellWidth * Columns, CellHeight * Rows, "frog_sheet");
        var cells = IdleFrames.Concat(HopFrames).ToArray();
        // The source row taken as the feet (20) always lands on row 8 of the cell plus the lift,
        // however much the frame is stretched.
        const float baseline = 8f, feet = 20f;
        for (var i = 0; i < cells.Length; i++)
        {
            var (sx, sy, lift) = cells[i];
            var ox = i % Columns * CellWidth;
            // Pixel rows count from the bottom while cells count from the top: cell 0 starts at y
            // 400, and cell 7, the first of the second row, at x 0 and y 0.
            var oy = (Rows - 1 - i / Columns) * CellHeight;
            for (var y = 0; y < CellHeight; y++)
            {
                // Works backwards from the cell to the source, so stretching leaves no holes. With
                // sy 0.84 and no lift, y 8 gives source row 20 and y 92 gives 84 / 0.84 + 20 =
                // 120.
                var v = (y - baseline - lift) / sy + feet;
                if (v < 0 || v > source.Height - 1) continue;
                for (var x = 0; x < CellWidth; x++)
                {
                    // Horizontal stretch is centred: cell column 144 maps to the middle of the
                    // source for any sx.
                    var u = (x - CellWidth / 2f) / sx + source.Width / 2f;
                    if (u < 0 || u > source.Width - 1) continue;
                    sheet.SetPixel32(ox + x, oy + y, Bilinear(source, u, v));
                }
            }
        }
        sheet.Apply();
        return sheet;
    }

    private static Color32 Bilinear(Texture2D t, float u, float v)
    {
        // Expects u and v between 0 and the last column or row, which FrogSheet's bounds tests
        // ensure. Truncation then gives the lower neighbour.
        var x0 = (int)u; var y0 = (int)v;
        // Clamped because a coordinate exactly on the last column or row has no further neighbour;
        // its weight is 0 there anyway.
        var x1 = Math.Min(x0 + 1, t.Width - 1); var y1 = Math.Min(y0 + 1, t.Height - 1);
        var fx = u - x0; var fy = v - y0;
        var p = t.Pixels;
        Color32 a = p[y0 * t.Width + x0], b = p[y0 * t.Width + x1], c = p[y1 * t.Width + x0], d = p[y1 * t.Width + x1];
        // Blends along x in both rows, then between the rows. With fx 0.25 and fy 0, values 0 and
        // 200 give 50. A weighted mean stays within the range of its inputs, so the cast to byte
        // cannot wrap.
        byte Mix(byte pa, byte pb, byte pc, byte pd) =>
            (byte)MathF.Round((pa * (1 - fx) + pb * fx) * (1 - fy) + (pc * (1 - fx) + pd * fx) * fy);
        return new Color32(Mix(a.R, b.R, c.R, d.R), Mix(a.G, b.G, c.G, d.G), Mix(a.B, b.B, c.B, d.B), Mix(a.A, b.A, c.A, d.A));
    }

    /// <summary>A one-off star burst in screen pixels, removed once its last star fades.</summary>
    public static ParticleSystem Burst(Vector2 screen, Texture2D star, int count = 18)
    {
        var go = new GameObject("Tap Burst");
        // Set up while inactive, so the burst at time 0 goes off with the settings below and not
        // with the defaults.
        go.SetActive(false);
        go.Transform.Position = new Vector3(screen, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSimulationSpace.Screen;
        ps.Looping = false;
        ps.Duration = 0.1f;
        // No steady flow and no looping: the stars come solely from the single burst of the given
        // count.
        ps.RateOverTime = 0;
        ps.AddBurst(0f, count);
        ps.Shape = ParticleShape.Point;
        ps.StartLifetime = new MinMax(0.9f, 1.4f);
        ps.StartSpeed = new MinMax(2.5f, 5.5f);
        ps.StartSize = new MinMax(0.35f, 0.6f);
        ps.StartRotation = new MinMax(0f, 360f);
        ps.StartColor = new MinMaxColor(new Color(1f, 0.85f, 0.25f), new Color(1f, 0.5f, 0.75f));
        ps.GravityModifier = 0.5f;
        ps.SizeOverLifetime = new Curve((0f, 0.6f), (0.15f, 1f), (1f, 0.4f));
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.6f, Color.White), (1f, Color.White.WithAlpha(0f)));
        ps.Texture = star;
        // The object removes itself, so a caller that keeps the returned system must expect it to
        // be destroyed.
        ps.StopAction = ParticleStopAction.Destroy;
        go.SetActive(true);
        return ps;
    }

    /// <summary>Shows one page at a time and keeps the tabs' look in step.</summary>
    public sealed class PageSwitcher : Component
    {
        public GameObject[] Widgets = Array.Empty<GameObject>();
        public GameObject World;
        public GameObject Caption;
        public TapEffects Effects;
        public Button WidgetsTab;
        public Button WorldTab;

        /// <summary>
        /// Null until the first Show, and after that one of the two page constants.
        /// </summary>
        public string Current { get; private set; }

        public void Show(string page)
        {
            var world = page == WorldPage;
            // Pressing the tab of the open page does nothing, which also keeps it from scheduling
            // another greeting.
            if (Current == page) return;
            Current = world ? WorldPage : WidgetsPage;
            // Widgets are held from build time and may have been destroyed since, so those are
            // skipped.
            foreach (var w in Widgets) if (w is not null && !w.IsDestroyed) w.SetActive(!world);
            World.SetActive(world);
            Caption.SetActive(world);
            Paint(WidgetsTab, !world);
            Paint(WorldTab, world);
            // Schedules the greeting only; the burst comes later from TapEffects.Update.
            if (world) Effects.Welcome();
        }

        private static void Paint(Button tab, bool selected)
        {
            // The pattern test covers a missing tab as well as a missing graphic, and then paints
            // nothing.
            if (tab?.TargetGraphic is Graphic g) g.Color = selected ? Color.White : new Color(0.72f, 0.82f, 0.96f);
        }
    }

    /// <summary>Every new touch (or mouse press): stars where it landed, a click, and a hop on the world page.</summary>
    public sealed class TapEffects : Component
    {
        public AudioClip Click;
        public Texture2D Star;
        public Animator Frog;

        protected override void Update()
        {
            // Fires on the first frame at or after the due time; Greet clears the value, so it
            // runs once per schedule.
            if (welcomeAt is float due && Time.TimeSinceStart >= due) Greet();
            foreach (var t in Input.Touches)
            {
                // Restricts the effects to the frame a touch begins, so a held or moving finger
                // does not set off more of them.
                if (t.Phase != TouchPhase.Began) continue;
                Burst(t.Position, Star);
                AudioMixer.PlayOneShot(Click, 0.8f);
                // The frog sits under the world object, so on the widgets page it is inactive and
                // gets no trigger.
                if (Frog is not null && Frog.IsActiveAndEnabled) Frog.SetTrigger("Hop");
            }
        }

        /// <summary>A burst above the frog shortly after the world page opens, as a greeting.</summary>
        public void Welcome() => welcomeAt = (float)Time.TimeSinceStart + WelcomeDelay;

        public const float WelcomeDelay = 1.5f;
        /// <summary>
        /// Null when no greeting is pending; a further Welcome call simply moves the due time.
        /// </summary>
        private float? welcomeAt;

        private void Greet()
        {
            // Placed when it starts: by then the camera knows the window's real size.
            welcomeAt = null;
            // The schedule is already cleared, so leaving the world page before the delay is over
            // drops the greeting instead of postponing it.
            var cam = Camera.Main;
            if (cam is null || Frog is null || !Frog.IsActiveAndEnabled) return;
            // The frog's position is at its feet and its cell is 3.125 high, so 3.4 up lies just
            // above the cell.
            var at = cam.WorldToScreenPoint(Frog.Transform.Position + new Vector3(0, 3.4f, 0));
            Burst(new Vector2(at.X, at.Y), Star, 26);
        }
    }

    /// <summary>Scales a backdrop so it covers the camera's view whatever the window's shape.</summary>
    private sealed class CoverView : Component
    {
        protected override void LateUpdate()
        {
            var cam = Camera.Main;
            var r = GetComponent<SpriteRenderer>();
            if (cam is null || r?.Sprite is null) return;
            var view = cam.ViewBounds.Size;
            var size = r.Sprite.WorldSize;
            // Takes the larger ratio, so both sides are covered and the surplus spills over. A 20
            // × 10 view and a 16 × 10 picture give 1.25 and 1, so the picture grows to 20 × 12.5.
            var k = MathF.Max(view.X / size.X, view.Y / size.Y);
            Transform.LocalScale = new Vector3(k, k, 1);
            // Keep the grass on the bottom edge when the window is taller than the picture.
            var c = cam.ViewBounds.Center;
            // Lines up the lower edges: in that example the centre moves 1.25 above the view's
            // centre, and the extra 2.5 is lost at the top.
            Transform.Position = new Vector3(c.X, c.Y - view.Y / 2f + size.Y * k / 2f, 0);
        }
    }

    /// <summary>Holds an object at a point of the camera's view (0..1 across and up), so wide and narrow windows both show it.</summary>
    private sealed class ViewAnchor : Component
    {
        public Vector2 Viewport;

        protected override void LateUpdate()
        {
            var cam = Camera.Main;
            if (cam is null) return;
            // Recomputed each frame so that a resized window is followed. Only x and y are taken
            // over; the object keeps its own depth.
            var w = cam.ViewportToWorldPoint(new Vector3(Viewport, 0));
            Transform.Position = new Vector3(w.X, w.Y, Transform.Position.Z);
        }
    }

    /// <summary>A gentle rock or pulse, so the scene never sits still.</summary>
    private sealed class Wobble : Component
    {
        private float angle, scale, speed = 1f, phase;
        private Vector3 baseScale = Vector3.One;

        public Wobble Set(float angle = 0f, float scale = 0f, float speed = 1f, float phase = 0f)
        {
            this.angle = angle; this.scale = scale; this.speed = speed; this.phase = phase;
            // Remembers the present scale as the middle of the pulse, so a scale set on the object
            // has to be in place before this call.
            baseScale = Transform.LocalScale;
            return this;
        }

        protected override void Update()
        {
            // Swings between -1 and 1, and speed is in radians a second: the sun's 1.6 makes a
            // cycle of about 3.9 seconds.
            var s = MathF.Sin((float)Time.TimeSinceStart * speed + phase);
            // A zero amplitude leaves that property alone, so rotation or scale set elsewhere is
            // not overwritten.
            if (angle != 0) Transform.LocalEulerZ = s * angle;
            if (scale != 0) Transform.LocalScale = baseScale * (1f + s * scale);
        }
    }

    /// <summary>
    /// Keeps the line on the last moments of the pointer's path. Until the pointer first moves, an
    /// imaginary finger draws slow loops so the trail is there to see.
    /// </summary>
    public sealed class PointerTrail : Component
    {
        public const float Memory = 0.45f;
        /// <summary>
        /// Caps the line's length at high frame rates: 64 points fill up before 0.45 seconds are
        /// over once more than about 142 are added a second.
        /// </summary>
        private const int MaxPoints = 64;
        private readonly List<(Vector2 At, float Time)> points = new();
        private Vector2? lastPointer;
        /// <summary>
        /// Goes from false to true once and is never reset, so the imaginary finger does not return
        /// after the first real movement.
        /// </summary>
        private bool pointerMoved;
        /// <summary>
        /// Counts down over the first three usable updates, in which pointer changes are recorded
        /// but not taken for movement. After that a shift of more than half a pixel counts, 0.25
        /// being its square.
        /// </summary>
        private int settling = 3;

        public bool FollowsPointer => pointerMoved;

        protected override void Update()
        {
            var cam = Camera.Main;
            var line = GetComponent<LineRenderer>();
            if (cam is null || line is null) return;
            var now = (float)Time.TimeSinceStart;
            var pointer = Input.MousePosition;
            if (Input.TouchCount > 0) pointer = Input.GetTouch(0).Position;
            // The window reports a settled pointer only after its first frames.
            if (settling > 0) settling--;
            else if (lastPointer is Vector2 last && Vector2.DistanceSquared(last, pointer) > 0.25f) pointerMoved = true;
            lastPointer = pointer;

            Vector2 head;
            if (pointerMoved)
            {
                // Screen pixels become world units, because the line's points live in the world.
                // The substitute path below is in world units from the start.
                var w = cam.ScreenToWorldPoint(pointer);
                head = new Vector2(w.X, w.Y);
            }
            else
                head = new Vector2(MathF.Sin(now * 1.3f) * 3.2f, 0.6f + MathF.Sin(now * 2.6f) * 1.2f);

            // Adds a point after a move of more than 0.03 units (0.0009 squared); smaller moves
            // shift the newest point but keep its time. A resting pointer's trail therefore ages
            // out from the oldest end.
            if (points.Count == 0 || Vector2.DistanceSquared(points[^1].At, head) > 0.0009f) points.Add((head, now));
            else points[^1] = (head, points[^1].Time);
            while (points.Count > 0 && (now - points[0].Time > Memory || points.Count > MaxPoints)) points.RemoveAt(0);

            // The count is set first so that the indices written next exist, and so that a
            // shortened trail drops its old points.
            line.PositionCount = points.Count;
            for (var i = 0; i < points.Count; i++) line.SetPosition(i, points[i].At);
        }
    }
}

/*
 * Lays out a page of ordinary widgets on one canvas: a column of controls, a scrolling word list,
 * a masked picture and a ring that follows the slider. The controls talk to each other through
 * closures created in Build, mostly by way of the Say helper and its status text. Checker and Disc
 * paint the two textures pixel by pixel, and the nested components refresh the frame rate and the
 * ring while the scene runs. The finished canvas then goes to WorldDemo.Build, which adds the
 * second page and the tabs, so that call has to come last.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark.Samples;

/// <summary>A scene built from the UI widgets, to see and touch them on a real window.</summary>
public static class DemoScene
{
    private static readonly Color Ink = new(0.15f, 0.17f, 0.22f);

    /// <summary>
    /// Shortcut that opens on the widgets page; the overload below does the work.
    /// </summary>
    public static void Build() => Build(WorldDemo.WidgetsPage);

    /// <summary>Builds the scene opened on the given page (widgets or world).</summary>
    public static void Build(string startPage)
    {
        var canvas = UIFactory.CreateCanvas("Demo Canvas");
        var root = canvas.Transform;
        UIFactory.CreatePanel(root, "Background", new Color(0.93f, 0.95f, 0.98f));

        // WorldDemo.Build looks this object up by the name "Header", puts the tabs on it and
        // leaves it out of the page it hides. Renaming it here breaks that lookup.
        var header = UIFactory.CreateImage(root, "Header", new Color(0.26f, 0.52f, 0.86f), Vector2.Zero);
        header.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 90));
        var title = UIFactory.CreateText(header.Transform, "Title", "BrimLark — UI démo", 44, Vector2.Zero, TextAnchor.MiddleCenter, Color.White);
        title.RectTransform.Stretch();
        title.Effect = TextEffect.Shadow;
        title.Font = "fonts/title";

        // Left column: buttons, toggle, slider, input field.
        var left = UIFactory.CreateImage(root, "Controls", Color.White, new Vector2(420, 560));
        left.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, -40), new Vector2(420, 560));
        var col = left.GameObject.AddComponent<VerticalLayoutGroup>();
        col.Padding = new RectOffset(20, 20, 20, 20);
        col.Spacing = 14;
        col.ChildControlWidth = true;
        col.ChildControlHeight = false;
        col.ChildForceExpandHeight = false;

        var status = UIFactory.CreateText(left.Transform, "Status", "Tap a button", 22, new Vector2(380, 36), TextAnchor.MiddleLeft, Ink);
        // Colour runs are character ranges, not tied to a particular text. Without clearing them,
        // the first five characters of the next message would keep the red left by the Hello
        // button.
        void Say(string message) { status.ColorRuns = null; status.Content = message; }
        var count = 0;
        UIFactory.CreateButton(left.Transform, "Hello", "Say hello", new Vector2(380, 60), () =>
        {
            // The counter is a captured local, so it lives with the handler and starts at 0 for
            // every build. The run from 0 to 5 covers just the word "Hello" and not the number.
            count++;
            status.Content = "Hello #" + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            status.ColorRuns = new[] { new TextRun(0, 5, new Color(0.85f, 0.25f, 0.2f)) };
        }, new Color(1f, 0.85f, 0.4f));
        var disabled = UIFactory.CreateButton(left.Transform, "Disabled", "Not now", new Vector2(380, 60));
        disabled.Interactable = false;

        var toggle = UIFactory.CreateToggle(left.Transform, "Sound", "Sound on", Vector2.Zero, true);
        toggle.OnValueChanged.AddListener(on => Say(on ? "Sound <color=#2a8a3a>on</color>" : "Sound <b>off</b>"));

        // The "50" is written out because the listener below runs on a change; it must match the
        // slider's starting value.
        var sliderLabel = UIFactory.CreateText(left.Transform, "Volume", "Volume 50", 20, new Vector2(380, 28), TextAnchor.MiddleLeft, Ink);
        var slider = UIFactory.CreateSlider(left.Transform, "Slider", new Vector2(380, 20), 0, 100, 50);
        slider.WholeNumbers = true;
        slider.OnValueChanged.AddListener(v => sliderLabel.Content = "Volume " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var field = UIFactory.CreateInputField(left.Transform, "Name", new Vector2(380, 56), "Type your name…");
        field.CharacterLimit = 24;
        // An empty field gets its own message, so the greeting is not left without a name.
        field.OnEndEdit.AddListener(s => Say(s.Length == 0 ? "No name" : "Hi " + s));

        // Middle: a scroll list.
        var scroll = UIFactory.CreateScrollView(root, "List", new Vector2(360, 560), vertical: true, background: Color.White);
        scroll.RectTransform.AnchoredPosition = new Vector2(20, -40);
        var listGroup = scroll.Content.GameObject.AddComponent<VerticalLayoutGroup>();
        listGroup.Padding = new RectOffset(10, 10, 10, 10);
        listGroup.Spacing = 8;
        listGroup.ChildControlWidth = true;
        listGroup.ChildForceExpandHeight = false;
        // Makes the content as tall as its buttons, which is what gives the view something to
        // scroll: 20 × 54, 19 gaps of 8 and 20 of padding come to 1252 in a view of 560.
        scroll.Content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        string[] words = { "Apple", "Ball", "Cat", "Dóg", "Élan", "Fish", "Grape", "Hat", "Ice", "Jam", "Kite", "Lion", "Moon", "Nest", "Owl", "Pear", "Queen", "Rain", "Sun", "Tree" };
        for (var i = 0; i < words.Length; i++)
        {
            // A copy per pass. The click handler runs long after the loop, when a captured i would
            // already be 20 and outside the array.
            var w = words[i];
            // The float cast prevents integer division, which would give 0 for each item. The
            // share runs from 0 to 19/20, so the last button stops just short of the second
            // colour.
            var tint = Color.Lerp(new Color(0.75f, 0.88f, 1f), new Color(1f, 0.8f, 0.85f), i / (float)words.Length);
            UIFactory.CreateButton(scroll.Content, "Item " + w, w, new Vector2(300, 54), () => Say("Picked " + w), tint, 26);
        }

        // Right: a masked picture and a radial ring.
        var frame = UIFactory.CreateImage(root, "Picture Frame", new Color(0.2f, 0.22f, 0.3f), new Vector2(340, 260));
        frame.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, 110), new Vector2(340, 260));
        frame.GameObject.AddComponent<Mask>();
        // Larger than the 340 × 260 frame so that it still covers the corners after the 12 degree
        // turn; the mask cuts off the rest.
        var picture = UIFactory.CreateImage(frame.Transform, "Picture", Color.White, new Vector2(520, 420), Sprite.Create(Checker()));
        picture.RectTransform.LocalEulerZ = 12;

        var ring = UIFactory.CreateImage(root, "Ring", new Color(0.3f, 0.75f, 0.45f), new Vector2(200, 200), Sprite.Create(Disc()));
        ring.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-110, -190), new Vector2(200, 200));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        // The spinner reads Slider and Label on each update without a null check, so both are
        // assigned here, before the first frame. The label is a child of the ring and can only be
        // made after it.
        ring.GameObject.AddComponent<RingSpinner>().Slider = slider;
        var small = UIFactory.CreateText(ring.Transform, "Percent", "50%", 30, new Vector2(200, 60), TextAnchor.MiddleCenter, Ink);
        ring.GetComponent<RingSpinner>().Label = small;
        canvas.GameObject.AddComponent<FrameRateLabel>();
        // Must stay last: it takes the canvas children present at this moment as the widgets page,
        // and a widget added afterwards would remain visible on the world page.
        WorldDemo.Build(canvas, startPage);
    }

    private static Texture2D Checker()
    {
        var t = new Texture2D(64, 64, "checker");
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                // Squares of 8 pixels: (0,0) gives 0 and is on, (8,0) gives 1 and is off, (8,8)
                // gives 2 and is on again. The off colour shifts with the position and tops out at
                // 186 red and 246 blue, within a byte.
                var on = ((x / 8) + (y / 8)) % 2 == 0;
                t.SetPixel32(x, y, on ? new Color32(250, 200, 60) : new Color32((byte)(60 + x * 2), 120, (byte)(120 + y * 2)));
            }
        // Keeps the edges of the squares hard when the picture is drawn enlarged and turned.
        t.FilterMode = FilterMode.Point;
        t.Apply();
        return t;
    }

    private static Texture2D Disc()
    {
        const int n = 128;
        var t = new Texture2D(n, n, "ring");
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // Measured from the pixel's middle, hence the half, to the centre of the texture
                // at (64, 64).
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f));
                // The product of two one-pixel ramps leaves a ring between radius 39.68 and 64
                // with soft edges. A distance of 50 gives 1 × 1 and alpha 255, 63.5 gives 0.5 and
                // alpha 127, while 20 gives 0 and the hole.
                var a = Math.Clamp(n / 2f - d, 0, 1) * Math.Clamp(d - n / 2f * 0.62f, 0, 1);
                t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
            }
        t.Apply();
        return t;
    }

    /// <summary>Frames per second in the corner, through the immediate-mode overlay.</summary>
    private sealed class FrameRateLabel : Component
    {
        private float smoothed = 60;

        protected override void OnGUI()
        {
            // Moves 5 percent of the way to the current rate on each call, so the number stays
            // readable: from 60, a frame at 30 fps leads to 58.5. A zero frame time is skipped
            // because the division would yield infinity.
            if (Time.UnscaledDeltaTime > 0) smoothed += (1f / Time.UnscaledDeltaTime - smoothed) * 0.05f;
            GUI.Label(new Rect(8, 8, 120, 24), ((int)smoothed).ToString(System.Globalization.CultureInfo.InvariantCulture) + " fps",
                new GUIStyle { FontSize = 16, TextColor = Color.White });
        }
    }

    private sealed class RingSpinner : Component
    {
        public Slider Slider;
        public Text Label;

        protected override void Update()
        {
            var img = GetComponent<Image>();
            var target = Slider.NormalizedValue;
            // Closes part of the gap each frame, so the ring eases towards the slider: at 1/60 s
            // the share is 0.1, and 0.50 heading for 1.00 becomes 0.55. The cap of 1 stops a frame
            // longer than 1/6 s from overshooting.
            img.FillAmount += (target - img.FillAmount) * MathF.Min(1, Time.DeltaTime * 6);
            // Shows the ring's present fill and not the slider's value, so the number counts along
            // with the movement.
            Label.Content = ((int)MathF.Round(img.FillAmount * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }
    }
}

/*
 * Build makes one canvas for the menu and fills it from back to front: tap catcher, slider button,
 * slider, then a holder with the modal panels. The SettingsUI on the settings modal is the hub
 * that the slider rows and the catcher call, so it has to exist before they are wired. A single
 * RateUsPanel is shared by the settings, the promo component and the rate-us session. The feedback
 * form is only registered here as a template, and BuildFeedback makes it under a canvas of its own
 * when it is asked for. Static state set up along the way is cleared through ResetState when the
 * runtime resets.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// Builds the grown-up corner into the main menu: the options slider and its button, the tap-outside
/// catcher, the settings panel with the language list, the other-apps, love-us, rate-us and poster
/// panels, the timed prompt and the rate-us session; and registers the feedback form's template.
/// </summary>
public static class GrownupsScene
{
    /// <summary>
    /// Puts the corner's canvas at 30, well below the 1000 the feedback overlay uses, so the form
    /// covers an open slider or modal.
    /// </summary>
    public const int SortingOrder = 30;
    public const float SliderWidth = 300f;
    /// <summary>
    /// The step from one row's top to the next. A row itself is 6 shorter, 50 high, and the rest is
    /// the gap between rows.
    /// </summary>
    public const float EntryHeight = 56f;

    /// <summary>
    /// The text colour Label falls back on when its caller passes none.
    /// </summary>
    private static readonly Color Ink = new(0.16f, 0.18f, 0.3f);
    /// <summary>
    /// Lets RegisterTemplates be called from several places while the template is registered only
    /// once.
    /// </summary>
    private static bool templatesRegistered;

    /// <summary>
    /// Runs before the first use of a static method or field here, so the reset hook is in place
    /// before Build changes any state. Reading a constant such as SortingOrder does not trigger it.
    /// </summary>
    static GrownupsScene() => Runtime.OnReset(ResetState);

    /// <summary>The slider's entries: name, authored label, icon, and the operation they call.</summary>
    public static readonly IReadOnlyList<(string Name, string Label, string Icon, Action<SettingsUI> Call)> Entries = new (string, string, string, Action<SettingsUI>)[]
    {
        ("Settings", "Settings:Settings", "settings", s => s.OnClickSettingsPanel()),
        ("RateUs", "RateUs:Rate us", "rate", s => s.OnClickRateUs()),
        ("LikeUs", "LikeUs:Like us", "like", s => s.OnClickLikeUs()),
        ("WatchUs", "WatchUs:Watch us", "watch", s => s.OnClickWatchUs()),
        ("VisitUs", "VisitUs:Visit us", "visit", s => s.OnClickVisitUs()),
        ("FAQ", "FAQ:FAQ", "faq", s => s.OnClickFAQ()),
        ("Privacy", "Privacy:Privacy", "privacy", s => s.OnPrivacyButtonClicked()),
        ("MoreGames", "MoreGames:More games", "moregames", s => s.OnClickMoreGames()),
        ("LoveUs", "LoveUs:Love us", "love", s => s.OnClickLoveUsPanel()),
        ("Feedback", "Feedback:Feedback", "feedback", s => s.OnClickFeedback()),
    };

    /// <summary>
    /// Called by Build and also handed to FeedbackSystem's overlay slot, so the form's template can
    /// be registered even when the corner was not built first.
    /// </summary>
    public static void RegisterTemplates()
    {
        if (templatesRegistered) return;
        templatesRegistered = true;
        UITemplates.Register(FeedbackSystem.TemplatePath, BuildFeedback);
    }

    /// <summary>Builds the corner into the main menu being built; returns its settings panel.</summary>
    public static SettingsUI Build(AudioController audio)
    {
        RegisterTemplates();
        // Read for its side effect: the first read applies the configuration and gives the link
        // opener its store address and allowed hosts, so both are set before a row here can be
        // tapped.
        _ = AppLinks.Current;
        var canvas = UIFactory.CreateCanvas("Grown-ups", SortingOrder);
        EventSystem.EnsureExists();
        var root = canvas.Transform;
        SettingsUI settings;
        using (CreationScope.Begin())
        {
            // The catcher lies under the slider: a tap beside the open slider only closes it.
            var detector = UIFactory.CreatePanel(root, "SettingsPanelDetector", new Color(0, 0, 0, 0.25f));
            var catcher = detector.GameObject.AddComponent<Button>();

            // Zero is only a placeholder position. The Set call below pins the button to the top
            // right corner, 128 in from the right edge and 24 down.
            var sliderButton = UITemplates.KitButton(root, "OptionsSliderButton", null, "ui/menu_button", new Vector2(88, 88), Vector2.Zero);
            sliderButton.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-128, -24), new Vector2(88, 88));

            var slider = BuildSlider(root);
            // Created after the slider so that the modals lie over it and their backdrops catch
            // taps meant for the rows.
            var panels = UIFactory.CreateElement("Panels", root);
            panels.Stretch();

            // Must come before the wiring below: the catcher and each row's listener hold on to
            // this instance.
            settings = BuildSettingsPanel(panels, audio);
            settings.OptionsPanel = slider;
            settings.OptionsSliderButton = sliderButton;
            settings.SettingsPanelDetector = detector.GameObject;
            catcher.OnClick.AddListener(settings.OnTapOutside);
            // Rows are found by the names BuildSlider gave them from the same list, so a new entry
            // needs no wiring of its own. Each pass has its own call variable, so every listener
            // keeps its own operation; a row that is not found is skipped.
            foreach (var (name, _, _, call) in Entries)
            {
                var entry = slider.Find(name)?.GameObject.GetComponent<Button>();
                entry?.OnClick.AddListener(() => call(settings));
            }

            settings.OtherAppContaner = BuildOtherApps(panels, audio);
            settings.LoveusPanel = BuildLoveUs(panels, settings);
            // One panel serves three users: the settings, the promo component and the session
            // below all get this same instance, so a change to its state is seen by all of them.
            var rate = BuildRateUs(panels);
            settings.RateUsContainer = rate;
            settings.RateUsStars = rate.Stars;

            var promo = new GameObject("RateusAndCrossPromo").AddComponent<RateusAndCrossPromo>();
            promo.RateusPanel = rate;
            BuildPoster(panels, promo);

            // One session per menu build matters: its Start calls Decide, which adds to the stored
            // entry count in a qualifying run and asks only when that count reaches 2. With n at
            // 5, run 10 qualifies and run 11 does not. A second session in the same menu would
            // count the start twice.
            var session = new GameObject("RateUsSession").AddComponent<RateUsSession>();
            session.RateUsContainer = rate;
            // This is the panel's own list, already holding five stars, so OnClickRateUsDialog
            // finds Stars filled and does not start StarWiggle itself.
            session.RateUsStars = rate.Stars;
        }
        // Replaces the default seam that only answers false. ShellSeams.Reset puts that default
        // back, so every Build has to assign it again.
        ShellSeams.OpenOtherApps = OtherAppUI.OpenFromWheel;
        return settings;
    }

    // ---- pieces ----

    private static Text Label(Transform parent, string name, string authored, int size, Vector2 box, TextAnchor anchor = TextAnchor.MiddleCenter, Color? colour = null, bool title = false)
    {
        // A colour cannot be a constant default argument, so null stands for Ink.
        var text = UIFactory.CreateText(parent, name, authored, size, box, anchor, colour ?? Ink);
        text.Font = title ? UIKit.TitleFont : UIKit.BodyFont;
        text.ResizeTextForBestFit = true;
        // Best fit may shrink text to half its size but not below 12: size 48 can go down to 24,
        // while size 20 stops at 12 instead of 10.
        text.ResizeTextMinSize = Math.Max(12, size / 2);
        text.ResizeTextMaxSize = size;
        // Labels let taps through, so a label on a row or tile does not block the button beneath
        // it.
        text.RaycastTarget = false;
        // A colon marks authored text of the form key:English, as in "RateNow:Rate now", which
        // goes to LocalizedText. Text without one, such as the empty size and status labels, is
        // shown as it is. A plain label that contains a colon would therefore be taken for a
        // localised one.
        if (authored.Contains(':')) text.GameObject.AddComponent<LocalizedText>().SetAuthoredText(authored);
        else text.Content = authored;
        return text;
    }

    private static Image Card(Transform parent, string name, Vector2 size)
    {
        var card = UIFactory.CreateImage(parent, name, Color.White, size, UIKit.Sprite("ui/dialog", 48));
        card.Type = ImageType.Sliced;
        // Without the dialog picture the card becomes a plain cream rectangle, which still stands
        // out from the backdrop.
        if (card.Sprite == null) card.Color = new Color(1f, 0.97f, 0.9f);
        return card;
    }

    /// <summary>A full-screen panel with a dim backdrop that swallows taps, and a card in the middle.</summary>
    private static (T Panel, RectTransform Card) Modal<T>(Transform parent, string name, Vector2 size) where T : UIPanel, new()
    {
        var holder = UIFactory.CreateElement(name, parent);
        holder.Stretch();
        // The group sits on the holder, above both backdrop and card, so one alpha value fades the
        // whole modal together.
        holder.GameObject.AddComponent<CanvasGroup>();
        // Made before the card, so the card lies on top of it and its buttons get their taps
        // first.
        UITemplates.Backdrop(holder, new Color(0.1f, 0.12f, 0.25f, 0.55f));
        var card = Card(holder, "Card", size);
        var panel = holder.GameObject.AddComponent<T>();
        // Keeps a modal from opening along with the menu; its owner shows it later.
        panel.isActiveOnStart = false;
        return (panel, card.RectTransform);
    }

    /// <summary>
    /// Passing null adds no listener and leaves the wiring to whoever receives the button, as the
    /// settings panel does.
    /// </summary>
    private static Button CloseButton(RectTransform card, Action onClick)
    {
        var close = UITemplates.KitButton(card, "CloseButton", null, "ui/close_button", new Vector2(84, 84), Vector2.Zero);
        // The button's centre is 20 inside the card's top right corner. Being 84 wide, it reaches
        // 42 - 20 = 22 past both edges.
        close.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-20, -20), new Vector2(84, 84));
        if (onClick != null) close.OnClick.AddListener(onClick);
        return close;
    }

    private static RectTransform BuildSlider(Transform root)
    {
        // Grows with the list: ten entries give 10 * 56 + 30 = 590. The first row starts 15 below
        // the top, and the tenth ends at 15 + 9 * 56 + 50 = 569, which leaves 21 at the bottom.
        var height = Entries.Count * EntryHeight + 30;
        var slider = UIFactory.CreateImage(root, "OptionsPanel", Color.White, new Vector2(SliderWidth, height), UIKit.Sprite("ui/dialog", 48));
        slider.Type = ImageType.Sliced;
        var rt = slider.RectTransform;
        // Closed at x 0: just past the right edge; open: its width and a seventh more to the left.
        rt.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(0, -52), new Vector2(SliderWidth, height));
        slider.GameObject.AddComponent<CanvasGroup>();
        for (var i = 0; i < Entries.Count; i++)
        {
            var (name, label, icon, _) = Entries[i];
            // Nearly transparent, so only icon and label are seen, while the row keeps a graphic
            // of its own to take taps. The name is what Build searches for.
            var row = UIFactory.CreateButton(rt, name, null, new Vector2(SliderWidth - 36, EntryHeight - 6), null, new Color(1, 1, 1, 0.01f));
            row.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -15 - i * EntryHeight), new Vector2(SliderWidth - 36, EntryHeight - 6));
            var picture = UIFactory.CreateImage(row.RectTransform, "Icon", Color.White, new Vector2(50, 50), UIKit.Sprite("pictures/icons/" + icon));
            picture.PreserveAspect = true;
            picture.RaycastTarget = false;
            // Places the icon from the row's left edge: -(264 / 2) + 34 = -98, so it spans -123 to
            // -73. The label, 180 wide and centred at 30, starts at -60 and clears it.
            picture.RectTransform.AnchoredPosition = new Vector2(-(SliderWidth - 36) / 2 + 34, 0);
            var text = Label(row.RectTransform, "Label", label, 28, new Vector2(SliderWidth - 120, EntryHeight - 10), TextAnchor.MiddleLeft);
            text.RectTransform.AnchoredPosition = new Vector2(30, 0);
        }
        return rt;
    }

    private static SettingsUI BuildSettingsPanel(Transform parent, AudioController audio)
    {
        var (settings, card) = Modal<SettingsUI>(parent, "SettingsPanel", new Vector2(820, 600));
        settings.AudioController = audio;
        var header = Label(card, "Header", "Settings:Settings", 48, new Vector2(600, 70), TextAnchor.MiddleCenter, new Color(0.93f, 0.42f, 0.1f), title: true);
        header.RectTransform.AnchoredPosition = new Vector2(0, 245);
        settings.Header = header;
        settings.CloseButton = CloseButton(card, null);

        // The switches and buttons get a panel of their own inside the card, apart from header,
        // close button and version, so they can be hidden for the language list while those stay.
        var list = UIFactory.CreateElement("SettingsContainer", card);
        list.Stretch();
        list.GameObject.AddComponent<CanvasGroup>();
        var container = list.GameObject.AddComponent<UIPanel>();
        settings.SettingsContainer = container;

        settings.downloadIcon = UIKit.Sprite("pictures/icons/download");
        settings.streamingIcon = UIKit.Sprite("pictures/icons/streaming");
        // The rows are 75 apart, from 150 down to -75. SwitchRow adds no listeners; the settings
        // receive the buttons and own what they do.
        settings.MusicButton = SwitchRow(list, "Music", "Music:Music", 150);
        settings.SoundButton = SwitchRow(list, "Sound", "Sound:Sound", 75);
        // The row named "Download" supplies the settings' StreamButton, so a search by object name
        // and one by field name lead to different words for the same switch.
        settings.StreamButton = SwitchRow(list, "Download", "DownloadVideos:Download videos", 0);
        settings.AutoplayButton = SwitchRow(list, "Autoplay", "Autoplay:Autoplay", -75);
        var toggler = UIFactory.CreateButton(list, "DownloadToggler", null, new Vector2(56, 56), null, Color.White);
        ((Image)toggler.TargetGraphic).Sprite = settings.downloadIcon;
        ((Image)toggler.TargetGraphic).PreserveAspect = true;
        // Level with the download row at y 0 and left of its label: the label starts at -280 and
        // this button ends at -302.
        toggler.RectTransform.AnchoredPosition = new Vector2(-330, 0);
        settings.DownloadToggler = toggler;

        settings.LangaugeButton = UITemplates.KitButton(list, "LanguageButton", "Language:Language", "ui/button_blue", new Vector2(300, 84), new Vector2(-170, -170));
        // The button was given its raw key:English text, and this call hands that to
        // LocalizedText. Leaving it out would show the key to the user.
        Localise(settings.LangaugeButton);
        settings.ClearCacheButton = UITemplates.KitButton(list, "ClearCacheButton", "ClearDownloads:Clear downloads", "ui/button_red", new Vector2(300, 84), new Vector2(170, -170));
        Localise(settings.ClearCacheButton);
        var size = Label(list, "DownloadSize", "", 20, new Vector2(300, 28), TextAnchor.MiddleCenter, new Color(0.35f, 0.38f, 0.5f));
        // Sits just under the clear button, whose lower edge is at -170 - 42 = -212; this text
        // starts at -214.
        size.RectTransform.AnchoredPosition = new Vector2(170, -228);
        settings.ClearCacheSize = size;
        var version = Label(card, "AppVersion", "", 20, new Vector2(300, 28), TextAnchor.MiddleLeft, new Color(0.35f, 0.38f, 0.5f));
        version.RectTransform.Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(36, 22), new Vector2(300, 28));
        settings.AppVersion = version;

        // Shares the card's area with SettingsContainer, so only one of the two should be visible
        // at a time.
        var languages = UIFactory.CreateElement("Localization", card);
        languages.Stretch();
        languages.GameObject.AddComponent<CanvasGroup>();
        var scroll = UIFactory.CreateScrollView(languages, "Languages", new Vector2(460, 420), vertical: true, background: new Color(1, 1, 1, 0));
        scroll.RectTransform.AnchoredPosition = new Vector2(0, -30);
        var localization = languages.GameObject.AddComponent<LocalizationUI>();
        localization.Container = scroll.Content;
        localization.LanguageTemplate = LanguageEntry;
        // The list starts hidden, switched off only after its container and entry template are
        // set.
        languages.GameObject.SetActive(false);
        settings.Localization = localization;
        return settings;
    }

    /// <summary>
    /// For kit buttons, whose text is created elsewhere and so misses what Label does. A button
    /// without a text child is left alone.
    /// </summary>
    private static void Localise(Button button)
    {
        var text = button.GetComponentInChildren<Text>();
        if (text == null) return;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 18;
        text.ResizeTextMaxSize = 34;
        text.FontSize = 34;
        // Taken first: the new component shows the English part at once.
        var authored = text.Content;
        text.GameObject.AddComponent<LocalizedText>().SetAuthoredText(authored);
    }

    /// <summary>
    /// Builds a label and a switch at the same height. The On picture is made after Off and lies
    /// over it, and neither takes taps, so both leave them to the button behind. SettingsItem holds
    /// the two pictures.
    /// </summary>
    private static Button SwitchRow(RectTransform list, string name, string label, float y)
    {
        var text = Label(list, name + "Label", label, 34, new Vector2(380, 64), TextAnchor.MiddleLeft);
        text.RectTransform.AnchoredPosition = new Vector2(-90, y);
        var button = UIFactory.CreateButton(list, name + "Button", null, new Vector2(150, 64), null, new Color(1, 1, 1, 0.01f));
        button.RectTransform.AnchoredPosition = new Vector2(250, y);
        var item = button.GameObject.AddComponent<SettingsItem>();
        item.OffImage = UIFactory.CreateImage(button.RectTransform, "Off", Color.White, new Vector2(120, 60), UIKit.Sprite("ui/toggle_off"));
        item.OnImage = UIFactory.CreateImage(button.RectTransform, "On", Color.White, new Vector2(120, 60), UIKit.Sprite("ui/toggle_on"));
        item.OffImage.PreserveAspect = item.OnImage.PreserveAspect = true;
        item.OffImage.RaycastTarget = item.OnImage.RaycastTarget = false;
        return button;
    }

    // Entries being replaced are destroyed at the end of the frame: only live ones take a place.
    private static int LiveChildren(Transform parent) => parent.Children.Count(c => !c.IsDestroyed);

    private static GameObject LanguageEntry(Transform parent)
    {
        // Counted before the new button is created, so the first entry gets index 0.
        var index = LiveChildren(parent);
        var button = UIFactory.CreateButton(parent, "Language", null, new Vector2(400, 72), null, Color.White);
        var image = (Image)button.TargetGraphic;
        image.Sprite = UIKit.Sprite("ui/panel", 24);
        image.Type = ImageType.Sliced;
        // Entries are placed by hand, 86 apart and 72 high. The third has index 2 and starts at -8
        // - 172 = -180.
        button.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8 - index * 86), new Vector2(400, 72));
        var text = Label(button.RectTransform, "Name", "", 34, new Vector2(360, 60));
        text.Font = UIKit.TitleFont;
        // Widens the scroll range to take in this entry and never shrinks it. Five entries need 16
        // + 5 * 86 = 446, more than the 420 of the view, so scrolling starts there.
        if (parent is RectTransform content) content.SizeDelta = new Vector2(content.SizeDelta.X, Math.Max(content.SizeDelta.Y, 16 + (index + 1) * 86));
        return button.GameObject;
    }

    private static OtherAppUI BuildOtherApps(Transform parent, AudioController audio)
    {
        var (panel, card) = Modal<OtherAppUI>(parent, "OtherAppUI", new Vector2(1080, 480));
        var title = Label(card, "Title", "MoreGames:More games", 46, new Vector2(700, 66), TextAnchor.MiddleCenter, new Color(0.93f, 0.42f, 0.1f), title: true);
        title.RectTransform.AnchoredPosition = new Vector2(0, 180);
        CloseButton(card, panel.Close);
        var scroll = UIFactory.CreateScrollView(card, "AppScroll", new Vector2(1000, 320), vertical: false, background: new Color(1, 1, 1, 0));
        scroll.RectTransform.AnchoredPosition = new Vector2(0, -40);
        panel.AppContainer = scroll.Content;
        // The lambda carries the audio controller along, so the panel only has to supply a parent
        // for each tile.
        panel.AppIconTemplate = t => AppTile(t, audio);
        return panel;
    }

    private static GameObject AppTile(Transform parent, AudioController audio)
    {
        var index = LiveChildren(parent);
        var tile = Card(parent, "AppIcon", new Vector2(230, 300));
        // Tiles run left to right, 248 apart and 230 wide. The fourth starts at 12 + 3 * 248 = 756
        // and brings the content to 24 + 4 * 248 = 1016, just past the 1000 of the view.
        tile.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12 + index * 248, 0), new Vector2(230, 300));
        if (parent is RectTransform content) content.SizeDelta = new Vector2(Math.Max(content.SizeDelta.X, 24 + (index + 1) * 248), content.SizeDelta.Y);
        var thumb = UIFactory.CreateElement("Thumbnail", tile.RectTransform);
        thumb.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(190, 190));
        thumb.GameObject.AddComponent<RawImage>().RaycastTarget = false;
        var remote = thumb.GameObject.AddComponent<UIRemoteImage>();
        var name = Label(tile.RectTransform, "Name", "", 28, new Vector2(210, 60));
        name.RectTransform.AnchoredPosition = new Vector2(0, -100);
        // The button covers the whole tile: thumbnail and name ignore taps, so a tap on either
        // reaches it.
        var button = tile.GameObject.AddComponent<Button>();
        var icon = tile.GameObject.AddComponent<AppIcon>();
        icon.AppNameText = name;
        icon.ClickButton = button;
        icon.ThumbnailImage = remote;
        icon.OtherAppButtonAudio = audio;
        return tile.GameObject;
    }

    private static UIPanel BuildLoveUs(Transform parent, SettingsUI settings)
    {
        var (panel, card) = Modal<UIPanel>(parent, "LoveusPanel", new Vector2(620, 420));
        var heart = UIFactory.CreateImage(card, "Heart", Color.White, new Vector2(150, 150), UIKit.Sprite("pictures/icons/love"));
        heart.PreserveAspect = true;
        heart.RaycastTarget = false;
        heart.RectTransform.AnchoredPosition = new Vector2(0, 80);
        // Loops without end, with the heart's transform set as the tween's target.
        heart.Transform.PunchScale(new Vector3(0.1f, 0.1f, 0), 1.2f, 3, 0.6f).SetLoops(-1).SetTarget(heart.Transform);
        var text = Label(card, "Text", "LoveUsText:Thank you for playing with us! Every hug and every star helps us make more.", 30, new Vector2(520, 130));
        text.RectTransform.AnchoredPosition = new Vector2(0, -70);
        // The same operation as the slider's LoveUs entry, so opening and closing both go through
        // that one method.
        CloseButton(card, settings.OnClickLoveUsPanel);
        return panel;
    }

    private static RateUsPanel BuildRateUs(Transform parent)
    {
        var (panel, card) = Modal<RateUsPanel>(parent, "RateUsContainer", new Vector2(720, 440));
        var title = Label(card, "Title", "RateUsTitle:Do you like BrimLark?", 42, new Vector2(620, 70), TextAnchor.MiddleCenter, new Color(0.93f, 0.42f, 0.1f), title: true);
        title.RectTransform.AnchoredPosition = new Vector2(0, 150);
        // Five stars 110 apart, from -220 to 220, added to the panel's list from left to right.
        // They take no taps; only the two buttons below act.
        for (var i = 0; i < 5; i++)
        {
            var star = UIFactory.CreateImage(card, "Star" + (i + 1), Color.White, new Vector2(90, 90), UIKit.Sprite("ui/icons/star"));
            star.Color = new Color(1f, 0.78f, 0.15f);
            star.PreserveAspect = true;
            star.RaycastTarget = false;
            star.RectTransform.AnchoredPosition = new Vector2(-220 + i * 110, 40);
            panel.Stars.Add(star.Transform);
        }
        var rate = UITemplates.KitButton(card, "RateNow", "RateNow:Rate now", "ui/button_green", new Vector2(260, 84), new Vector2(-150, -130));
        Localise(rate);
        rate.OnClick.AddListener(panel.OnRateNow);
        var later = UITemplates.KitButton(card, "Later", "Later:Later", "ui/button_grey", new Vector2(260, 84), new Vector2(150, -130));
        Localise(later);
        later.OnClick.AddListener(panel.OnLater);
        return panel;
    }

    /// <summary>
    /// Needs the promo component to exist already, because the buttons call it and the finished
    /// pieces are handed back to it at the end.
    /// </summary>
    private static void BuildPoster(Transform parent, RateusAndCrossPromo promo)
    {
        var (panel, card) = Modal<UIPanel>(parent, "CrossPromoPanel", new Vector2(880, 600));
        var holder = UIFactory.CreateElement("CrossPromoContainer", card);
        // The picture area reaches from 264 down to -164, which leaves 24 above the buttons, whose
        // tops are at -188.
        holder.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(760, 428));
        // Starts invisible. The group covers only the picture, so it can fade in while the card
        // and its buttons are already shown.
        holder.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        // Created without a sprite; the promo component receives this image and has to supply one.
        var poster = UIFactory.CreateImage(holder, "CrossPromoImage", Color.White, new Vector2(760, 428));
        poster.RectTransform.Stretch();
        poster.PreserveAspect = true;
        poster.RaycastTarget = false;
        var yes = UITemplates.KitButton(card, "GetIt", "GetIt:Get it", "ui/button_green", new Vector2(260, 84), new Vector2(-150, -230));
        Localise(yes);
        yes.OnClick.AddListener(promo.OnClickCrossPromoYes);
        var no = UITemplates.KitButton(card, "NoThanks", "NoThanks:No thanks", "ui/button_grey", new Vector2(260, 84), new Vector2(150, -230));
        Localise(no);
        no.OnClick.AddListener(promo.OnClickCrossPromoNo);
        promo.CrossPromoPanel = panel;
        promo.CrossPromoImage = poster;
        promo.CrossPromoContainer = holder.GameObject;
        promo.CrossPromoYesButton = yes;
    }

    // ---- the feedback form's template ----

    private static GameObject BuildFeedback(Transform parent)
    {
        // The 1000 matches the form's own CriticalLayerSortingOrder default, so change the two
        // together.
        var go = UITemplates.OverlayCanvas("Feedback", parent, 1000);
        UITemplates.Backdrop(go.Transform, new Color(0.1f, 0.12f, 0.25f, 0.6f));
        var card = Card(go.Transform, "Card", new Vector2(880, 600)).RectTransform;
        // The form sits on the canvas object itself, not on the card, so it also governs the
        // backdrop.
        var form = go.AddComponent<FeedbackSystem>();

        var rating = UIFactory.CreateElement("RatingPanel", card);
        rating.Stretch();
        rating.GameObject.AddComponent<CanvasGroup>();
        var ask = Label(rating, "Question", "OnHelpUs:Can you help us improve?", 46, new Vector2(720, 120), TextAnchor.MiddleCenter, new Color(0.93f, 0.42f, 0.1f), title: true);
        ask.RectTransform.AnchoredPosition = new Vector2(0, 90);
        var later = UITemplates.KitButton(rating, "Later", "Later:Later", "ui/button_grey", new Vector2(260, 84), new Vector2(-150, -120));
        Localise(later);
        // Both Later buttons, here and on the message step, call OnPressLater, which closes the
        // form and stores 14 as the session count.
        later.OnClick.AddListener(form.OnPressLater);
        var sure = UITemplates.KitButton(rating, "Sure", "Sure:Sure", "ui/button_green", new Vector2(260, 84), new Vector2(150, -120));
        Localise(sure);
        sure.OnClick.AddListener(form.OnPressAcceptHelp);

        var suggestion = UIFactory.CreateElement("SuggestionPanel", card);
        suggestion.Stretch();
        suggestion.GameObject.AddComponent<CanvasGroup>();
        var prompt = Label(suggestion, "Prompt", "OnTellUs:Tell us what we can do better", 36, new Vector2(720, 60), TextAnchor.MiddleCenter, Ink, title: true);
        prompt.RectTransform.AnchoredPosition = new Vector2(0, 230);
        var field = UIFactory.CreateInputField(suggestion, "Message", new Vector2(760, 300), "Type your message here...", 26, LineType.MultiLineNewline);
        field.RectTransform.AnchoredPosition = new Vector2(0, 30);
        if (field.TextComponent != null) { field.TextComponent.Font = UIKit.BodyFont; field.TextComponent.Alignment = TextAnchor.UpperLeft; }
        // Empty until Send finds that no mail program took the draft; the form then explains it
        // here and the typed message stays.
        var status = Label(suggestion, "Status", "", 22, new Vector2(760, 56), TextAnchor.MiddleCenter, new Color(0.8f, 0.2f, 0.15f));
        status.ResizeTextForBestFit = true;
        status.RectTransform.AnchoredPosition = new Vector2(0, -155);
        var send = UITemplates.KitButton(suggestion, "Send", "Send:Send", "ui/button_green", new Vector2(260, 84), new Vector2(150, -230));
        Localise(send);
        send.OnClick.AddListener(form.OnPressSend);
        var later2 = UITemplates.KitButton(suggestion, "Later", "Later:Later", "ui/button_grey", new Vector2(260, 84), new Vector2(-150, -230));
        Localise(later2);
        later2.OnClick.AddListener(form.OnPressLater);

        // The two steps are panels of their own so that SetStep can switch between them inside one
        // card.
        form.RatingPanel = rating.GameObject.AddComponent<UIPanel>();
        form.SuggestionPanel = suggestion.GameObject.AddComponent<UIPanel>();
        form.Message = field;
        form.Status = status;
        // The form begins on the rating step. Initialize sets both steps again on each opening, so
        // one left on the message step starts over.
        suggestion.GameObject.SetActive(false);
        return go;
    }

    internal static void ResetState()
    {
        OtherAppUI.ResetState();
        RateusAndCrossPromo.ResetState();
        // Drops the links in use, so the next Build reads the configuration again and reapplies it
        // to the link opener.
        AppLinks.Reset();
    }
}

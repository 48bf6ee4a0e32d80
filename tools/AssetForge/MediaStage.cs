using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace BrimLark.AssetForge;

/// <summary>Sample media for the content server: short videos, thumbnails, and read-along stories.</summary>
public sealed partial class MediaStage(Forge forge)
{
    const string Own = "generated (project's own)";
    const int W = 640, H = 360, Fps = 25;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // One colour per second, so a decoded frame tells its own time.
    static readonly SKColor[] SecondPalette =
    {
        SKColor.Parse("#E53935"), SKColor.Parse("#FB8C00"), SKColor.Parse("#FDD835"), SKColor.Parse("#43A047"),
        SKColor.Parse("#1E88E5"), SKColor.Parse("#8E24AA"), SKColor.Parse("#00ACC1"), SKColor.Parse("#F06292"),
        SKColor.Parse("#6D4C41"), SKColor.Parse("#546E7A"),
    };

    static readonly (string File, string Title, string Narration, string[] Codes, double Seconds)[] Videos =
    {
        ("count1", "One Two Three", "One, two, three! Let's count together.", new[] { "31-20e3", "32-20e3", "33-20e3" }, 8),
        ("shapes1", "Shape Show", "Circle, square, triangle. Shapes are everywhere!", new[] { "1f535", "1f7e5", "1f53a" }, 8),
        ("animals1", "Animal Parade", "Here come the animals. Lion, elephant and monkey!", new[] { "1f981", "1f418", "1f435" }, 10),
    };

    static readonly (string Id, string Title, string Cover, string[] Pages, string[][] PageCodes, string Top, string Bottom, uint Seed)[] Stories =
    {
        ("kite", "The Little Red Kite", "1fa81", new[]
        {
            "A little red kite flew over the hill.",
            "The wind said whoosh, and up it went!",
            "It saw a bird, a tree and a  cow.",
            "Then the kite came home to sleep.",
        }, new[] { new[] { "1fa81", "26f0" }, new[] { "1f32c", "1fa81" }, new[] { "1f426", "1f333", "1f404" }, new[] { "1f3e0", "1f319" } },
        "#FF9A1F", "#FF5C93", 0),
        ("moon", "Bear and the Moon", "1f43b", new[]
        {
            "Bear looked up at the big round moon.",
            "",
            "Goodnight moon, said Bear, and he fell asleep.",
        }, new[] { new[] { "1f43b", "1f315" }, new[] { "1f315", "2b50" }, new[] { "1f43b", "1f4a4" } },
        "#FF9A1F", "#FF5C93", 0),
        ("bus", "A Big Yellow Bus", "1f68c+yellow", new[]
        {
            "The bus is big and yellow.",
            "It takes us to school.",
            "Beep beep goes the bus!",
        }, new[] { new[] { "1f68c+yellow", "1f31e" }, new[] { "1f9d2", "1f68c+yellow", "1f3eb" }, new[] { "1f68c+yellow", "1f4ef" } },
        "#5BB4FF", "#2E7FD9", 10),
        ("duck", "Duck Goes Swimming", "1f986", new[]
        {
            "Duck jumps into the pond.",
            "Splash goes the water.",
            "Duck swims all day.",
        }, new[] { new[] { "1f986", "1f30a" }, new[] { "1f4a6", "1f986", "1f4a6" }, new[] { "1f986", "1f41f", "1f31e" } },
        "#22C3B5", "#3FA2F7", 20),
        ("bear", "The Sleepy Bear", "1f43b", new[]
        {
            "Bear is very sleepy.",
            "He finds a warm cave.",
            "Bear sleeps all winter.",
        }, new[] { new[] { "1f43b", "1f971" }, new[] { "1f43b", "26f0" }, new[] { "1f43b", "1f4a4", "2744" } },
        "#9A5CE6", "#3F51B5", 30),
        ("boots", "Rain Boots", "2614", new[]
        {
            "Lily has green boots.",
            "She jumps in the puddles.",
            "Her feet stay dry.",
        }, new[] { new[] { "1f467", "1f97e+green" }, new[] { "1f467", "1f4a6", "2614" }, new[] { "1f467", "2602", "1f31e" } },
        "#5CC93B", "#22C3B5", 40),
        ("seed", "The Little Seed", "1f331", new[]
        {
            "A seed falls down.",
            "Rain and sun help it.",
            "It grows into a flower.",
        }, new[] { new[] { "1f330", "2b07" }, new[] { "1f327", "1f331", "2600" }, new[] { "1f331", "1f33b", "1f41d" } },
        "#8BC34A", "#FF9A1F", 50),
    };

    // Invented sibling apps for the other-apps list and house ads.
    public static readonly (string Id, string Title, string Code, SKColor Col)[] OtherApps =
    {
        ("numbergarden", "Number Garden", "1f33b", Gfx.Green), ("lettertrain", "Letter Train", "1f682", Gfx.Blue),
        ("shapetown", "Shape Town", "1f3e0", Gfx.Orange), ("colourzoo", "Colour Zoo", "1f993", Gfx.Purple),
    };

    // Emoji whose colours a story's words name: the bus is yellow, the boots are green.
    static readonly Dictionary<string, (string Code, (string From, string To)[] Swaps)> Recoloured = new()
    {
        ["1f68c+yellow"] = ("1f68c", new[] { ("#CCD6DD", "#FFD43B"), ("#58595B", "#F4B400") }),
        ["1f97e+green"] = ("1f97e", new[] { ("#C1694F", "#5CC93B"), ("#662113", "#2E7D32") }),
    };

    SKPicture StoryPicture(string code)
        => Recoloured.TryGetValue(code, out var r) ? _emoji.Recoloured(r.Code, r.Swaps) : _emoji.Colour(code);

    Emoji _emoji;
    Speech _speech;

    public void Run()
    {
        Gfx.FontDir = Path.Combine(forge.Assets, "fonts");
        _emoji = new Emoji(forge.Tools);
        _speech = new Speech(forge.Tools);
        var videos = forge.CleanDir("content", "media", "videos");
        var thumbs = forge.CleanDir("content", "media", "thumbs");
        forge.CleanDir("content", "media", "stories");

        foreach (var v in Videos) MakeVideo(v, videos, thumbs);
        foreach (var show in Shows) MakeShow(show, videos, thumbs);
        // The same clip with its index at the end, for the streaming path.
        var nofs = Path.Combine(videos, "count1_tail.mp4");
        var args = new List<string> { "-i", Path.Combine(videos, "count1.mp4"), "-c", "copy" };
        args.AddRange(Tools.BitExact);
        args.Add(nofs);
        forge.Tools.Ffmpeg(args);
        forge.Record(nofs, "AssetForge: count1.mp4 remuxed without faststart", Own);

        MakeClockClips(videos);

        // The second video kind the cache accepts: MJPEG + PCM in AVI.
        var avi = Path.Combine(videos, "count1_mjpeg.avi");
        var aargs = new List<string> { "-i", Path.Combine(videos, "count1.mp4"), "-t", "4", "-vf", "scale=320:180",
            "-c:v", "mjpeg", "-q:v", "8", "-c:a", "pcm_s16le", "-ar", "22050" };
        aargs.AddRange(Tools.BitExact);
        aargs.Add(avi);
        forge.Tools.Ffmpeg(aargs);
        forge.Record(avi, "AssetForge: first 4 s of count1.mp4 as MJPEG + PCM (ffmpeg)", Emoji.TwemojiLicence);

        var apps = forge.CleanDir("content", "media", "apps");
        foreach (var (id, title, code, col) in OtherApps)
        {
            var icon = Path.Combine(apps, id + "_icon.png");
            Gfx.SavePng(icon, 256, 256, c =>
            {
                using var p = Gfx.Vertical(Gfx.Lighter(col, 0.3f), col, 0, 256);
                c.DrawRoundRect(4, 4, 248, 248, 56, 56, p);
                Emoji.Draw(c, _emoji.Colour(code), 128, 128, 170);
            });
            forge.Record(icon, $"AssetForge: Twemoji (@twemoji/svg 15.0.0) {code} rendered with Svg.Skia", Emoji.TwemojiLicence);
            var poster = Path.Combine(apps, id + "_poster.png");
            Gfx.SavePng(poster, 1024, 512, c =>
            {
                using var p = Gfx.Vertical(Gfx.Lighter(col, 0.4f), Gfx.Darker(col, 0.85f), 0, 512);
                c.DrawRect(0, 0, 1024, 512, p);
                Emoji.Draw(c, _emoji.Colour(code), 250, 256, 340, -8);
                Gfx.Text(c, title, 660, 240, 84, SKColors.White, "title", Gfx.Ink, 12);
                Gfx.Text(c, "A new game to play!", 660, 330, 44, SKColors.White, "title_regular");
            });
            forge.Record(poster, $"AssetForge: Twemoji (@twemoji/svg 15.0.0) {code} rendered with Svg.Skia", Emoji.TwemojiLicence);
        }

        GroupThumb(thumbs, "g_counting", "Counting Songs", "1f522", Gfx.Orange);
        GroupThumb(thumbs, "g_shapes", "Shape Show", "1f537", Gfx.Blue);
        GroupThumb(thumbs, "g_animals", "Animal Friends", "1f981", Gfx.Green);
        GroupThumb(thumbs, "g_colours", "Colour Show", "1f3a8", Gfx.Pink);

        foreach (var s in Stories) MakeStory(s);
        WriteReadme();
    }

    void MakeVideo((string File, string Title, string Narration, string[] Codes, double Seconds) v, string dir, string thumbs)
    {
        int frames = (int)(v.Seconds * Fps);
        var pics = v.Codes.Select(_emoji.Colour).ToArray();

        // Audio: the narration over the music loop, 44.1 kHz mono.
        var music = SoundStage.MusicLoop();
        var mix = new Synth(v.Seconds);
        for (double at = 0; at < v.Seconds; at += (double)music.Length / Synth.Rate) mix.Mix(music, at, 0.35);
        var voice = Synth.Resample(_speech.Say("en", v.Narration), Speech.Rate, Synth.Rate);
        mix.Mix(voice, 0.6, 0.9);
        var fadeN = Synth.Rate / 2;
        for (int i = 0; i < fadeN; i++) mix.Buf[mix.Buf.Length - 1 - i] *= (float)i / fadeN;
        var wav = Path.Combine(Path.GetTempPath(), $"assetforge_{v.File}.wav");
        File.WriteAllBytes(wav, Synth.Wav(mix.Buf));

        var path = Path.Combine(dir, v.File + ".mp4");
        EncodeVideo(path, wav, frames, (c, f) => DrawFrame(c, v.Title, pics, f));
        File.Delete(wav);
        forge.Record(path, $"AssetForge: frames drawn with SkiaSharp (Twemoji {string.Join(' ', v.Codes)}, {Emoji.TwemojiLicence}), speech by flite, H.264/AAC by ffmpeg", Emoji.TwemojiLicence);
        Thumb(path, thumbs, v.File, Emoji.TwemojiLicence);
    }

    void EncodeVideo(string path, string wav, int frames, Action<SKCanvas, int> draw) =>
        EncodeVideo(path, wav, frames, draw, W, H, crf: 30, audioRate: "64k");

    void EncodeVideo(string path, string wav, int frames, Action<SKCanvas, int> draw, int w, int h, int crf, string audioRate)
    {
        var args = new List<string>
        {
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{w}x{h}", "-r", Fps.ToString(Inv), "-i", "pipe:0",
            "-i", wav, "-map", "0:v", "-map", "1:a",
            "-c:v", "libx264", "-threads", "1", "-preset", "medium", "-crf", crf.ToString(Inv), "-pix_fmt", "yuv420p", "-g", "25",
            "-c:a", "aac", "-b:a", audioRate, "-ar", "44100", "-ac", "1", "-shortest", "-movflags", "+faststart",
        };
        args.AddRange(Tools.BitExact);
        args.Add(path);
        using var surface = Gfx.NewSurface(w, h);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var buf = new byte[w * h * 4];
        forge.Tools.FfmpegFeeding(args, stdin =>
        {
            for (int f = 0; f < frames; f++)
            {
                draw(surface.Canvas, f);
                surface.ReadPixels(info, System.Runtime.InteropServices.Marshal.UnsafeAddrOfPinnedArrayElement(buf, 0), w * 4, 0, 0);
                stdin.Write(buf);
            }
        });
    }

    // Small clips for the player's tests: each second one flat palette colour (a single pixel tells the
    // time), a large counter, and a short tick at the start of every second (so sound lines up with picture).
    const int ClockW = 320, ClockH = 180, ClockSeconds = 4;

    void MakeClockClips(string videos)
    {
        var tick = new Synth(ClockSeconds);
        for (int s = 0; s < ClockSeconds; s++) tick.Tone(s, 0.08, 880, 0.5);
        var wav = Path.Combine(Path.GetTempPath(), "assetforge_clock.wav");
        File.WriteAllBytes(wav, Synth.Wav(tick.Buf));
        var path = Path.Combine(videos, "clock.mp4");
        EncodeVideo(path, wav, ClockSeconds * Fps, (c, f) =>
        {
            int sec = f / Fps;
            c.Clear(SecondPalette[sec % SecondPalette.Length]);
            var counter = string.Format(Inv, "{0:00}:{1:00}.{2:00}", sec / 60, sec % 60, (f % Fps) * 100 / Fps);
            Gfx.Text(c, counter, ClockW / 2f, ClockH / 2f + 22, 60, SKColors.White, "body_bold", Gfx.Ink, 6);
        }, ClockW, ClockH, crf: 28, audioRate: "48k");
        File.Delete(wav);
        forge.Record(path, "AssetForge: flat colour per second and a counter drawn with SkiaSharp, ticks synthesised, H.264/AAC by ffmpeg", Own);

        var tail = Path.Combine(videos, "clock_tail.mp4");
        var targs = new List<string> { "-i", path, "-c", "copy" };
        targs.AddRange(Tools.BitExact);
        targs.Add(tail);
        forge.Tools.Ffmpeg(targs);
        forge.Record(tail, "AssetForge: clock.mp4 remuxed without faststart", Own);
    }

    void Thumb(string video, string thumbs, string name, string licence)
    {
        var thumb = Path.Combine(thumbs, "v_" + name + ".jpg");
        var targs = new List<string> { "-ss", "1", "-i", video, "-frames:v", "1", "-q:v", "4" };
        targs.AddRange(Tools.BitExact);
        targs.Add(thumb);
        forge.Tools.Ffmpeg(targs);
        forge.Record(thumb, "AssetForge: frame at 1 s of " + name + ".mp4 (ffmpeg)", licence);
    }

    void DrawFrame(SKCanvas c, string title, SKPicture[] pics, int f)
    {
        double t = (double)f / Fps;
        int sec = f / Fps;
        var bg = SecondPalette[sec % SecondPalette.Length];
        using (var p = Gfx.Vertical(Gfx.Lighter(bg, 0.25f), bg, 0, H)) c.DrawRect(0, 0, W, H, p);
        Gfx.Text(c, title, W / 2f, 58, 44, SKColors.White, "title", Gfx.Ink, 8);
        for (int i = 0; i < pics.Length; i++)
        {
            var bounce = (float)Math.Abs(Math.Sin(t * Math.PI * 1.5 + i * 0.9)) * 30;
            Emoji.Draw(c, pics[i], 160 + i * 160, 190 - bounce, 110, (float)(Math.Sin(t * 2 + i) * 8));
        }
        var counter = string.Format(Inv, "{0:00}:{1:00}.{2:00}", sec / 60, sec % 60, (f % Fps) * 100 / Fps);
        using (var box = Gfx.Fill(new SKColor(0, 0, 0, 120))) c.DrawRoundRect(W / 2f - 150, 270, 300, 70, 20, 20, box);
        Gfx.Text(c, counter, W / 2f, 324, 52, SKColors.White, "body_bold");
    }

    void GroupThumb(string dir, string name, string title, string code, SKColor col)
    {
        var path = Path.Combine(dir, name + ".png");
        Gfx.SavePng(path, 320, 240, c =>
        {
            using var p = Gfx.Vertical(Gfx.Lighter(col, 0.3f), col, 0, 240);
            c.DrawRoundRect(0, 0, 320, 240, 28, 28, p);
            Emoji.Draw(c, _emoji.Colour(code), 160, 100, 130);
            Gfx.Text(c, title, 160, 215, 32, SKColors.White, "title", Gfx.Ink, 6);
        });
        forge.Record(path, $"AssetForge: Twemoji (@twemoji/svg 15.0.0) {code} rendered with Svg.Skia", Emoji.TwemojiLicence);
    }

    void MakeStory((string Id, string Title, string Cover, string[] Pages, string[][] PageCodes, string Top, string Bottom, uint Seed) s)
    {
        var dir = Path.Combine(forge.Content, "media", "stories", s.Id);
        Directory.CreateDirectory(dir);
        var src = $"AssetForge: Twemoji (@twemoji/svg 15.0.0) {s.Cover.Replace("+", " recoloured ")} rendered with Svg.Skia";
        var coverPic = StoryPicture(s.Cover);

        SKColor top = SKColor.Parse(s.Top), bottom = SKColor.Parse(s.Bottom);
        Png(dir, "cover", 768, 1024, c => Cover(c, s.Title, coverPic, 768, 1024, top, bottom), src, Emoji.TwemojiLicence);
        Png(dir, "thumb", 240, 320, c => Cover(c, s.Title, coverPic, 240, 320, top, bottom), src, Emoji.TwemojiLicence);
        Png(dir, "coverleft", 768, 1024, c => Paper(c, 768, 1024, 5 + s.Seed), "AssetForge", Own);
        Png(dir, "bg", 768, 1024, c => Paper(c, 768, 1024, 6 + s.Seed), "AssetForge", Own);
        for (int i = 0; i < s.Pages.Length; i++)
        {
            var codes = s.PageCodes[i];
            var pics = codes.Select(StoryPicture).ToArray();
            var seed = (uint)(i + 1) + s.Seed;
            Png(dir, $"p{i + 1}", 1024, 768, c => StoryPage(c, pics, seed), $"AssetForge: Twemoji (@twemoji/svg 15.0.0) {string.Join(' ', codes).Replace("+", " recoloured ")} rendered with Svg.Skia", Emoji.TwemojiLicence);
        }

        // Voice-over: every word synthesised alone and laid end to end, so each word's start is known exactly.
        var audio = new List<float>(Speech.Silence(0.3));
        var pages = new JsonArray();
        const double gap = 0.12, pagePause = 1.5;
        for (int i = 0; i < s.Pages.Length; i++)
        {
            var stamps = new JsonArray();
            if (s.Pages[i].Length > 0)
            {
                foreach (var word in s.Pages[i].Split(' '))
                {
                    stamps.Add(Math.Round((double)audio.Count / Speech.Rate, 3));
                    if (word.Length > 0) audio.AddRange(_speech.Say("en", word));
                    audio.AddRange(Speech.Silence(gap));
                }
                if (stamps.Count != s.Pages[i].Split(' ').Length) throw new InvalidOperationException("word count mismatch");
            }
            audio.AddRange(Speech.Silence(pagePause));
            pages.Add(new JsonObject
            {
                ["ImageUrl"] = $"media/stories/{s.Id}/p{i + 1}.png",
                ["PageStory"] = s.Pages[i],
                ["TimeStamp"] = stamps,
            });
        }
        var vo = Path.Combine(dir, "vo.mp3");
        _speech.Mp3(audio.ToArray(), vo);
        forge.Record(vo, "flite (voice cmu_us_slt) word by word, MP3 by ffmpeg", Speech.Licence);

        var doc = new JsonObject
        {
            ["StoryName"] = s.Title,
            ["ThumbnailUrl"] = $"media/stories/{s.Id}/thumb.png",
            ["VoiceOverUrl"] = $"media/stories/{s.Id}/vo.mp3",
            ["PageBackgroundUrl"] = $"media/stories/{s.Id}/bg.png",
            ["BookCoverUrl"] = $"media/stories/{s.Id}/cover.png",
            ["BookCoverLeftPageUrl"] = $"media/stories/{s.Id}/coverleft.png",
            ["PageList"] = pages,
        };
        var json = Path.Combine(dir, "pages.json");
        IoUtil.WriteAllTextAtomic(json, doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        forge.Record(json, "AssetForge: story text and word timings (paths relative to the server root)", Own);
    }

    void Png(string dir, string name, int w, int h, Action<SKCanvas> draw, string source, string licence)
    {
        var path = Path.Combine(dir, name + ".png");
        Gfx.SavePng(path, w, h, draw);
        forge.Record(path, source, licence);
    }

    static void Cover(SKCanvas c, string title, SKPicture pic, int w, int h, SKColor top, SKColor bottom)
    {
        float k = w / 768f;
        using (var p = Gfx.Vertical(top, bottom, 0, h)) c.DrawRoundRect(0, 0, w, h, 40 * k, 40 * k, p);
        using (var band = Gfx.Fill(new SKColor(255, 255, 255, 70))) c.DrawRect(0, h * 0.7f, w, h * 0.12f, band);
        Emoji.Draw(c, pic, w / 2f, h * 0.42f, w * 0.6f);
        var words = title.Split(' ');
        var mid = (words.Length + 1) / 2;
        Gfx.Text(c, string.Join(' ', words.Take(mid)), w / 2f, h * 0.12f, 74 * k, SKColors.White, "title", Gfx.Ink, 10 * k);
        Gfx.Text(c, string.Join(' ', words.Skip(mid)), w / 2f, h * 0.2f, 74 * k, SKColors.White, "title", Gfx.Ink, 10 * k);
    }

    static void Paper(SKCanvas c, int w, int h, uint seed)
    {
        c.Clear(SKColor.Parse("#FBF3E1"));
        var rng = new Gfx.Rng(seed);
        for (int i = 0; i < 2500; i++)
        {
            using var p = Gfx.Fill(new SKColor(150, 110, 60, (byte)rng.Range(4, 16)));
            c.DrawCircle(rng.Range(0, w), rng.Range(0, h), rng.Range(1, 3), p);
        }
        using var v = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), Math.Max(w, h) * 0.75f, new[] { SKColors.Transparent, new SKColor(120, 80, 30, 60) }, SKShaderTileMode.Clamp) };
        c.DrawRect(0, 0, w, h, v);
    }

    static void StoryPage(SKCanvas c, SKPicture[] pics, uint seed)
    {
        using (var sky = Gfx.Vertical(SKColor.Parse("#9FDBFF"), SKColor.Parse("#E7F7FF"), 0, 768)) c.DrawRect(0, 0, 1024, 768, sky);
        var rng = new Gfx.Rng(seed);
        for (int i = 0; i < 3; i++) UiStage.Cloud(c, rng.Range(100, 924), rng.Range(60, 200), rng.Range(0.6f, 1.1f));
        using (var g = Gfx.Fill(SKColor.Parse("#7BD35A"))) c.DrawOval(512, 820, 700, 260, g);
        for (int i = 0; i < pics.Length; i++)
        {
            float x = pics.Length == 1 ? 512 : 230 + i * (564f / (pics.Length - 1));
            Emoji.Draw(c, pics[i], x, 420 - (i % 2) * 80, 300);
        }
    }

    void WriteReadme()
    {
        var lines = new List<string>
        {
            "Sample media for the content server, generated by tools/AssetForge (do not edit by hand).",
            "Every file name has exactly one '.' and a lower-case extension the download cache accepts.",
            "",
            "videos/   MP4 (H.264 + AAC, 640x360, 25 fps, keyframe every second, faststart). Each second has its own",
            "          background colour and a running mm:ss.ff counter, so a decoded frame tells its time.",
            "          The themed shows (animals2-6, count2-4, shapes2-6, colours1-6) speak one line per beat and",
            "          keep the counter on a small chip coloured by the second.",
            "          count1_tail.mp4 is count1.mp4 with its index at the end (no faststart).",
            "          count1_mjpeg.avi: the first 4 s as MJPEG + PCM (the other video kind).",
            "          clock.mp4 (4 s, 320x180) is for the player's tests: one flat colour per second, a counter and a",
            "          tick at each second; clock_tail.mp4 is the same with its index at the end.",
            "apps/     <app>_icon.png (256) and <app>_poster.png (1024x512) for invented sibling apps.",
            "thumbs/   v_<video>.jpg (frame at 1 s) and g_<group>.png group thumbnails.",
            "stories/<id>/  cover, thumb, coverleft, bg, p1..pN (PNG), vo.mp3 (one voice-over for the whole story)",
            "          and pages.json: page texts with TimeStamp = start of each word (seconds, absolute in vo.mp3).",
            "audio/<lang>/  voice lines (MP3) for the localisation config: praise, gate and cheer lines.",
            "",
        };
        foreach (var f in Directory.GetFiles(Path.Combine(forge.Content, "media"), "*", SearchOption.AllDirectories)
                     .Select(f => Path.GetRelativePath(Path.Combine(forge.Content, "media"), f).Replace('\\', '/'))
                     .Where(f => f != "README.txt").OrderBy(f => f, StringComparer.Ordinal))
            lines.Add(f);
        var path = Path.Combine(forge.Content, "media", "README.txt");
        IoUtil.WriteAllTextAtomic(path, string.Join("\n", lines) + "\n");
        forge.Record(path, "AssetForge: file list", Own);
    }
}

using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Media;
using BrimLark.Engine.UI;

namespace BrimLark.Samples;

/// <summary>
/// Video pictures in the window: on the left a test card made as decoded planes (red over blue) that the
/// renderer turns into colour, on the right the clock clip of the sample content through the desktop
/// decoder (one colour a second and a counter), over and over.
/// </summary>
public static class VideoDemo
{
    public static readonly Vector2 CardCentre = new(-320, 0);
    public static readonly Vector2 PictureSize = new(480, 270);

    public static void Setup()
    {
        var canvas = UIFactory.CreateCanvas("Video Demo");
        var root = canvas.Transform;
        UIFactory.CreatePanel(root, "Background", new Color(0.1f, 0.1f, 0.12f));
        Picture(root, "TestCard", CardCentre).Texture = TestCard();
        var clip = Picture(root, "Clip", new Vector2(320, 0));
        var path = ClipPath();
        if (path == null) return;
        new GameObject("Player").AddComponent<Player>().Play(path, clip);
    }

    private static RawImage Picture(Transform root, string name, Vector2 centre)
    {
        var rt = UIFactory.CreateElement(name, root);
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), centre, PictureSize);
        return rt.GameObject.AddComponent<RawImage>();
    }

    /// <summary>Red over blue, as a decoder would hand them over (studio-range BT.601).</summary>
    public static Texture2D TestCard()
    {
        var planes = new YuvPlanes(320, 180);
        var half = planes.Width * planes.Height / 2;
        var chromaHalf = planes.ChromaWidth * planes.ChromaHeight / 2;
        planes.Y.AsSpan(0, half).Fill(81);
        planes.Y.AsSpan(half).Fill(41);
        planes.U.AsSpan(0, chromaHalf).Fill(90);
        planes.U.AsSpan(chromaHalf).Fill(240);
        planes.V.AsSpan(0, chromaHalf).Fill(240);
        planes.V.AsSpan(chromaHalf).Fill(110);
        var t = new Texture2D(16, 9, "TestCard");
        t.SetPlanes(planes);
        return t;
    }

    private static string ClipPath()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "content", "media", "videos", "clock.mp4");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Steps the decoder once a frame, shows its picture, starts it again at the end, closes it with the scene.</summary>
    private sealed class Player : Component
    {
        private IVideoPlayer player;
        private RawImage target;

        public void Play(string path, RawImage picture)
        {
            target = picture;
            player = VideoPlayers.Create();
            player.OnEvent += (kind, _) => { if (kind == VideoEvent.Finished) player.Open(path, true); };
            player.Open(path, true);
        }

        protected override void Update()
        {
            if (player == null) return;
            player.Update(Time.UnscaledDeltaTime);
            target.Texture = player.Picture;
        }

        protected override void OnDestroy() => player?.Dispose();
    }
}

using System.Numerics;
using System.Text.Json.Nodes;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// A piece layout read from its built-in JSON: the board size and, per piece, its name, its rectangle
/// on the board (top-down board units, tabs included) and its mask. A layout is used only when the
/// names differ and the masks tile the whole board once; otherwise it is refused with one log line.
/// </summary>
public sealed class PuzzleTemplate
{
    public sealed record Piece(string Name, int X, int Y, int W, int H, Texture2D Mask);

    /// <summary>Board pixels that may be covered zero or twice (anti-aliased seams), as a fraction of the board.</summary>
    public const float SeamTolerance = 0.01f;

    public string Path { get; private init; }
    public int BoardW { get; private init; }
    public int BoardH { get; private init; }
    public List<Piece> Pieces { get; } = new();

    /// <summary>The layout at <paramref name="path"/>, or null (logged) when it is missing or fails its checks.</summary>
    public static PuzzleTemplate Load(string path)
    {
        var (template, problem) = TryLoad(path);
        if (problem != null) Log.Warning($"Jigsaw template {path} refused: {problem}");
        return template;
    }

    public static (PuzzleTemplate Template, string Problem) TryLoad(string path)
    {
        var text = Resources.LoadText(path)?.Text;
        if (text == null) return (null, "not found");
        JsonNode doc;
        try { doc = JsonNode.Parse(text); }
        catch (Exception ex) { return (null, "unreadable: " + ex.Message); }
        try
        {
            var board = doc?["board"];
            var t = new PuzzleTemplate { Path = path, BoardW = (int?)board?["w"] ?? 0, BoardH = (int?)board?["h"] ?? 0 };
            if (t.BoardW <= 0 || t.BoardH <= 0) return (null, "no board size");
            foreach (var n in doc["pieces"]?.AsArray() ?? new JsonArray())
            {
                var name = (string)n?["name"];
                var maskPath = (string)n?["mask"];
                int x = (int?)n?["x"] ?? 0, y = (int?)n?["y"] ?? 0, w = (int?)n?["w"] ?? 0, h = (int?)n?["h"] ?? 0;
                if (string.IsNullOrEmpty(name)) return (null, "a piece without a name");
                if (t.Pieces.Any(p => p.Name == name)) return (null, "two pieces named " + name);
                var mask = maskPath == null ? null : Resources.Load<Texture2D>(maskPath);
                if (mask == null) return (null, $"mask of {name} missing");
                if (w <= 0 || h <= 0 || mask.Width != w || mask.Height != h) return (null, $"mask of {name} is {mask.Width}x{mask.Height}, its rect {w}x{h}");
                t.Pieces.Add(new Piece(name, x, y, w, h, mask));
            }
            if (t.Pieces.Count == 0) return (null, "no pieces");
            var uncovered = t.UntiledFraction();
            if (uncovered > SeamTolerance) return (null, $"pieces do not tile the board ({uncovered:P1} of it covered zero or several times)");
            return (t, null);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            return (null, "unreadable: " + ex.Message);
        }
    }

    /// <summary>The share of board pixels that no piece, or more than one, covers (mask alpha 0.5 or more).</summary>
    public float UntiledFraction()
    {
        var counts = new byte[BoardW * BoardH];
        foreach (var p in Pieces)
            for (var my = 0; my < p.H; my++)
            {
                // Texture rows run bottom-up; board rows top-down.
                var by = p.Y + (p.H - 1 - my);
                if ((uint)by >= (uint)BoardH) continue;
                for (var mx = 0; mx < p.W; mx++)
                {
                    var bx = p.X + mx;
                    if ((uint)bx >= (uint)BoardW || p.Mask.GetPixel32(mx, my).A < 128) continue;
                    ref var c = ref counts[by * BoardW + bx];
                    if (c < 2) c++;
                }
            }
        var bad = 0;
        foreach (var c in counts) if (c != 1) bad++;
        return bad / (float)counts.Length;
    }

    /// <summary>
    /// The layout as a UI object of board size whose direct children are the pieces, each an image of
    /// its mask at its place on the board, named like the piece.
    /// </summary>
    public GameObject Build(Transform parent, string name)
    {
        var root = UIFactory.CreateElement(name, parent);
        root.SizeDelta = new Vector2(BoardW, BoardH);
        foreach (var p in Pieces)
        {
            var img = UIFactory.CreateImage(root, p.Name, Color.White, new Vector2(p.W, p.H), MaskSprite(p));
            img.RectTransform.AnchoredPosition = PieceCenter(p);
        }
        return root.GameObject;
    }

    /// <summary>The piece's centre relative to the board's centre (y up).</summary>
    public Vector2 PieceCenter(Piece p) => new(p.X + p.W / 2f - BoardW / 2f, BoardH / 2f - (p.Y + p.H / 2f));

    private static Sprite MaskSprite(Piece p) => Sprite.Create(p.Mask);
}

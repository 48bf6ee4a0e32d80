using System.Globalization;
using System.Numerics;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// The built-in figures: their labels, and the checks a figure must pass before it is shown. A figure
/// that fails is left out with one log line, so bad data never reaches the dots.
/// </summary>
public static class JoinDotsData
{
    public const int MinDots = 2;

    /// <summary>The label of dot <paramref name="index"/>: numbers count from StartIndex + 1, letters from letter StartIndex.</summary>
    public static string Label(GameData.JoinCharacterPuzzle puzzle, int index)
    {
        var a = puzzle.StartIndex + index;
        return puzzle.Type == GameData.JoinElementPuzzleTypes.AlphabetPuzzle
            ? Constant.ALPHABETS[a].ToString()
            : (a + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>What is wrong with a figure, or null when it can be shown.</summary>
    public static string Problem(GameData.JoinCharacterPuzzle puzzle)
    {
        if (puzzle == null) return "no figure";
        if (string.IsNullOrWhiteSpace(puzzle.ImageUrl)) return "no picture";
        var dots = puzzle.StarPositions;
        if (dots == null || dots.Count < MinDots) return $"needs at least {MinDots} dots, has {dots?.Count ?? 0}";
        if (!Enum.IsDefined(puzzle.Type)) return "unknown type " + (int)puzzle.Type;
        if (puzzle.StartIndex < 0) return "negative start index";
        // Summed as long: a start near int.MaxValue would otherwise wrap below the limit.
        var end = (long)puzzle.StartIndex + dots.Count;
        if (puzzle.Type == GameData.JoinElementPuzzleTypes.AlphabetPuzzle && end > Constant.ALPHABETS.Length)
            return puzzle.StartIndex < Constant.ALPHABETS.Length
                ? $"{dots.Count} letters from {Constant.ALPHABETS[puzzle.StartIndex]} run past Z"
                : $"start index {puzzle.StartIndex} is past Z";
        if (end > int.MaxValue) return $"start index {puzzle.StartIndex} is too large";
        for (var i = 0; i < dots.Count; i++)
        {
            if (!float.IsFinite(dots[i].X) || !float.IsFinite(dots[i].Y)) return $"dot {i} is not a number";
            for (var j = 0; j < i; j++)
                if (Vector2.DistanceSquared(dots[i], dots[j]) < 1f) return $"dots {j} and {i} are on the same spot";
        }
        return null;
    }

    /// <summary>The figures that pass <see cref="Problem"/>, in list order; each refused one is logged once.</summary>
    public static List<GameData.JoinCharacterPuzzle> Valid(GameData.JoinPuzzleCollection config)
    {
        var result = new List<GameData.JoinCharacterPuzzle>();
        if (config?.Puzzles == null) return result;
        for (var i = 0; i < config.Puzzles.Count; i++)
        {
            var p = config.Puzzles[i];
            var problem = Problem(p);
            if (problem == null) result.Add(p);
            else Log.Warning($"Join-the-dots figure {i} ({p?.ImageUrl}) refused: {problem}");
        }
        return result;
    }
}

using BrimLark.Engine;

namespace BrimLark;

/// <summary>The downloaded songs as the piano can play them; songs it cannot build keys for are left out.</summary>
public static class PianoSongs
{
    /// <summary>
    /// A copy without the songs whose key is none or unknown or whose scale is unknown (each logged);
    /// a song with no scale stays, so its button is left unbound. No configuration gives none.
    /// </summary>
    public static GameData.PianoMusicCollection Usable(GameData.PianoMusicCollection songs)
    {
        if (songs?.Music == null) return null;
        var kept = new GameData.PianoMusicCollection();
        foreach (var song in songs.Music)
        {
            if (song == null) continue;
            if (song.Key == GameData.EMusicKey.None || !Enum.IsDefined(song.Key) || !Enum.IsDefined(song.Scale))
            {
                Log.Info("Song skipped: key " + (int)song.Key + ", scale " + (int)song.Scale);
                continue;
            }
            song.Tab ??= new Dictionary<float, int>();
            kept.Music.Add(song);
        }
        return kept;
    }

    /// <summary>When each note's star lands and presses its key: t + 1/32 s + the gap to the previous note.</summary>
    public static List<(float Time, int Key, float PressAt)> Schedule(GameData.PianoMusicData song)
    {
        var list = new List<(float, int, float)>();
        var previous = 0f;
        foreach (var (t, n) in song.Tab.OrderBy(p => p.Key))
        {
            list.Add((t, n, t + 1f / 32f + (t - previous)));
            previous = t;
        }
        return list;
    }
}

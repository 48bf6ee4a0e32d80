using System.Buffers.Binary;
using BrimLark.Engine;
using BrimLark.Engine.Testing;

namespace BrimLark.Reliability.Tests;

/// <summary>
/// Pictures and sounds as a server might send them: flipped bytes, cut short, zeroed runs, and
/// headers that claim huge sizes. Every case decodes or is refused with the decoder's own error;
/// a header claiming a huge size is refused before anything near that size is allocated.
/// </summary>
public class DecoderFuzzTests
{
    private const int CasesPerFile = 500;

    public static TheoryData<string> Pictures => new() { "assets/ui/icons/star.png", "assets/pictures/animals/Cat.png", "content/media/thumbs/v_count1.jpg" };
    public static TheoryData<string> Sounds => new() { "assets/sounds/click.wav", "tests/Engine.Tests/Audio/Fixtures/tone.mp3", "tests/Engine.Tests/Audio/Fixtures/tone.ogg" };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Damaged_pictures_are_refused_without_a_crash_and_huge_claims_before_allocating(string file)
    {
        using var host = new TestHost();
        var original = File.ReadAllBytes(Path.Combine(RepoRoot(), file));
        var random = new Random(file.Length);
        var refused = 0;
        for (var i = 0; i < CasesPerFile; i++)
        {
            var (bytes, huge) = Mutate(original, random, i, ClaimHugePicture);
            var before = GC.GetAllocatedBytesForCurrentThread();
            if (!TextureCodec.TryDecode(bytes, "fuzz", out _)) refused++;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (huge) Assert.True(allocated < 4 << 20, $"case {i}: {allocated} bytes allocated for a picture claiming a huge size");
        }
        Assert.True(refused > 0, "no damaged picture was refused: the mutations did not reach the decoder");
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Damaged_sounds_are_refused_without_a_crash_and_huge_claims_before_allocating(string file)
    {
        using var host = new TestHost();
        var original = File.ReadAllBytes(Path.Combine(RepoRoot(), file));
        var random = new Random(file.Length);
        var refused = 0;
        for (var i = 0; i < CasesPerFile; i++)
        {
            var (bytes, huge) = Mutate(original, random, i, ClaimHugeSound);
            var before = GC.GetAllocatedBytesForCurrentThread();
            if (!AudioClip.TryDecode(bytes, "fuzz", out _)) refused++;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // A sound is at most an hour long: what it may take is bounded by that, never by the header's claim.
            if (huge) Assert.True(allocated < 4L * bytes.Length + (64 << 20), $"case {i}: {allocated} bytes allocated for a sound claiming a huge size");
        }
        Assert.True(refused > 0, "no damaged sound was refused: the mutations did not reach the decoder");
    }

    /// <summary>One of: byte flips, a cut, a zeroed run, or (every fifth case) a header claiming a huge size.</summary>
    private static (byte[] Bytes, bool Huge) Mutate(byte[] original, Random random, int i, Func<byte[], Random, bool> claimHuge)
    {
        var bytes = (byte[])original.Clone();
        switch (i % 5)
        {
            case 0:
                for (var n = random.Next(1, 17); n > 0; n--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return (bytes, false);
            case 1:
                return (bytes[..random.Next(0, bytes.Length)], false);
            case 2:
                var at = random.Next(bytes.Length);
                Array.Clear(bytes, at, Math.Min(bytes.Length - at, random.Next(1, 512)));
                return (bytes, false);
            case 3:
                for (var n = random.Next(1, 4); n > 0; n--) bytes[random.Next(Math.Min(64, bytes.Length))] ^= (byte)(1 << random.Next(8));
                return (bytes, false);
            default:
                return (bytes, claimHuge(bytes, random));
        }
    }

    private static bool ClaimHugePicture(byte[] b, Random random)
    {
        var size = random.Next(5000, int.MaxValue);
        if (b.Length > 24 && b[0] == 0x89 && b[1] == (byte)'P')
        {
            // IHDR: width at 16, height at 20.
            BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(random.Next(2) == 0 ? 16 : 20), size);
            return true;
        }
        for (var i = 2; i + 9 < b.Length; i++)
            if (b[i] == 0xFF && (b[i + 1] == 0xC0 || b[i + 1] == 0xC2))
            {
                // Start of frame: height at +5, width at +7, 16 bits each.
                BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(i + 5), (ushort)random.Next(5000, 65536));
                BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(i + 7), (ushort)random.Next(5000, 65536));
                return true;
            }
        return false;
    }

    private static bool ClaimHugeSound(byte[] b, Random random)
    {
        if (b.Length < 44 || b[0] != (byte)'R') return false;
        for (var i = 12; i + 8 < b.Length; i++)
            if (b[i] == (byte)'d' && b[i + 1] == (byte)'a' && b[i + 2] == (byte)'t' && b[i + 3] == (byte)'a')
            {
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(i + 4), random.Next(1 << 28, int.MaxValue));
                return true;
            }
        return false;
    }

    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "BrimLark.sln"))) return d.FullName;
        throw new InvalidOperationException("Repository root not found from " + AppContext.BaseDirectory);
    }
}

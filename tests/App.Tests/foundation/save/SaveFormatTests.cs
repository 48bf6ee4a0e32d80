/*
 * Pins how Utilities encodes, writes, verifies and reloads save data; its static members are
 * called here by bare name. SaveJson writes a file in one of two modes and stores an integrity id
 * in Preferences under the key plus MD5, and LoadJsonData returns the text only if the file passes
 * its checks, otherwise the previous good file or null. The tests compare exact bytes, or change
 * the file, the id or the save itself before loading again. Tests that touch SavePath or
 * Preferences need a live TestHost.
 */
using System.Security.Cryptography;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using static BrimLark.Utilities;

namespace BrimLark.App.Tests.Foundation;

public class SaveFormatTests
{
    private const string Key = "BrimLark";
    /// <summary>
    /// Equals GenerateUniqueId of the MD5 of an empty array, as the first test asserts. Unreadable
    /// saves store this same id whatever text they hold.
    /// </summary>
    private const string EmptyTailId = "235762675583183";

    private static string SaveFile(string key = Key) => Path.Combine(SavePath, key + SaveExtensionName);

    [Fact]
    public void Text_serialises_to_the_documented_bytes_and_ids()
    {
        using var host = new TestHost();
        var expected = Convert.FromHexString("0001000000FFFFFFFF01000000000000000601000000036162630B");

        Assert.Equal(expected, ObjectToByteArray("abc"));
        Assert.Equal("95118687074636", GenerateUniqueId("abc"));
        // The 16 hash bytes are wrapped in 28 bytes of framing, which makes 44.
        Assert.Equal(44, ObjectToByteArray(MD5.HashData(Array.Empty<byte>())).Length);
        Assert.Equal(EmptyTailId, GenerateUniqueId(MD5.HashData(Array.Empty<byte>())));
        Assert.Equal("abc", ByteArrayToObject(expected));
    }

    [Fact]
    public void Long_texts_use_a_multi_byte_length_prefix_and_read_back()
    {
        // The prefix carries seven bits per byte, lowest first: 400 = 3 * 128 + 16, so 16 with the
        // continuation bit gives 0x90 and then comes 3. It starts at offset 22, right after the
        // fixed header.
        var text = new string('é', 200);   // 400 UTF-8 bytes: prefix 0x90 0x03
        var bytes = ObjectToByteArray(text);
        Assert.Equal(new byte[] { 0x90, 0x03 }, bytes[22..24]);
        Assert.Equal(text, ByteArrayToObject(bytes));
    }

    [Fact]
    public void Unreadable_file_holds_base64_of_the_inner_record_and_a_new_file_stores_the_empty_tail_id()
    {
        using var host = new TestHost();
        var payload = SaveJson("{\"music\":true}", Key, ESaveTypes.Unreadable);

        // The text is wrapped twice: its record is turned into base64, and that string is
        // serialised again to make the file. SaveJson returns the base64 string in between, not
        // the JSON it was given.
        Assert.Equal(Convert.ToBase64String(ObjectToByteArray("{\"music\":true}")), payload);
        Assert.Equal(ObjectToByteArray(payload), File.ReadAllBytes(SaveFile()));
        Assert.Equal(EmptyTailId, Preferences.GetString(Key + "MD5"));
        Assert.Equal("{\"music\":true}", LoadJsonData(Key, ESaveTypes.Unreadable));

        SaveJson("other", "Another", ESaveTypes.Unreadable);
        Assert.Equal(EmptyTailId, Preferences.GetString("AnotherMD5"));
    }

    [Fact]
    public void Readable_file_is_the_plain_text_with_the_id_of_its_md5()
    {
        using var host = new TestHost();
        var folder = Path.Combine(host.DataDir, "Cache");
        Assert.Equal("{\"a\":1}", SaveJson("{\"a\":1}", "cfg", ESaveTypes.Readable, folder, ".json"));

        var bytes = File.ReadAllBytes(Path.Combine(folder, "cfg.json"));
        Assert.Equal("{\"a\":1}"u8.ToArray(), bytes);
        // The id is built from the MD5 of the file's bytes, not from the text itself. The
        // preference name uses the key alone, without folder or extension.
        Assert.Equal(GenerateUniqueId(MD5.HashData(bytes)), Preferences.GetString("cfgMD5"));
        Assert.Equal("{\"a\":1}", LoadJsonData("cfg", ESaveTypes.Readable, folder, ".json"));
    }

    /// <summary>
    /// The texts are the case labels of the switch in the test below; a row without a matching case
    /// would leave the file intact, and the load would succeed. The last two rows work on the
    /// record framing, which a readable file does not have.
    /// </summary>
    public static TheoryData<ESaveTypes, string> Damage => new()
    {
        { ESaveTypes.Readable, "flip a byte" },
        { ESaveTypes.Unreadable, "flip a byte" },
        { ESaveTypes.Readable, "append a byte" },
        { ESaveTypes.Unreadable, "append a byte" },
        { ESaveTypes.Readable, "delete the integrity preference" },
        { ESaveTypes.Unreadable, "delete the integrity preference" },
        { ESaveTypes.Unreadable, "cut the end record" },
        { ESaveTypes.Unreadable, "replace the whole file with a byte-array record" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_or_unverifiable_files_load_as_nothing(ESaveTypes mode, string damage)
    {
        using var host = new TestHost();
        SaveJson("{\"sound\":false,\"language\":\"English\"}", Key, mode);
        var path = SaveFile();
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            // In the readable file the third byte from the end is the h of English, which becomes
            // an i. The JSON stays well formed, so only the stored id can reveal the change. In
            // the unreadable file the byte falls inside the base64 text.
            case "flip a byte": bytes[^3] ^= 0x01; File.WriteAllBytes(path, bytes); break;
            case "append a byte": File.WriteAllBytes(path, [.. bytes, 0x20]); break;
            case "delete the integrity preference": Preferences.DeleteKey(Key + "MD5"); break;
            case "cut the end record": File.WriteAllBytes(path, bytes[..^1]); break;
            case "replace the whole file with a byte-array record": File.WriteAllBytes(path, ObjectToByteArray(new byte[] { 1, 2, 3 })); break;
        }

        // Only one save was made, so there is no previous file to fall back to and the result is
        // null.
        Assert.Null(LoadJsonData(Key, mode));
    }

    [Fact]
    public void A_mode_other_than_the_two_writes_and_loads_nothing()
    {
        using var host = new TestHost();
        Assert.Equal("", SaveJson("x", Key, (ESaveTypes)2));
        Assert.False(File.Exists(SaveFile()));
        // A valid save puts a real file in place first, so the null that follows comes from the
        // mode and not from a missing file.
        SaveJson("x", Key, ESaveTypes.Unreadable);
        Assert.Null(LoadJsonData(Key, (ESaveTypes)2));
    }

    [Fact]
    public void A_shorter_save_replaces_the_whole_file_and_leaves_no_old_tail()
    {
        using var host = new TestHost();
        SaveJson(new string('x', 500), Key, ESaveTypes.Unreadable);
        SaveJson("short", Key, ESaveTypes.Unreadable);

        // Comparing the whole file would expose bytes of the 500-character save left behind the
        // short record.
        Assert.Equal(ObjectToByteArray(Convert.ToBase64String(ObjectToByteArray("short"))), File.ReadAllBytes(SaveFile()));
        Assert.Equal(EmptyTailId, Preferences.GetString(Key + "MD5"));
        Assert.Equal("short", LoadJsonData(Key, ESaveTypes.Unreadable));
    }

    [Theory]
    [InlineData(ESaveTypes.Readable)]
    [InlineData(ESaveTypes.Unreadable)]
    public void A_save_killed_between_writing_and_renaming_leaves_the_previous_file_loadable(ESaveTypes mode)
    {
        using var host = new TestHost();
        SaveJson("first", Key, mode);
        // SaveJson calls this hook once the new content is written but before it replaces the old
        // file, so throwing here acts like a process killed at that point. The hook is static and
        // must be cleared in the finally block, or the next save would throw too.
        BeforeReplace = _ => throw new IOException("killed");
        try
        {
            Assert.Throws<IOException>(() => SaveJson("second", Key, mode));
        }
        finally
        {
            BeforeReplace = null;
        }

        Assert.Equal("first", LoadJsonData(Key, mode));
        // The second load, after an unclean restart, shows that the flushed preferences still fit
        // the old file, not just the values in memory.
        host.Restart(clean: false);
        Assert.Equal("first", LoadJsonData(Key, mode));
    }

    [Theory]
    [InlineData(ESaveTypes.Readable)]
    [InlineData(ESaveTypes.Unreadable)]
    public void The_integrity_value_is_on_disk_at_once_so_a_crash_right_after_a_save_keeps_it(ESaveTypes mode)
    {
        using var host = new TestHost();
        SaveJson("kept", Key, mode);
        host.Restart(clean: false);   // no shutdown flush
        Assert.Equal("kept", LoadJsonData(Key, mode));
    }

    [Fact]
    public void A_damaged_main_file_falls_back_to_the_previous_good_one()
    {
        using var host = new TestHost();
        // Two saves are needed, because the second is what leaves the first behind as the previous
        // file.
        SaveJson("first", Key, ESaveTypes.Unreadable);
        SaveJson("second", Key, ESaveTypes.Unreadable);
        File.WriteAllBytes(SaveFile(), [.. File.ReadAllBytes(SaveFile()), 0x00]);

        Assert.Equal("first", LoadJsonData(Key, ESaveTypes.Unreadable));
        File.Delete(SaveFile());
        Assert.Null(LoadJsonData(Key, ESaveTypes.Unreadable));   // a deleted file is not brought back
    }

    [Fact]
    public void A_readable_save_whose_new_integrity_value_never_reached_disk_falls_back_to_the_previous_file()
    {
        using var host = new TestHost();
        SaveJson("first", Key, ESaveTypes.Readable);
        var firstId = Preferences.GetString(Key + "MD5");
        SaveJson("second", Key, ESaveTypes.Readable);
        // The main file now holds the second text while the id belongs to the first. The main file
        // fails its check, the previous one matches the old id, and so the older text is returned.
        Preferences.SetString(Key + "MD5", firstId);   // as if the crash came between rename and preference write

        Assert.Equal("first", LoadJsonData(Key, ESaveTypes.Readable));
    }

    [Fact]
    public void Leftovers_of_a_killed_save_are_cleared_by_the_next_one_and_other_temps_are_left_alone()
    {
        using var host = new TestHost();
        SaveJson("first", Key, ESaveTypes.Unreadable);
        // Temporary files are named with a dot, the full file name, a varying part and .tmp. The
        // clean-up has to go by the file name, since another save's temporary file in the same
        // folder must survive.
        var own = Path.Combine(SavePath, "." + Key + SaveExtensionName + ".dead1234.tmp");
        var other = Path.Combine(SavePath, ".other.json.abcd1234.tmp");
        File.WriteAllText(own, "torn");
        File.WriteAllText(other, "someone else's");

        SaveJson("second", Key, ESaveTypes.Unreadable);

        Assert.False(File.Exists(own));
        Assert.True(File.Exists(other));
        Assert.Equal("second", LoadJsonData(Key, ESaveTypes.Unreadable));
    }

    /// <summary>
    /// Each row starts at the length prefix, since Record supplies what comes before it. FF FF FF
    /// FF 0F decodes to 2^32 - 1, beyond int; a lone 0x80 announces another byte that never comes;
    /// 01 61 is a complete one-letter text without the closing 0x0B.
    /// </summary>
    public static TheoryData<string, byte[]> HostileRecords => new()
    {
        // Length prefix claiming 2^31-1 bytes with 3 left: refused before any allocation.
        { "huge length", Record(0xFF, 0xFF, 0xFF, 0xFF, 0x07, 0x61, 0x62, 0x0B) },
        { "length past int range", Record(0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0x61) },
        { "six-byte length", Record(0x80, 0x80, 0x80, 0x80, 0x80, 0x00) },
        { "truncated length", Record(0x80) },
        { "no end record", Record(0x01, 0x61) },
    };

    /// <summary>
    /// Puts the 22 header bytes of a text record in front, the same ones the "abc" record begins
    /// with, so that the reader gets as far as the length.
    /// </summary>
    private static byte[] Record(params byte[] afterObjectId) =>
        [.. Convert.FromHexString("0001000000FFFFFFFF0100000000000000" + "0601000000"), .. afterObjectId];

    [Theory]
    [MemberData(nameof(HostileRecords))]
    public void The_reader_checks_lengths_and_record_kinds(string what, byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => ByteArrayToObject(bytes));
        // The name only labels the row in the test report; this assertion keeps the parameter in
        // use.
        Assert.NotEmpty(what);
    }

    [Fact]
    public void Equal_lists_give_equal_ids_and_different_lists_different_ones()
    {
        var a = GenerateUniqueId(new List<string> { "a.png", "b.png" });
        Assert.Equal(a, GenerateUniqueId(new List<string> { "a.png", "b.png" }));
        // Both the order and the boundaries of the entries count: swapping two names, or joining
        // them into one string, must change the id.
        Assert.NotEqual(a, GenerateUniqueId(new List<string> { "b.png", "a.png" }));
        Assert.NotEqual(a, GenerateUniqueId(new List<string> { "a.pngb.png" }));
        // The Guid differs on each run, so only the form can be checked: 32 upper-case hex digits.
        Assert.Matches("^[0-9A-F]{32}$", GetMD5CheckSum(Guid.NewGuid()));
        Assert.Throws<ArgumentNullException>(() => GenerateUniqueId(null));
    }

    /// <summary>
    /// The field names are part of the test, because the typed load matches them against the JSON
    /// names, and the initial values would show through if a field were not filled.
    /// </summary>
    public class Record1
    {
        public string name = "pony";
        public List<int> items = new() { 1, 2 };
    }

    [Fact]
    public void Clone_is_a_deep_copy_and_typed_load_reads_fields_by_name()
    {
        using var host = new TestHost();
        var source = new Record1();
        var copy = Clone(source);
        // If the clone shared its list with the source, this 3 would show up in source.items.
        copy.items.Add(3);
        Assert.Equal(new[] { 1, 2 }, source.items);
        Assert.Equal("pony", copy.name);

        SaveJson("{\"name\":\"cat\",\"items\":[7]}", Key, ESaveTypes.Unreadable);
        var loaded = LoadJsonData<Record1>(Key, ESaveTypes.Unreadable);
        Assert.Equal("cat", loaded.name);
        // The loaded list replaces the initial 1 and 2 and is not appended to them.
        Assert.Equal(new[] { 7 }, loaded.items);
        // A missing file gives null, not a Record1 with its initial values.
        Assert.Null(LoadJsonData<Record1>("missing", ESaveTypes.Unreadable));
    }
}

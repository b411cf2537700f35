/*
 * Checks the bytes of the progress file and the saving and loading built on them. ProgressFormat
 * is held against BinaryFormatter in both directions, while SaveLoadManager works on real files in
 * a temporary folder that DataFolder is pointed at. Helpers build the input: filled records, a
 * stream laid out by hand as another writer might do it, and good files with chosen bytes spoiled.
 * Tests that run the command line with its own data folder point DataFolder back at theirs before
 * they load through SaveLoadManager again.
 */
#pragma warning disable SYSLIB0011, SYSLIB0050 // the old serialiser is the reference the file format must match
using System.Reflection;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;
using Hoverline.Engine.Core;
using Hoverline.Engine.Services;
using Hoverline.data;
using Hoverline.game;

namespace Hoverline.Tests;

public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each one an empty
    /// folder of its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "hoverline-save-" + Guid.NewGuid().ToString("N"));

    public SaveFileTests()
    {
        Directory.CreateDirectory(dir);
        DataFolder.Override(dir);
        // The record and the level live in the run: each test starts from a world of its own.
        GameHost.CreateWorld();
    }

    public void Dispose()
    {
        DataFolder.Override(null);
        // A file still held open must not fail a test that has passed, so the folder is then left
        // behind.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string SavePath => Path.Combine(dir, "prog.qtx");

    /// <summary>Maps the file's class name onto our record both ways.</summary>
    sealed class ProgressBinder : SerializationBinder
    {
        /// <summary>
        /// Any class name but "Progress" throws, so a stream with the wrong root fails here instead
        /// of being resolved to some other type.
        /// </summary>
        public override Type? BindToType(string assemblyName, string typeName) =>
            typeName == "Progress" ? typeof(Progress) : throw new SerializationException("unexpected class " + typeName);

        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            // Writes the bare class name without a namespace, the same name that BindToType
            // accepts.
            assemblyName = "Hoverline";
            typeName = serializedType == typeof(Progress) ? "Progress" : serializedType.FullName;
        }
    }

    static BinaryFormatter Formatter() => new() { Binder = new ProgressBinder() };

    /// <summary>
    /// The ten lvl and sel members hold ten different numbers, so two of them swapped in the file
    /// show up in the comparison.
    /// </summary>
    static Progress Distinct()
    {
        var p = new Progress
        {
            lastUnlockedLevel = 41, currentlyViewedLevel = 40, hasRated = true, averageSpeed = 12.25f, sound = false,
            soundVolume = 0.35f, music = false, musicVolume = 0.8f, musicTrackId = 3, currentCoins = 123456, currentDiamonds = 2,
            lvlHandling = 1, lvlSpeed = 2, lvlPower = 3, lvlBuild = 4, lvlLaser = 20, selHandling = 21, selSpeed = 5, selPower = 6, selBuild = 7, selLaser = 8,
        };
        // Counts on across planets and quarters, so no two time strings are alike: the first is
        // "0000000,0001111,", the second "0000000,0002222,".
        int i = 0;
        foreach (var planet in Enum.GetValues<MissionData.Planet>())
            for (int q = 1; q <= 4; q++)
                p.SetTimes(planet, q, "0000000," + (++i * 1111).ToString("D7") + ",");
        return p;
    }

    static void AssertSame(Progress expected, Progress actual)
    {
        // Goes through the format's own member list, so a member added there is compared without a
        // change here. Equals on the boxed values compares contents, and the message names the
        // member that differs.
        foreach (var f in ProgressFormat.members) Assert.True(Equals(f.GetValue(expected), f.GetValue(actual)), $"{f.Name}: {f.GetValue(expected)} vs {f.GetValue(actual)}");
    }

    public static TheoryData<string> Records => new() { "fresh", "distinct", "unicode" };

    static Progress Make(string kind)
    {
        if (kind == "fresh") return new Progress();
        var p = Distinct();
        // Outside ASCII, to check the UTF-8 lengths (the format carries it; loading would repair it).
        if (kind == "unicode") p.str_timeswq4 = "Ünïcode ✓ ,";
        return p;
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void The_standard_serialiser_reads_what_we_write(string kind)
    {
        var p = Make(kind);
        var bytes = ProgressFormat.Encode(p);
        // Read back by the other implementation, since a mistake made alike in our encoder and
        // decoder would cancel out in a round trip of our own.
        var read = (Progress)Formatter().Deserialize(new MemoryStream(bytes));
        AssertSame(p, read);
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void We_read_what_the_standard_serialiser_writes(string kind)
    {
        var p = Make(kind);
        var ms = new MemoryStream();
        Formatter().Serialize(ms, p);
        // Written directly, not through SaveProgress, so the loader meets bytes our encoder had no
        // part in.
        File.WriteAllBytes(SavePath, ms.ToArray());
        Assert.Equal(SaveLoadManager.FileState.Loaded, SaveLoadManager.Read(out var stored, out _));
        AssertSame(p, stored!);
        if (kind != "unicode") AssertSame(p, SaveLoadManager.LoadProgress());
        // Still in place, so the loader did not take the file for damaged and move it aside.
        Assert.True(File.Exists(SavePath));
    }

    [Fact]
    public void Layout_is_header_library_class_in_member_order_with_shared_empty_strings()
    {
        var bytes = ProgressFormat.Encode(new Progress());
        // One zero byte, the little-endian ints 1, -1, 1 and 0, then the 12 that opens the library
        // record: 1 + 16 + 1 = 18 bytes.
        Assert.Equal(new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 12 }, bytes[..18]);
        Assert.Equal(11, bytes[^1]);
        // A reader independent of both serialisers, which gives the member names in file order
        // without building a Progress.
        var record = (System.Formats.Nrbf.ClassRecord)System.Formats.Nrbf.NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal("Progress", record.TypeName.FullName);
        Assert.Equal(ProgressFormat.members.Select(m => m.Name), record.MemberNames);
        Assert.Equal(new[] { "lastUnlockedLevel", "currentlyViewedLevel", "version", "hasRated", "str_timesfq1" }, record.MemberNames.Take(5));
        Assert.Equal("selLaser", record.MemberNames.Last());
        // The fresh record's twelve empty strings are one instance: one string record, eleven references.
        Assert.Equal(1, Count(bytes, [6, 3, 0, 0, 0, 0]));
        Assert.Equal(11, Count(bytes, [9, 3, 0, 0, 0]));
        // Value-equal but distinct instances are written separately, as the standard serialiser does.
        var p = new Progress();
        // Put together at run time, because two "ab" literals would be one interned instance and
        // would be written as a string and a reference to it.
        p.str_timesdq1 = new string('0', 0) + string.Concat("a", "b");
        p.str_timesdq2 = string.Concat("a", "b");
        var read = (Progress)Formatter().Deserialize(new MemoryStream(ProgressFormat.Encode(p)));
        Assert.Equal(("ab", "ab"), (read.str_timesdq1, read.str_timesdq2));
    }

    static int Count(byte[] hay, byte[] needle)
    {
        // Moves on by one byte after a match too, so overlapping matches count; a needle longer
        // than the data gives 0.
        int n = 0;
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) n++;
        return n;
    }

    [Fact]
    public void Save_then_load_round_trips_and_a_missing_file_gives_defaults()
    {
        using var log = Log.StartCapture();
        var fresh = SaveLoadManager.LoadProgress();
        Assert.Contains("File not found", log.Lines);
        Assert.Equal((1, 0, 1f, 1f, -1, ""), (fresh.currentlyViewedLevel, fresh.lastUnlockedLevel, fresh.soundVolume, fresh.musicVolume, fresh.musicTrackId, fresh.str_timesfq1));
        // Loading defaults writes nothing; the file first appears with a save.
        Assert.False(File.Exists(SavePath));

        var p = Distinct();
        SaveLoadManager.SaveProgress(p);
        Assert.Contains("Saved Progress to " + dir + "/prog.qtx", log.Lines);
        AssertSame(p, SaveLoadManager.LoadProgress());
        Assert.Contains(log.Lines, l => l.StartsWith("Loaded Progress | str_timesfq1 " + p.str_timesfq1, StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp*"));
    }

    /// <summary>
    /// A record as another writer may lay it out: every member of ours in reverse order, an unknown
    /// one among them and a null string; <paramref name="leaveOut"/> drops members of ours.
    /// </summary>
    static byte[] PeerRecord(params string[] leaveOut)
    {
        var fields = ProgressFormat.members.Reverse().Where(f => !leaveOut.Contains(f.Name)).ToList();
        // The unknown member goes first, so a reader that fails to skip its type, code or value
        // misreads everything after it.
        var names = fields.Select(f => f.Name).Prepend("futureThing").ToList();
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, true))
        {
            w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
            w.Write((byte)12); w.Write(2); w.Write("Other.Library, Version=2.0.0.0, Culture=neutral, PublicKeyToken=null");
            w.Write((byte)5); w.Write(1); w.Write("Progress"); w.Write(names.Count);
            foreach (var n in names) w.Write(n);
            // Binary types, one per member in name order: 0 for a primitive, starting with
            // futureThing, and 1 for a string.
            w.Write((byte)0);
            foreach (var f in fields) w.Write((byte)(f.FieldType == typeof(string) ? 1 : 0));
            // Only primitives have a second code, so strings are left out here: 8 is an int
            // (futureThing first), 1 a bool and 11 a float.
            w.Write((byte)8);
            foreach (var f in fields.Where(f => f.FieldType != typeof(string)))
                w.Write((byte)(f.FieldType == typeof(int) ? 8 : f.FieldType == typeof(bool) ? 1 : 11));
            // The library id, which must match the 2 given in the library record above. The values
            // follow, and 99 belongs to futureThing.
            w.Write(2);
            w.Write(99);
            // Ids 1 and 2 are taken by the object and the library, so strings count from 3. The
            // null string is a lone 10 and uses no id.
            int id = 3;
            foreach (var f in fields)
            {
                if (f.FieldType == typeof(int)) w.Write(f.Name == "currentCoins" ? 77 : f.Name == "currentlyViewedLevel" ? 1 : 0);
                else if (f.FieldType == typeof(bool)) w.Write(false);
                else if (f.FieldType == typeof(float)) w.Write(1f);
                else if (f.Name == "str_timesdq1") w.Write((byte)10);
                else { w.Write((byte)6); w.Write(id++); w.Write(f.Name == "str_timesfq1" ? "0001234," : ""); }
            }
            w.Write((byte)11);
        }
        return ms.ToArray();
    }

    [Fact]
    public void Unknown_members_are_skipped_and_null_strings_accepted_but_a_member_lost_is_damage()
    {
        File.WriteAllBytes(SavePath, PeerRecord());
        using (var log = Log.StartCapture())
        {
            var p = SaveLoadManager.LoadProgress();
            Assert.True(log.Lines[0].StartsWith("Loaded Progress |", StringComparison.Ordinal), log.Lines[0]);
            // The null string arrives as an empty one, so callers need not expect null from a
            // loaded record.
            Assert.Equal((77, "0001234,", "", 1), (p.currentCoins, p.str_timesfq1, p.str_timesdq1, p.currentlyViewedLevel));
        }
        // Missing one of ours (a flipped bit in its name reads as a stranger), the record is not read as defaults.
        Assert.Equal(ProgressFormat.Outcome.Damaged, ProgressFormat.TryDecode(PeerRecord("currentCoins"), out _, out var why));
        Assert.Equal("members lost: currentCoins missing; unknown members: futureThing", why);
    }

    /// <summary>A good save with one bit gone wrong where it costs a member: its name, or its type code.</summary>
    static byte[] LostMember(byte[] good, string how)
    {
        // Works on a copy, since the caller later compares the restored file with the good bytes.
        var b = (byte[])good.Clone();
        if (how == "renamed")
        {
            int at = b.AsSpan().IndexOf("currentCoins"u8);
            // The name keeps its length, so the rest of the stream still parses and only the
            // member's identity is lost.
            b[at] ^= 0x02;   // 'c' → 'a'
            return b;
        }
        // The primitive type codes follow the names and one binary type per member; lastUnlockedLevel's is the first.
        int last = b.AsSpan().IndexOf("selLaser"u8) + "selLaser".Length;
        // Skips one binary type byte per member to reach the first primitive code. Int32 and
        // Single are both four bytes wide, so the later values stay aligned and only the type
        // check can notice.
        b[last + ProgressFormat.members.Length] = 11;   // Int32 → Single
        return b;
    }

    [Theory]
    [InlineData("renamed")]
    [InlineData("retyped")]
    public void A_save_that_lost_a_member_is_set_aside_and_the_last_good_copy_loaded(string how)
    {
        var played = new Progress { lastUnlockedLevel = 30, currentlyViewedLevel = 31, currentCoins = 44_700, currentDiamonds = 12 };
        Assert.True(SaveLoadManager.SaveProgress(played));
        var good = File.ReadAllBytes(SavePath);
        // A save also leaves an identical last-good copy, which the recovery below depends on.
        // Only the main file is then spoiled.
        Assert.Equal(good, File.ReadAllBytes(SaveLoadManager.LastGoodPath));
        var damaged = LostMember(good, how);
        File.WriteAllBytes(SavePath, damaged);

        // The support view says so, shows what the game will load and fails.
        var show = CliRunner.Run("progress", "show", "--json", "--data-dir", dir);
        Assert.Equal(1, show.code);
        var shown = System.Text.Json.Nodes.JsonNode.Parse(show.output)!;
        Assert.Equal(("recovered", "prog.qtx.last-good", 44_700), ((string?)shown["status"], (string?)shown["recoveredFrom"], (int)shown["currentCoins"]!));
        Assert.Contains("members lost: " + (how == "renamed" ? "currentCoins missing" : "lastUnlockedLevel holds a Single"), (string?)shown["problem"]);
        DataFolder.Override(dir);
        // Showing the progress only reads: the damaged file is still there, byte for byte, for the
        // load that follows to deal with.
        Assert.Equal(damaged, File.ReadAllBytes(SavePath));

        using var log = Log.StartCapture();
        var p = SaveLoadManager.LoadProgress();
        Assert.Equal((30, 44_700, 12), (p.lastUnlockedLevel, p.currentCoins, p.currentDiamonds));
        Assert.Contains(log.Lines, l => l.StartsWith("Damaged save file ", StringComparison.Ordinal) && l.EndsWith("loaded the last good copy, prog.qtx.last-good", StringComparison.Ordinal));
        // The spoiled bytes are moved aside unchanged, so nothing of the player's file is lost by
        // the recovery.
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir, "prog.qtx.damaged-*"))));
        // Put back at once: the next load, at a race's start, reads the same record.
        Assert.Equal(good, File.ReadAllBytes(SavePath));
        Assert.Equal("loaded", (string?)System.Text.Json.Nodes.JsonNode.Parse(CliRunner.Run("progress", "show", "--json", "--data-dir", dir).output)!["status"]);
        DataFolder.Override(dir);

        // With no good copy beside it, the damage is told and the game starts over, the file kept aside.
        File.Delete(SaveLoadManager.LastGoodPath);
        File.WriteAllBytes(SavePath, damaged);
        var alone = CliRunner.Run("progress", "show", "--json", "--data-dir", dir);
        Assert.Equal((1, "damaged", 0), (alone.code, (string?)System.Text.Json.Nodes.JsonNode.Parse(alone.output)!["status"], (int)System.Text.Json.Nodes.JsonNode.Parse(alone.output)!["currentCoins"]!));
        DataFolder.Override(dir);
        Assert.Equal(0, SaveLoadManager.LoadProgress().currentCoins);
        // One file from the recovery above and one from this load: the second must not overwrite
        // the first.
        Assert.Equal(2, Directory.GetFiles(dir, "prog.qtx.damaged-*").Length);
    }

    public static TheoryData<string> DamageKinds => new() { "empty", "truncated", "garbage", "other class", "absurd member count", "absurd string length", "absurd record id" };

    static byte[] Damaged(string kind)
    {
        // A string that is not empty gives the length case something to find. It takes id 3, so
        // the shared empty string becomes id 4, which the last case looks for.
        var p = new Progress { str_timesfq1 = "abc" };
        var good = ProgressFormat.Encode(p);
        // The trip through ASCII turns each byte above 127 into one question mark, so positions
        // stay the same as in the encoded data.
        int nameAt = Encoding.ASCII.GetBytes(Encoding.ASCII.GetString(good)).AsSpan().IndexOf("Progress"u8);
        switch (kind)
        {
            case "empty": return [];
            case "truncated": return good[..(good.Length / 2)];
            // The fixed seed gives the same 300 bytes on every run.
            case "garbage": { var g = new byte[300]; new Random(5).NextBytes(g); return g; }
            case "other class":
            {
                var o = (byte[])good.Clone();
                // Same length as the real name, so the stream stays well formed and only the class
                // is wrong.
                Encoding.ASCII.GetBytes("Progrest").CopyTo(o, nameAt);
                return o;
            }
            case "absurd member count":
            {
                var o = (byte[])good.Clone();
                // The member count is the four-byte int right behind the eight letters of the
                // class name.
                BitConverter.GetBytes(int.MaxValue).CopyTo(o, nameAt + 8);
                return o;
            }
            case "absurd string length":
            {
                int at = good.AsSpan().IndexOf("\u0003abc"u8);
                // The length byte 3 gives way to five bytes. At seven bits each, lowest first,
                // they read 2147483647, far more than the file holds.
                return [.. good[..at], 0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. good[(at + 1)..]];
            }
            default:
            {
                // A member reference to an object that never comes.
                int at = good.AsSpan().IndexOf(new byte[] { 9, 4, 0, 0, 0 });
                var o = (byte[])good.Clone();
                // Steps over the 9 that marks a reference and overwrites the four-byte id behind
                // it.
                BitConverter.GetBytes(0x7FFFFFF0).CopyTo(o, at + 1);
                return o;
            }
        }
    }

    [Theory]
    [MemberData(nameof(DamageKinds))]
    public async Task Damaged_files_load_as_defaults_and_are_kept_aside(string kind)
    {
        var bytes = Damaged(kind);
        File.WriteAllBytes(SavePath, bytes);
        using var log = Log.StartCapture();
        // Run as a task with a time limit, so a reader that trusts an absurd count and grinds on
        // fails the test instead of hanging it.
        var p = await Task.Run(SaveLoadManager.LoadProgress).WaitAsync(TimeSpan.FromSeconds(10));
        AssertSame(new Progress(), p);
        // One line in all: the damage is reported once, and no "Loaded Progress" line follows it.
        Assert.Single(log.Lines);
        Assert.False(File.Exists(SavePath));
        var aside = Assert.Single(Directory.GetFiles(dir, "prog.qtx.damaged-*"));
        Assert.Matches(@"prog\.qtx\.damaged-\d{8}T\d{6}\.\d{3}Z$", aside);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        if (kind == "other class")
            Assert.Matches(@"^The save file .*/prog\.qtx is not a Hoverline progress record \(the file holds a .+\): starting new progress; the file is kept as prog\.qtx\.damaged-", log.Lines[0]);

        // The game carries on: the next save writes a good file next to the kept one.
        SaveLoadManager.SaveProgress(p);
        AssertSame(p, SaveLoadManager.LoadProgress());
    }

    [Fact]
    public void Saving_what_the_file_already_holds_leaves_it_untouched()
    {
        var p = Distinct();
        Assert.True(SaveLoadManager.SaveProgress(p));
        // A time long past, so any write shows in the stamp however coarse the file system's clock
        // is.
        var stamp = new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(SavePath, stamp);

        // A second record with equal values, so it is the contents that decide, not the instance
        // saved before.
        Assert.True(SaveLoadManager.SaveProgress(Distinct()));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(SavePath));

        p.currentCoins++;
        Assert.True(SaveLoadManager.SaveProgress(p));
        Assert.NotEqual(stamp, File.GetLastWriteTimeUtc(SavePath));
        AssertSame(p, SaveLoadManager.LoadProgress());
    }

    [Fact]
    public void An_interrupted_save_leaves_the_old_file_intact()
    {
        var old = Distinct();
        SaveLoadManager.SaveProgress(old);
        var before = File.ReadAllBytes(SavePath);

        // Crash after the temporary file was written, before the rename: the leftover is ignored.
        File.WriteAllBytes(Path.Combine(dir, "prog.qtx.tmp-" + Environment.ProcessId), ProgressFormat.Encode(new Progress { currentCoins = 5 })[..40]);
        // The leftover is cut off after 40 bytes and holds other coins, so picking it up would
        // show as damage or as a different record.
        AssertSame(old, SaveLoadManager.LoadProgress());
        File.Delete(Path.Combine(dir, "prog.qtx.tmp-" + Environment.ProcessId));

        // A save that cannot complete (here the record cannot be encoded: a lone surrogate) keeps the old file.
        using var log = Log.StartCapture();
        // The failure is reported as false and logged, not thrown at the caller.
        Assert.False(SaveLoadManager.SaveProgress(new Progress { currentCoins = 1, str_timesfq1 = "\ud800" }));
        Assert.Contains(log.Lines, l => l.StartsWith("error saving ", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Saved Progress", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        // Exactly the file and its last-good copy: the failed save left no temporary file behind.
        // Sorting makes the check independent of the order in which the folder is listed.
        Assert.Equal(["prog.qtx", "prog.qtx.last-good"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
    }
}

/*
 * Holds the state's Load to an all-or-nothing rule: a save file is applied whole, or no field
 * moves and the refusal is logged. Prepare saves a good file and then moves the state away from
 * its contents, so that even a partial load would show. The tests cut or damage those bytes, or
 * wrap bad JSON in a valid file, and compare StateFixture.Fingerprint from before and after Load.
 * They also follow a refused file to its .bad copy and check that the next Save writes a readable
 * one.
 */
using System.Security.Cryptography;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>A save file that cannot be read whole changes no field of the state object, and the next save mends it.</summary>
public class CorruptSaveTests
{
    // Writes a good file with a snapshot, then gives the state object other values than the file holds.
    static (StateFixture fx, byte[] good) Prepare()
    {
        var fx = new StateFixture();
        var table = fx.BuildTable();
        var s = fx.State;
        // A no-server game in progress makes Save include a snapshot of the table, so the good
        // file holds nested JSON as well as plain fields.
        s.noServerGame = true;
        s.gameState = 3;
        s.isDeviceLogBefore = true;
        s.matchMaking = true;
        s.giftTaken = false;
        s.transSaveData.Add(new TransactionSaveData { senderId = "friend", senderGold = 99 });
        s.myCards.Add(table.CardArrayShuffle[4].GetComponent<Cards>()!);
        s.Save();
        byte[] good = File.ReadAllBytes(fx.SavePath);

        // Each flag gets the opposite of its saved value and the transfer list is emptied. If the
        // values matched the file, a load that wrongly applied them would go unnoticed.
        s.isDeviceLogBefore = false;
        s.matchMaking = false;
        s.giftTaken = true;
        s.noServerGame = false;
        s.sessionCount = 3;
        s.transSaveData.Clear();
        fx.LoadScene(2);
        return (fx, good);
    }

    /// <summary>
    /// Compares the two fingerprints with == inside Assert.True, so a failure names the damage that
    /// caused it and does not print two long texts.
    /// </summary>
    static void AssertLoadChangesNothing(StateFixture fx, byte[] fileBytes, string what)
    {
        File.WriteAllBytes(fx.SavePath, fileBytes);
        string before = StateFixture.Fingerprint(fx.State);
        fx.State.Load();
        Assert.True(before == StateFixture.Fingerprint(fx.State), what + ": a field changed");
    }

    [Fact]
    public void The_good_file_does_change_the_state()
    {
        var (fx, good) = Prepare();
        using (fx)
        {
            // The control for the other tests: they would all pass if Load did nothing, so an
            // intact file has to be shown to change the fingerprint.
            File.WriteAllBytes(fx.SavePath, good);
            string before = StateFixture.Fingerprint(fx.State);
            fx.State.Load();
            Assert.NotEqual(before, StateFixture.Fingerprint(fx.State));
            Assert.True(fx.State.matchMaking && fx.State.singlePlayerResumeGame);
        }
    }

    [Fact]
    public void A_file_cut_short_at_many_offsets_changes_nothing()
    {
        var (fx, good) = Prepare();
        using (fx)
        {
            // Every cut is refused (one log line each) and no field moves; a load that applied anything would
            // leave the state different from the file-less values at the end.
            string before = StateFixture.Fingerprint(fx.State);
            // Counted before the loop and subtracted at the end, so only refusals caused by the
            // cuts are compared with the number of cuts.
            int refusedBefore = fx.LogLines.Count(l => l.StartsWith("Load -- the save file is not used"));
            // Every length through the header, then a spread over the payload and its last bytes.
            var cuts = Enumerable.Range(0, 64)
                .Concat(Enumerable.Range(0, good.Length / 97).Select(i => 64 + i * 97))
                .Concat(Enumerable.Range(good.Length - 8, 8))
                .Where(n => n < good.Length).Distinct().ToList();
            // For a file of 1000 bytes the lengths are 0 to 63, then 64, 161 and so on up to 937,
            // then 992 to 999. The full length is filtered out because it would load, and
            // duplicates because the list's size must equal the number of refusals.
            foreach (int length in cuts)
            {
                File.WriteAllBytes(fx.SavePath, good[..length]);
                fx.State.Load();
            }
            Assert.Equal(before, StateFixture.Fingerprint(fx.State));
            Assert.Equal(cuts.Count, fx.LogLines.Count(l => l.StartsWith("Load -- the save file is not used")) - refusedBefore);
        }
    }

    public static TheoryData<string> Damages => new()
    {
        "zero length", "wrong magic", "unknown version", "flipped payload byte", "flipped checksum byte",
        "trailing garbage", "text file", "random bytes", "length field too large",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_file_changes_nothing_and_is_logged(string damage)
    {
        var (fx, good) = Prepare();
        using (fx)
        {
            byte[] bytes = (byte[])good.Clone();
            // The offsets follow the header layout that the case names imply: magic from 0,
            // version at 4, length field around 9, checksum around 12, payload up to the end. A
            // change to the header has to move them too. XOR with a non-zero mask is sure to alter
            // the byte, whatever it held.
            switch (damage)
            {
                case "zero length": bytes = Array.Empty<byte>(); break;
                case "wrong magic": bytes[0] ^= 0x20; break;
                case "unknown version": bytes[4] = 9; break;
                case "flipped payload byte": bytes[^10] ^= 0x01; break;
                case "flipped checksum byte": bytes[12] ^= 0x80; break;
                case "trailing garbage": bytes = bytes.Concat(new byte[] { 1, 2, 3 }).ToArray(); break;
                case "text file": bytes = "{\"giftTaken\":false}"u8.ToArray(); break;
                case "random bytes": bytes = RandomNumberGenerator.GetBytes(good.Length); break;
                case "length field too large": bytes[9] = 0x7f; break;
            }
            AssertLoadChangesNothing(fx, bytes, damage);
            Assert.Contains(fx.LogLines, l => l.StartsWith("Load -- the save file is not used"));

            // A refused load must not block saving: the next Save has to leave a file that reads
            // back.
            fx.State.Save();
            Assert.True(SaveFile.TryRead(fx.SavePath, out _));
        }
    }

    /// <summary>
    /// The columns are a name, the transfers text, the resume flag and the snapshot text. Rows with
    /// the flag off fail on the transfers; rows with it on carry a valid empty list, so only the
    /// snapshot can fail. The overflow row's twenty nines exceed the largest long,
    /// 9,223,372,036,854,775,807.
    /// </summary>
    public static TheoryData<string, string?, bool, string?> BadInnerJson => new()
    {
        { "transfers not JSON", "{not json", false, null },
        { "transfer gold of the wrong kind", "[{\"senderGold\":\"lots\"}]", false, null },
        { "transfer gold overflows", "[{\"senderGold\":99999999999999999999}]", false, null },
        { "snapshot not JSON", "[]", true, "<snapshot>" },
        { "snapshot missing", "[]", true, null },
        { "snapshot state of the wrong kind", "[]", true, "{\"gameState\":\"four\"}" },
    };

    [Theory]
    [MemberData(nameof(BadInnerJson))]
    public void A_file_with_bad_json_inside_changes_nothing(string what, string? transfers, bool resumeGame, string? snapshot)
    {
        var (fx, _) = Prepare();
        using (fx)
        {
            // Encode wraps this in a valid header and checksum, so only the inner JSON can cause
            // the refusal. The plain values differ from those Prepare left (giftTaken true,
            // matchMaking false, sessionCount 3), so applying them before parsing the JSON would
            // change the fingerprint.
            var data = new PlayerData
            {
                giftTaken = false,
                matchMaking = true,
                sessionCount = 5,
                transSaveData = transfers,
                resumeGame = resumeGame,
                noServerDataString = snapshot,
            };
            AssertLoadChangesNothing(fx, SaveFile.Encode(data), what);
        }
    }

    [Fact]
    public void An_unreadable_file_is_kept_as_bad_beside_the_new_one_the_last_only()
    {
        var (fx, good) = Prepare();
        using (fx)
        {
            string bad = fx.SavePath + ".bad";
            byte[] first = good[..(good.Length / 2)];
            File.WriteAllBytes(fx.SavePath, first);
            fx.State.Load();
            Assert.Equal(first, File.ReadAllBytes(bad));
            // The refused file is moved, not copied: its bytes are under the .bad name and the
            // save path is free.
            Assert.False(File.Exists(fx.SavePath));
            Assert.Contains(fx.LogLines, l => l.StartsWith("Load -- the save file is not used") && l.EndsWith("it is kept as playerInfo.dat.bad"));

            // The save at quit writes a new file beside it.
            fx.State.Save();
            Assert.True(SaveFile.TryRead(fx.SavePath, out _));
            Assert.Equal(first, File.ReadAllBytes(bad));

            byte[] second = RandomNumberGenerator.GetBytes(good.Length);
            File.WriteAllBytes(fx.SavePath, second);
            fx.State.Load();
            Assert.Equal(second, File.ReadAllBytes(bad));
            // The second refusal has replaced the first .bad file, and the save path is empty
            // again, so exactly one file matches. Numbered copies would fail here.
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(fx.SavePath)!, "playerInfo.dat*"));
        }
    }

    [Fact]
    public void A_left_over_temporary_file_does_not_matter()
    {
        var (fx, good) = Prepare();
        using (fx)
        {
            File.WriteAllBytes(fx.SavePath, good);
            // A stub of 20 bytes stands for a save that was interrupted. Load must go by the real
            // file alone, and the next Save has to leave no .tmp behind.
            File.WriteAllBytes(fx.SavePath + ".tmp", good[..20]);
            fx.State.Load();
            Assert.True(fx.State.matchMaking);
            fx.State.Save();
            Assert.True(SaveFile.TryRead(fx.SavePath, out _));
            Assert.False(File.Exists(fx.SavePath + ".tmp"));
        }
    }
}

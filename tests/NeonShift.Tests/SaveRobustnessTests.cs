/*
 * Feeds the save reader streams that are malformed, oversized, self-referencing or full of foreign
 * objects, and checks that it still returns a usable record. Hostile lists named cases, written by
 * BinaryFormatter or by the Nrbf builder, and Random adds noise, truncated and altered saves. One
 * test puts both sets on the cloud path and demands that the local save stay untouched; the other
 * puts the named cases on the local path and expects a new record in their place. Canary counts
 * its own deserializations in a static field, so a count of 0 shows that the reader built no such
 * object.
 */
using System.Collections;
using System.Runtime.Serialization;
using System.Text;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests
{

    /// <summary>Counts how often the serializer brings one to life; the save reader must never.</summary>
    [Serializable]
    public sealed class Canary
    {
        public static int Built;
        public int payload = 1;
        /// <summary>
        /// BinaryFormatter calls this once it has rebuilt the object, so the count rises for
        /// deserialization and not for new Canary().
        /// </summary>
        [OnDeserialized] private void Woke(StreamingContext _) => Built++;
    }

    public class SaveRobustnessTests
    {
        /// <summary>Streams built record by record, for shapes no serializer would write.</summary>
        private sealed class Nrbf
        {
            private readonly MemoryStream _ms = new();
            private readonly BinaryWriter _w;
            /// <summary>
            /// Writes the stream header, one byte and four ints, 17 bytes in all. The root id names
            /// the object a reader should start from; Map uses id 1, which fits the default.
            /// </summary>
            public Nrbf(int rootId = 1) { _w = new BinaryWriter(_ms, Encoding.UTF8); B(0).I(rootId).I(-1).I(1).I(0); }
            public Nrbf B(byte b) { _w.Write(b); return this; }
            public Nrbf I(int i) { _w.Write(i); return this; }
            /// <summary>
            /// BinaryWriter puts the byte length in front of the text.
            /// </summary>
            public Nrbf S(string s) { _w.Write(s); return this; }
            public Nrbf Raw(params byte[] b) { _w.Write(b); return this; }
            /// <summary>A Hashtable record whose Keys and Values refer to the given ids.</summary>
            public Nrbf Map(int keysId, int valuesId, string name = "System.Collections.Hashtable")
            {
                // The ids are written as given, without checking that such objects follow. That is
                // what lets callers make dangling or circular references.
                B(4).I(1).S(name).I(7);
                // The order is binding: the type bytes and the values below are matched to these
                // names by position, with Keys and Values last.
                foreach (var m in new[] { "LoadFactor", "Version", "Comparer", "HashCodeProvider", "HashSize", "Keys", "Values" }) S(m);
                Raw(0, 0, 3, 3, 0, 5, 5).B(11).B(8).S("System.Collections.IComparer").S("System.Collections.IHashCodeProvider").B(8);
                _w.Write(0.72f);
                return I(17).B(10).B(10).I(37).B(9).I(keysId).B(9).I(valuesId);
            }
            public Nrbf IntArray(int id, params int[] items)
            {
                B(16).I(id).I(items.Length);
                // Each item carries its own type prefix because the array holds objects, as the
                // key and value arrays of a Hashtable do.
                foreach (int v in items) B(8).B(8).I(v);
                return this;
            }
            /// <summary>
            /// Appends the end marker and flushes the writer before the bytes are copied out.
            /// </summary>
            public byte[] End() { B(11); _w.Flush(); return _ms.ToArray(); }
        }

        private static IEnumerable<(string name, byte[] bytes)> Hostile()
        {
            // The first group comes from the real serializer: well-formed streams whose content is
            // no save. Names serve as assertion messages in the local path test.
            var ht = new Hashtable { [1] = new Canary() };
            yield return ("map with an object value", SaveFixture.Serialize(ht));
            yield return ("map with an object key", SaveFixture.Serialize(new Hashtable { [new Canary()] = 1 }));
            yield return ("map inside a map", SaveFixture.Serialize(new Hashtable { [1] = new Hashtable { [2] = new Canary() } }));
            // A table that is its own value would send a reader that follows references blindly
            // into endless recursion.
            var loop = new Hashtable();
            loop[1] = loop;
            yield return ("map holding itself", SaveFixture.Serialize(loop));
            yield return ("foreign root", SaveFixture.Serialize(new Canary()));
            yield return ("record of our name with an object field", SaveFixture.Serialize(new Impostor.PlayerData()));
            yield return ("object array root", SaveFixture.Serialize(new object[] { new Canary(), 1 }));
            yield return ("generic dictionary", SaveFixture.Serialize(new Dictionary<int, int> { [1] = 2 }));
            yield return ("int array root", SaveFixture.Serialize(new[] { 1, 2, 3 }));
            yield return ("text root", SaveFixture.Serialize("money"));
            yield return ("map with a comparer", SaveFixture.Serialize(new Hashtable(StringComparer.Ordinal) { ["a"] = 1 }));
            // From here on the streams are hand-made. Several declare up to int.MaxValue items in
            // a few bytes, so a reader that allocates by the declared size would run out of
            // memory.
            yield return ("huge object array",
                new Nrbf().B(16).I(1).I(int.MaxValue).B(14).I(int.MaxValue).End());
            yield return ("map with huge key array of nulls",
                new Nrbf().Map(2, 3).B(16).I(2).I(1_000_000_000).B(14).I(1_000_000_000).IntArray(3, 1).End());
            yield return ("map whose keys refer to the map", new Nrbf().Map(1, 1).End());
            yield return ("map whose keys hold themselves", new Nrbf().Map(2, 3).B(16).I(2).I(1).B(9).I(2).IntArray(3, 1).End());
            // Two keys but one value: pairing them by index would run past the shorter array.
            yield return ("map with fewer values than keys", new Nrbf().Map(2, 3).IntArray(2, 1, 2).IntArray(3, 1).End());
            yield return ("map with a repeated key", new Nrbf().Map(2, 3).IntArray(2, 5, 5).IntArray(3, 1, 2).End());
            yield return ("map with dangling references", new Nrbf().Map(7, 8).End());
            yield return ("map named like a foreign type", new Nrbf().Map(2, 3, "System.Data.DataSet").IntArray(2, 1).IntArray(3, 1).End());
            yield return ("huge member count", new Nrbf().B(4).I(1).S("System.Collections.Hashtable").I(int.MaxValue).End());
            yield return ("huge text length", new Nrbf().B(6).I(1).Raw(0xFF, 0xFF, 0xFF, 0xFF, 0x07).End());
            yield return ("root that refers to itself", new Nrbf().B(9).I(1).End());
            // The header asks for object 5, but the only object has id 1.
            yield return ("no root", new Nrbf(rootId: 5).IntArray(1, 1).End());
            yield return ("header only", new Nrbf().End());
            yield return ("far too large for a save", new Nrbf().Raw(new byte[200_000]).End());
            yield return ("null root", new Nrbf().B(10).End());
            yield return ("library of another program", new Nrbf().B(12).I(2).S("Evil, Version=6.6.6.6").B(5).I(1).S("Evil.Payload").I(0).I(2).End());
        }

        private static IEnumerable<byte[]> Random(byte[] valid, byte[] obsolete)
        {
            // The method's own name hides the Random class here, hence the System prefix. A fixed
            // seed yields the same streams on every run.
            var rng = new System.Random(20261222);
            for (int i = 0; i < 1500; i++)
            {
                var b = new byte[rng.Next(0, 600)];
                rng.NextBytes(b);
                yield return b;
            }
            foreach (var source in new[] { valid, obsolete })
                for (int n = 0; n < source.Length; n++) yield return source[..n];
            for (int i = 0; i < 1500; i++)
            {
                var b = (byte[])(i % 3 == 0 ? obsolete : valid).Clone();
                // Overwrites one to four bytes. A new byte can equal the old one or hit a harmless
                // place, so some copies may still load; the test therefore asks for a usable
                // record, not an empty one.
                for (int k = rng.Next(1, 5); k > 0; k--) b[rng.Next(b.Length)] = (byte)rng.Next(256);
                yield return b;
            }
            for (int i = 0; i < 1000; i++)
            {
                var tail = new byte[rng.Next(1, 200)];
                rng.NextBytes(tail);
                tail[0] = (byte)rng.Next(0, 18);
                // Keeps the 17 header bytes and replaces the rest, so the noise gets past the
                // header check and reaches the record parser. Its first byte is limited to 0 to
                // 17.
                yield return valid[..17].Concat(tail).ToArray();
            }
        }

        [Fact]
        public void HostileAndBrokenStreamsAlwaysGiveAUsableRecordAndSpareTheLocalSave()
        {
            using var f = new SaveFixture();
            var owned = f.Owned();
            SaveSystemScript.SavePlayer(owned);
            byte[] local = File.ReadAllBytes(f.LocalPath);
            // The second source for Random is the record serialized directly instead of as a map,
            // which covers the reader's other accepted format.
            byte[] obsolete = SaveFixture.Serialize(owned);
            string cloud = SaveSystemScript.cloudSaveFilePath;

            // the canary does wake under the real serializer, so silence from it below means something
            SaveFixture.Deserialize(SaveFixture.Serialize(new Canary()));
            Assert.Equal(1, Canary.Built);
            // The counter is static and shared with the other test, so the control's count has to
            // be cleared before the final check for 0.
            Canary.Built = 0;

            var streams = Hostile().Select(h => h.bytes).Concat(Random(local, obsolete)).ToList();
            foreach (byte[] bytes in streams)
            {
                File.WriteAllBytes(cloud, bytes);
                // Both modes must cope, whether or not the record's ownership is checked.
                foreach (bool skipCheck in new[] { true, false })
                {
                    PlayerData read = SaveSystemScript.LoadPlayer(skipCheck, cloud);
                    Assert.NotNull(read);
                }
                // A bad cloud stream must not mark the local save as missing or corrupted.
                Assert.False(SaveSystemScript.isSaveFileMissingOrCorrupted);
            }
            Assert.Equal(local, File.ReadAllBytes(f.LocalPath));
            Assert.Equal(0, Canary.Built);
        }

        [Fact]
        public void HostileStreamsOnTheLocalPathAreReplacedByANewEmptyRecord()
        {
            using var f = new SaveFixture();
            // control: the hand-made map shape itself is accepted, so the cases below fail for their own fault
            File.WriteAllBytes(f.LocalPath, new Nrbf().Map(2, 3).IntArray(2, SaveFixture.Key("money")).IntArray(3, SaveSystemScript.Encrypt(5)).End());
            Assert.Equal(5, SaveSystemScript.LoadPlayer(true, f.LocalPath).money);
            Assert.Empty(f.Log.Texts);

            foreach (var (name, bytes) in Hostile())
            {
                File.WriteAllBytes(f.LocalPath, bytes);
                // The flag is static, so without this reset one failed case would make the
                // assertion pass for those after it.
                SaveSystemScript.isSaveFileMissingOrCorrupted = false;
                PlayerData read = SaveSystemScript.LoadPlayer(false, f.LocalPath);
                Assert.True(SaveSystemScript.isSaveFileMissingOrCorrupted, name);
                // The replacement belongs to this device, which is why the second load, with the
                // check on, can return the same fields.
                Assert.Equal(SaveFixture.DeviceHash, read.localUserID);
                Assert.Equal(0, read.money);
                // and the replacement is a good save
                Assert.Equal(SaveFixture.Fields(read), SaveFixture.Fields(SaveSystemScript.LoadPlayer(false, f.LocalPath)));
            }
            Assert.Equal(0, Canary.Built);
        }
    }
}

// A record named like ours whose fields carry foreign objects.
namespace NeonShift.Tests.Impostor
{
    [Serializable]
    public class PlayerData
    {
        /// <summary>
        /// Declared as object, the field keeps a matching name while smuggling in a Canary; a
        /// reader that went by names and built the value would raise its count.
        /// </summary>
        public object money = new NeonShift.Tests.Canary();
        public int topScore, timeBooster, coinBooster, gravityBooster, levitationBooster, jumpBooster,
            ghostBooster, stabilizationBooster, localUserID, onlineUserID;
        public bool isDevelopmentBuild, isAuthenticationFailed, isThisNewSaveFile;
    }
}

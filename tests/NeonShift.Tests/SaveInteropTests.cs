/*
 * Checks that SaveSystemScript and the platform's serializer understand each other's bytes. One
 * test saves a record and compares the file with a serialized Hashtable of the same entries. The
 * others go the opposite way: they write serialized maps or record objects straight to the local
 * save path and load them with the device and build checks on. The three PlayerData classes below
 * supply record objects whose shape either matches the progress record or differs from it.
 */
using System.Collections;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests
{
    /// <summary>The save file against the platform's own serializer, both ways.</summary>
    public class SaveInteropTests
    {
        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void OurFileIsTheHashtableTheSerializerWrites(bool dev)
        {
            using var f = new SaveFixture(dev);
            // The extreme and negative numbers show that every bit and the sign survive. The build
            // flag follows the fixture's.
            var record = new PlayerData(-1, 2, -3, 4, int.MaxValue, int.MinValue, 7, 8, 9, SaveFixture.DeviceHash, -1, dev, true, false);
            SaveSystemScript.SavePlayer(record);
            byte[] ours = File.ReadAllBytes(f.LocalPath);
            Hashtable expected = SaveFixture.MapOf(record);

            // The serializer writes a Hashtable's keys and values in bucket order, so equal bytes
            // need the same order as well as the same entries.
            Assert.Equal(SaveFixture.Serialize(expected), ours); // byte for byte

            var read = Assert.IsType<Hashtable>(SaveFixture.Deserialize(ours));
            // Nine counters, two ids and three flags make 14. The loop below walks only the
            // expected keys, so this count is what catches an extra entry.
            Assert.Equal(14, read.Count);
            foreach (DictionaryEntry e in expected) Assert.Equal(e.Value, read[e.Key]);
        }

        [Fact]
        public void SerializerHashtableLoadsWhateverItsBucketOrder()
        {
            using var f = new SaveFixture();
            var record = f.Owned();
            var fieldOrder = SaveFixture.MapOf(record);
            // Holds the same entries, added in reverse to a table sized for 64, so a loader that
            // went by position instead of key could mix up the values.
            var reversed = new Hashtable(64);
            foreach (var key in fieldOrder.Keys.Cast<int>().Reverse()) reversed.Add(key, fieldOrder[key]);

            foreach (var map in new[] { fieldOrder, reversed })
            {
                File.WriteAllBytes(f.LocalPath, SaveFixture.Serialize(map));
                Assert.Equal(SaveFixture.Fields(record), SaveFixture.Fields(SaveSystemScript.LoadPlayer(false, f.LocalPath)));
            }
            Assert.Empty(f.Log.Texts);
        }

        [Fact]
        public void SerializedRecordsOfOlderBuildsLoadByNameAndShape()
        {
            using var f = new SaveFixture();
            var current = f.Owned();
            // These values must equal those of f.Owned(), because both graphs are compared with
            // the same expected record. isThisNewSaveFile is left out and stays false.
            var older = new OldBuild.PlayerData
            {
                money = 12, topScore = -340, timeBooster = 1, coinBooster = 2, gravityBooster = 3,
                levitationBooster = 4, jumpBooster = 5, ghostBooster = 6, stabilizationBooster = 7,
                localUserID = SaveFixture.DeviceHash, onlineUserID = -1, isDevelopmentBuild = false, isAuthenticationFailed = true,
            };

            foreach (object graph in new object[] { current, older })
            {
                // A fresh capture for each graph keeps the count of two warnings below from adding
                // up over the passes.
                using var log = NeonShift.Engine.Log.Capture();
                File.WriteAllBytes(f.LocalPath, SaveFixture.Serialize(graph));
                Assert.Equal(SaveFixture.Fields(current), SaveFixture.Fields(SaveSystemScript.LoadPlayer(false, f.LocalPath)));
                Assert.Equal(2, log.Lines.Count(l => l.Level == NeonShift.Engine.LogLevel.Warning));
                Assert.DoesNotContain("Can`t deserialize save file!", log.Texts);
            }
        }

        [Fact]
        public void RecordOfAnotherShapeIsNotTakenForTheProgressRecord()
        {
            using var f = new SaveFixture();
            foreach (object graph in new object[] { new OtherShape.PlayerData(), new FewerFields.PlayerData() })
            {
                File.WriteAllBytes(f.LocalPath, SaveFixture.Serialize(graph));
                using var log = NeonShift.Engine.Log.Capture();
                var loaded = SaveSystemScript.LoadPlayer(false, f.LocalPath);
                Assert.Contains("Can`t deserialize save file!", log.Texts);
                // Both foreign records carry money = 5, so 0 shows that nothing was taken from
                // them.
                Assert.Equal(0, loaded.money);
            }
        }
    }
}

// Records as other builds of the game declared them: the same name in another namespace and library.
namespace NeonShift.Tests.OldBuild
{
    [Serializable]
    public class PlayerData
    {
        public int money, topScore, timeBooster, coinBooster, gravityBooster, levitationBooster, jumpBooster,
            ghostBooster, stabilizationBooster, localUserID, onlineUserID;
        public bool isDevelopmentBuild, isAuthenticationFailed;
        public bool isThisNewSaveFile;
    }
}

namespace NeonShift.Tests.OtherShape
{
    [Serializable]
    public class PlayerData
    {
        /// <summary>
        /// The field names all match the progress record. Only the long in place of an int makes
        /// this a different shape.
        /// </summary>
        public long money = 5;
        public int topScore, timeBooster, coinBooster, gravityBooster, levitationBooster, jumpBooster,
            ghostBooster, stabilizationBooster, localUserID, onlineUserID;
        public bool isDevelopmentBuild, isAuthenticationFailed, isThisNewSaveFile;
    }
}

namespace NeonShift.Tests.FewerFields
{
    [Serializable]
    public class PlayerData
    {
        public int money = 5, topScore;
    }
}

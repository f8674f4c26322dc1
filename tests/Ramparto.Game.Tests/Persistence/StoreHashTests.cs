/*
 * Checks the hash that ties a saved store to its device, and two small helpers in Util. The main
 * test saves both stores and relaunches to show that the hash survives a reload. It then writes
 * the same save text into a second environment, where validation must fail until that store is
 * saved again. The environments run one after the other, and only the hash and the file text pass
 * between them, in locals.
 */
using System.Security.Cryptography;
using System.Text;
using Lumenfold;
using Marl;
using Ramparto.Game.Tests.Support;

namespace Ramparto.Game.Tests.Persistence;

public sealed class StoreHashTests
{
    [Fact]
    public void Both_stores_carry_the_same_hash_of_salt_and_device_id_and_another_device_rejects_it()
    {
        string hash;
        string savedGame;
        using (var env = new GameTestEnvironment())
        {
            var platform = LocalStorage.Instance;
            var game = LocalStorage.GetLocalStorage("Ramparto");
            // A value that has been set but not yet saved with a hash must not validate.
            game.SetInt("coins", 5);
            Assert.False(game.ValidateStorage());

            game.SaveWithHash();
            platform.SaveWithHash();

            hash = game.GetString(Lumenfold.LocalStorageKeys.HASH_KEY)!;
            // Recomputed here as salt first, then device id, in ASCII, so a change of order or
            // encoding in the store fails the test.
            var expected = Convert.ToHexStringLower(SHA1.HashData(
                Encoding.ASCII.GetBytes(BuildSettings.Current.StorageHashSalt + env.Engine.Device.DeviceUniqueIdentifier)));
            Assert.Equal(expected, hash);
            Assert.Equal(hash, platform.GetString(Lumenfold.LocalStorageKeys.HASH_KEY));
            Assert.Equal("{\"coins\":5,\"hash_key\":\"" + hash + "\"}", env.ReadSave("Ramparto"));

            env.Relaunch();
            Assert.True(LocalStorage.GetLocalStorage("Ramparto").ValidateStorage());
            Assert.True(LocalStorage.Instance.ValidateStorage());
            Assert.DoesNotContain(env.Logs.Entries, e => e.Message.Contains(BuildSettings.Current.StorageHashSalt));
            savedGame = File.ReadAllText(env.SavePath("Ramparto"));
        }

        using (var other = new GameTestEnvironment())
        {
            // The copied save is on disk before the store is first asked for, so the hash read
            // below comes from that file.
            Directory.CreateDirectory(Path.GetDirectoryName(other.SavePath("Ramparto"))!);
            File.WriteAllText(other.SavePath("Ramparto"), savedGame);
            var copied = LocalStorage.GetLocalStorage("Ramparto");
            Assert.Equal(hash, copied.GetString(Lumenfold.LocalStorageKeys.HASH_KEY));
            Assert.False(copied.ValidateStorage());

            // Saving again replaces the foreign hash with one for this device, after which the
            // same store validates.
            copied.SaveWithHash();
            Assert.NotEqual(hash, copied.GetString(Lumenfold.LocalStorageKeys.HASH_KEY));
            Assert.True(copied.ValidateStorage());
        }
    }

    [Theory]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("é", "5bab61eb53176449e25c2c82f172b82cb13ffb9d")] // hashed as "?"
    public void SHA1Encode_gives_the_lowercase_digest_of_the_ASCII_bytes(string text, string digest) =>
        Assert.Equal(digest, Util.SHA1Encode(text));

    [Fact]
    public void Contains_is_exact_and_false_for_a_missing_array()
    {
        Assert.False(Util.Contains(null, "a"));
        Assert.False(Util.Contains(["Coins"], "coins"));
        Assert.True(Util.Contains(["a", "b"], "b"));
    }
}

/*
 * Checks the catalogue of typed preference keys against stores kept in memory or in a temporary
 * folder. The tests look keys up by exact spelling, build the layout keys from a control index,
 * and confirm that an unset key reads as its absent value without coming into being. The last test
 * writes through the keys, saves, and reads the values back through a second store on the same
 * folder.
 */
using Vorlanx.Domain;
using Vorlanx.Engine.Prefs;
using Xunit;

namespace Vorlanx.Game.Tests.Settings;

public sealed class PrefKeysTests
{
    [Fact]
    public void A_fresh_store_reads_the_absent_value_of_every_key()
    {
        var store = new PrefsStore();
        Assert.Equal("", PrefKeys.Region.Get(store));
        Assert.Equal(0, PrefKeys.LoginT.Get(store));
        foreach (var key in PrefKeys.All)
        {
            // Get is typed by kind of key, so the loop chooses by concrete class; a new kind of
            // key ends in the throw until it has an arm here.
            object value = key switch
            {
                IntPref i => i.Get(store),
                FloatPref f => f.Get(store),
                StringPref s => s.Get(store),
                _ => throw new InvalidOperationException(),
            };
            Assert.Equal(key.AbsentValue, value);
            // Checked after the read above, so a Get that created its key would fail here.
            Assert.False(key.Exists(store));
        }
    }

    [Fact]
    public void Every_key_has_one_name_and_one_type()
    {
        // The comparison is ordinal, as the lookup is: two names that differ only in case would
        // count as two keys.
        Assert.Equal(PrefKeys.All.Count, PrefKeys.All.Select(k => k.Name).Distinct(StringComparer.Ordinal).Count());
        Assert.All(PrefKeys.All, k => Assert.Same(k, PrefKeys.Find(k.Name)));
        Assert.Equal(PrefType.String, PrefKeys.Find("Background Animation")!.Type);
        Assert.Equal(PrefType.String, PrefKeys.TTT.Type);
        Assert.Equal(PrefType.Float, PrefKeys.Find("4Transparent")!.Type);
        Assert.Null(PrefKeys.Find("background animation"));
    }

    [Theory]
    [InlineData(0, "0x", "0y", "0Size", "0Transparent")]
    [InlineData(4, "4x", "4y", "4Size", "4Transparent")]
    public void Layout_keys_are_the_control_index_and_a_suffix(int control, string x, string y, string size, string transparent)
    {
        Assert.Equal(x, PrefKeys.ControlX(control).Name);
        Assert.Equal(y, PrefKeys.ControlY(control).Name);
        Assert.Equal(size, PrefKeys.ControlSize(control).Name);
        Assert.Equal(transparent, PrefKeys.ControlTransparent(control).Name);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void There_are_five_controls(int control)
    {
        // Valid indexes run from 0 to 4, so -1 and 5 are the nearest misses on each side.
        Assert.Throws<ArgumentOutOfRangeException>(() => PrefKeys.ControlX(control));
    }

    [Fact]
    public void Typed_values_survive_a_restart_and_existence_is_reported()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorlanx-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var store = new PrefsStore(folder);
            Assert.False(PrefKeys.PPSettMusicVol.Exists(store));
            PrefKeys.PPSettMusicVol.Set(store, 40);
            PrefKeys.BackgroundAnimation.Set(store, "uid 1");
            PrefKeys.TTT.Set(store, "638500000000000000");
            PrefKeys.ControlTransparent(4).Set(store, 0.7f);
            // Storing null is not the same as leaving the key unset: after the restart Region
            // exists and reads as "", while DoYouLike, not written here, does not exist.
            PrefKeys.Region.Set(store, null);
            store.Save();

            var reopened = new PrefsStore(folder);
            Assert.True(PrefKeys.PPSettMusicVol.Exists(reopened));
            Assert.Equal(40, PrefKeys.PPSettMusicVol.Get(reopened));
            Assert.Equal("uid 1", PrefKeys.BackgroundAnimation.Get(reopened));
            Assert.Equal("638500000000000000", PrefKeys.TTT.Get(reopened));
            // Compared without a tolerance, so the float must come back from the file exactly.
            Assert.Equal(0.7f, PrefKeys.ControlTransparent(4).Get(reopened));
            Assert.True(PrefKeys.Region.Exists(reopened));
            Assert.Equal("", PrefKeys.Region.Get(reopened));
            Assert.False(PrefKeys.DoYouLike.Exists(reopened));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

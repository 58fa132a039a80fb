/*
 * Walks through the item catalogue in each language and checks that the name shown for an item is
 * the text stored under its key.
 */
using Vorlanx.Domain;
using Vorlanx.Engine;
using Vorlanx.Engine.Prefs;
using Vorlanx.Scenes;
using Xunit;

namespace Vorlanx.Game.Tests.Settings;

public sealed class ItemNamesTests
{
    /// <summary>Skins, stickers and effects are named in the player's language wherever the game names them.</summary>
    [Fact]
    public void Every_item_of_the_catalogue_is_named_in_every_language()
    {
        var items = ItemCatalog.Load();
        var ids = items.Skins.Select(s => s.Id).Concat(items.Stickers.Select(s => s.Id)).Concat(items.Effects.Select(e => e.Id)).ToList();
        Assert.NotEmpty(items.Effects);
        foreach (var code in Localisation.Codes)
        {
            var prefs = new PrefsStore();
            PrefKeys.GameLanguage.Set(prefs, code);
            // The language is stored before the world is made, and LoadedCode is checked, since a
            // fallback to English would otherwise hide missing names.
            var world = new World(1, prefs);
            var loc = Localisation.Of(world);
            Assert.Equal(code, loc.LoadedCode);
            foreach (var id in ids)
            {
                var key = CaseScreens.ItemKey(ItemIds.Format(id));
                // Looks for the text directly first, so that a missing entry fails here with its
                // language and key.
                Assert.True(loc.TryGet(key, out var name), $"{code}: no {key} for item {id}");
                Assert.Equal(name, CaseScreens.ItemName(world, items, ItemIds.Format(id)));
            }
        }
    }
}

/*
 * Walks the TextId values and checks that the Texts table holds exactly one row for each, with
 * non-empty English and Russian words.
 */
using Korvastad.UI;

namespace Korvastad.Game.Tests.UI;

public sealed class TextsTests
{
    [Fact]
    public void Every_text_id_has_exactly_one_row_with_words_in_both_languages()
    {
        foreach (var id in Enum.GetValues<TextId>())
        {
            var rows = Texts.All.Where(row => row.Id == id).ToList();
            Assert.True(rows.Count == 1, $"{id} has {rows.Count} rows");
            Assert.False(string.IsNullOrEmpty(rows[0].English), $"{id} has no English");
            Assert.False(string.IsNullOrEmpty(rows[0].Russian), $"{id} has no Russian");
            // Language 0 picks English and 1 Russian; Same demands the row's own string object.
            Assert.Same(rows[0].English, Texts.Get(id, 0f));
            Assert.Same(rows[0].Russian, Texts.Get(id, 1f));
        }
    }
}

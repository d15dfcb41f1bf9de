/*
 * Tests the caption that puts a formatted countdown into a localized sentence and keeps the result
 * until the visible text would change. Exact strings fix the rounding and the choice of format,
 * reference equality and an allocation count show that the text is reused, and edits to the text
 * table show that the reuse ends when a translation changes.
 */
using Reactive.Adapters;
using ReactiveBindings;
using Vantor.Screens.Content;
using Vantor.Services;

namespace Presentation.Tests.Shop;

public sealed class CountdownCaptionTests
{
    [Fact]
    public void A_countdown_caption_reads_as_the_timer_formats_it_and_is_made_again_only_when_that_text_moves()
    {
        // The timer formats receive days, hours, minutes and seconds as {0} to {3}; the caption's
        // own {0} receives the finished timer text.
        var texts = new Texts(new Dictionary<string, string>
        {
            ["shop.refresh"] = "Refreshes in {0}",
            [TimerFormatAdapter.DaysHoursFormat] = "{0}d {1}h",
            [TimerFormatAdapter.HoursMinutesFormat] = "{1}h {2}m",
            [TimerFormatAdapter.MinutesSecondsFormat] = "{2}:{3:00}",
            [TimerFormatAdapter.SecondsFormat] = "{3}s",
        });
        var caption = new CountdownCaption("shop.refresh");

        // Fractions are dropped, not rounded: 125.9 counts as 125 seconds, which is 2 minutes and
        // 5 seconds.
        var first = caption.Text(texts, 125.9f);
        Assert.Equal("Refreshes in 2:05", first);
        Assert.Equal(LeaderboardViews.Format(texts, "shop.refresh", LeaderboardViews.Timer(texts, 125.9f)), first);
        // The same second: the text made last, not a new one.
        Assert.Same(first, caption.Text(texts, 125.2f));
        Assert.Equal("Refreshes in 2:04", caption.Text(texts, 124.9f));

        // Hours and minutes: seconds that move within the minute show the same text.
        var hours = caption.Text(texts, 7300.5f);
        // 7300 seconds is 2 hours and 100 seconds, so 1 full minute shows. 7290 leaves 90 seconds,
        // still 1 minute, so the same string object must come back.
        Assert.Equal("Refreshes in 2h 1m", hours);
        Assert.Same(hours, caption.Text(texts, 7290f));
        Assert.Equal("Refreshes in 2h 0m", caption.Text(texts, 7199f + 1f));
        Assert.Equal("Refreshes in 1d 3h", caption.Text(texts, 97300f));
        Assert.Equal("Refreshes in 59s", caption.Text(texts, 59.5f));
        Assert.Equal("Refreshes in 0s", caption.Text(texts, 0f));

        // A refresh within the shown step makes nothing.
        caption.Text(texts, 3000.9f);
        // The call just before has already made the text for 3000 seconds. The loop only goes down
        // to about 3000.4, so it stays within that second and must allocate nothing.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            caption.Text(texts, 3000.9f - (i * 0.005f));
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Another language shows at once, within the same step.
        texts.Set("shop.refresh", "New in {0}");
        Assert.Equal("New in 50:00", caption.Text(texts, 3000.5f));
        // Here only the inner timer format changes, so comparing the caption's own template would
        // not be enough to notice it.
        texts.Set(TimerFormatAdapter.MinutesSecondsFormat, "{2}m {3}s");
        Assert.Equal("New in 50m 0s", caption.Text(texts, 3000.5f));
    }

    /// <summary>
    /// A text table that can be edited during a test. Set gives no notice and the language id stays
    /// the same, so a caption can find a new text only by looking it up again.
    /// </summary>
    private sealed class Texts(Dictionary<string, string> table) : ILocalizationService
    {
        public IReadOnlyList<string> SupportedLanguageIds => ["en"];

        public string CurrentLanguageId => "en";

        public void Set(string key, string text) => table[key] = text;

        /// <summary>
        /// A missing key yields the key itself as text, together with false.
        /// </summary>
        public bool TryLocalize(string key, out string text)
        {
            if (table.TryGetValue(key, out var found))
            {
                text = found;
                return true;
            }

            text = key;
            return false;
        }

        public void ChangeLocale(string locale)
        {
        }

        public Task Actualize(Vantor.Foundation.Satchel.Definitions.ISatchelDefinitionCatalog catalog) => Task.CompletedTask;

        public IDisposable? Subscribe(ISubscriber subscriber) => null;
    }
}
